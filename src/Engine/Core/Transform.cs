/*
 * Keeps a scene object's local pose and its place in the object tree, and derives world values
 * from them on demand. World getters walk up the parent links to the root with nothing cached, so
 * their cost grows with depth and a parent's move shows in its descendants at once. World setters
 * convert the value into the parent's space and store only the local result. Each link is held
 * twice, as the child's parent reference and as an entry in the parent's list, so both sides must
 * change together. Code-driven changes raise a move counter; the physics path writes the fields
 * directly and leaves it alone.
 */
namespace Tiltfall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed: x to the
/// right, y up, z away from the viewer; rotations are unit quaternions.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is the sibling order. An entry here must match that child's _parent.
    /// </summary>
    internal readonly List<Transform> _children = new(0);

    /// <summary>Raised (as a counter) whenever code moves this transform; physics uses it to teleport bodies.</summary>
    internal int _moveVersion;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root has no siblings to be ordered among and gives 0, the same answer as a first child.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The upper bound is the count after the removal: of three children two remain, so
        // int.MaxValue clamps to 2 and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names joined by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each path part narrows the search by one level. The first child with a matching name is
        // taken without backtracking, so in "a/b" a second child called "a" is not searched.
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The walk starts at this transform itself, so a transform counts as its own child; SetParent
    /// relies on that to reject self-parenting as well as cycles.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"{name} cannot become a child of its own descendant {newParent.name}");
        // Active state and world pose are read before relinking, because these getters go through
        // _parent and would answer for the new parent afterwards.
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Dividing by the new parent's world scale keeps the object's size: world scale 6
            // under a parent of 2 gives local 3. A zero parent axis keeps the world value instead
            // of dividing.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local values stay untouched, since the new parent then changes the
        // world pose. With worldPositionStays the setters above have also counted, so one call
        // adds 3; test the counter for change, not for a number of moves.
        _moveVersion++;
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject._engine?.OnHierarchyActiveChanged(gameObject, nowActive);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Moves the child list entry without any world-space correction (used when copying).</summary>
    internal void AttachChildRaw(Transform child)
    {
        // Local values are kept as they are and neither the counter nor the active-state
        // notification runs. The child must not be in another parent's list, as it is not removed
        // from one.
        child._parent = this;
        _children.Add(child);
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; _moveVersion++; }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing keeps the unit length that the rotation and inverse maths here depend on.
        set { _localRotation = Quaternion.Normalize(value); _moveVersion++; }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; _moveVersion++; }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            _moveVersion++;
        }
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local rotation, then the parent's. The setter
        // undoes this by multiplying with the parent's inverse on the left.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            _moveVersion++;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>
    /// Scales multiply per axis and rotations are ignored, so a rotated child of an unevenly scaled
    /// parent gets only an approximation.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Sets the world pose from physics without marking the transform as moved by code.</summary>
    internal void SetPoseFromPhysics(Vector3 worldPosition, Quaternion worldRotation)
    {
        // Fields are written directly because the property setters would raise _moveVersion and
        // make physics' own result look like a move by code. At a root the rotation is stored as
        // given, so it must arrive as a unit quaternion.
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate, one level at a time up to the root. Unrotated at
        // (5,0,0) with scale 2, local (1,0,0) becomes (7,0,0).
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse: outermost ancestor first, then this level's
        // translation, rotation and scale. In that example 7 - 5 = 2, and 2 / 2 = 1.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));

        // An axis scaled to zero has no inverse; 0 keeps infinities and NaN out of the stored
        // positions.
        static float Div(float a, float b) => b == 0 ? 0 : a / b;
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Rotates by an angle in degrees about a world axis.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
        => rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathX.Deg2Rad) * rotation;

    /// <summary>World transform as a matrix (scale, then rotation, then translation; row vectors as System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            // With row vectors the left matrix applies first, so the parent's goes on the right.
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }
}
