using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiltfall.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A contact that has just begun: the other collider and how fast the two met along the contact normal.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, float relativeSpeed, Vector3 normal)
    {
        this.collider = collider;
        this.relativeSpeed = relativeSpeed;
        this.normal = normal;
    }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    /// <summary>Closing speed along the normal, in units per second (0 for a gentle touch).</summary>
    public float relativeSpeed { get; }

    public Vector3 normal { get; }
}

/// <summary>A physics body on a scene object: the object's colliders move with it under forces and contacts.</summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _freezeRotation;
    internal PhysicsBody? _link;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); _link?.ApplySettings(); }
    }

    /// <summary>Linear drag in 1/s: velocity shrinks by a factor 1/(1 + drag·dt) per step.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); _link?.ApplySettings(); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); _link?.ApplySettings(); }
    }

    /// <summary>Moved by code only; forces and contacts do not move it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; _link?.ApplySettings(); }
    }

    /// <summary>When false the body touches nothing and raises no trigger events.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (!value) _link?.Scene.ForgetPairs(_link);
        }
    }

    /// <summary>Contacts do not turn the body.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; _link?.ApplySettings(); }
    }

    public bool useGravity = true;

    public Vector3 velocity
    {
        get => _link?.Velocity ?? Vector3.Zero;
        set { if (_link != null) _link.Velocity = value; }
    }

    public Vector3 angularVelocity
    {
        get => _link?.AngularVelocity ?? Vector3.Zero;
        set { if (_link != null) _link.AngularVelocity = value; }
    }

    public Vector3 position => _link?.Position ?? transform.position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => _link?.AddForce(force, mode);

    protected internal override void OnEnable() => gameObject._engine?.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => gameObject._engine?.Physics.RemoveRigidbody(this);

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (Rigidbody)source;
        _mass = s._mass;
        _drag = s._drag;
        _angularDrag = s._angularDrag;
        _isKinematic = s._isKinematic;
        _detectCollisions = s._detectCollisions;
        _freezeRotation = s._freezeRotation;
        useGravity = s.useGravity;
        enabledFlag = s.enabledFlag;
    }
}

/// <summary>A force applied to the object's rigid body at every physics step.</summary>
public sealed class ConstantForce : Behaviour
{
    public Vector3 force;

    protected internal override void OnEnable() => gameObject._engine?.Physics.AddForce(this);
    protected internal override void OnDisable() => gameObject._engine?.Physics.RemoveForce(this);
}

/// <summary>A collision shape. A trigger makes no contact response; entering it raises OnTriggerEnter on both objects.</summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    internal RigidBodyShape? _shape;
    internal PhysicsBody? _link;
    internal int _id;
    internal bool _listensForContacts;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _link?.Scene.ForgetPairs(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 center;

    /// <summary>Contact friction (0 slides freely).</summary>
    public float friction = 0.2f;

    /// <summary>Contact restitution (0 no bounce, 1 full bounce).</summary>
    public float bounciness;

    public Rigidbody? attachedRigidbody => _link?.Rigidbody;

    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected internal override void OnEnable() => gameObject._engine?.Physics.AddCollider(this);
    protected internal override void OnDisable() => gameObject._engine?.Physics.RemoveCollider(this);

    internal RigidBodyShape Offset(RigidBodyShape shape, Vector3 scale)
    {
        if (center == Vector3.Zero) return shape;
        var c = center * scale;
        return new TransformedShape(shape, new JVector(c.X, c.Y, c.Z));
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return Offset(new SphereShape(MathF.Max(1e-4f, radius * s)), scale);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return Offset(new BoxShape(MathF.Max(1e-4f, s.X), MathF.Max(1e-4f, s.Y), MathF.Max(1e-4f, s.Z)), scale);
    }
}
