using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltfall.Engine;

/// <summary>
/// One Jitter2 body for a scene object: dynamic or kinematic when the object has a rigid body, static otherwise.
/// It carries the shapes of the object's enabled colliders.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsScene Scene;
    public readonly GameObject Owner;
    /// <summary>The owner's transform (an object keeps its transform for life).</summary>
    public readonly Transform Transform;
    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new(1);
    public int SyncedVersion = -1;
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    public PhysicsBody(PhysicsScene scene, GameObject owner, Rigidbody? rb)
    {
        Scene = scene;
        Owner = owner;
        Transform = owner.transform;
        Rigidbody = rb;
        Body = scene.World.CreateRigidBody();
        scene._worldUsed = true;
        Body.Tag = this;
        var t = owner.transform;
        SyncedPosition = t.position;
        SyncedRotation = t.rotation;
        SyncedVersion = t._moveVersion;
        Body.Position = ToJ(SyncedPosition);
        Body.Orientation = ToJ(SyncedRotation);
        ApplySettings();
    }

    public bool IsStatic => Rigidbody == null;
    public bool IsDynamic => Rigidbody != null && !Rigidbody.isKinematic;

    public bool DetectsCollisions => Rigidbody == null || Rigidbody.detectCollisions;

    public void ApplySettings()
    {
        var rb = Rigidbody;
        if (rb == null)
        {
            Body.MotionType = MotionType.Static;
            return;
        }
        Body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.Shapes.Count > 0 && !rb.isKinematic) Body.SetMassInertia(rb.mass);
        float dt = Scene.FixedStep;
        float linear = 1f - 1f / (1f + rb.drag * dt);
        float angular = 1f - 1f / (1f + rb.angularDrag * dt);
        Body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
        Body.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        Body.AffectedByGravity = false;
        Body.DeactivationTime = TimeSpan.MaxValue;
        ApplySurface();
    }

    public void ApplySurface()
    {
        if (Colliders.Count == 0) return;
        Body.Friction = Colliders[0].friction;
        Body.Restitution = Colliders[0].bounciness;
    }

    public Vector3 Velocity
    {
        get => ToV(Body.Velocity);
        set { if (Body.MotionType != MotionType.Static) Body.Velocity = ToJ(value); }
    }

    public Vector3 AngularVelocity
    {
        get => ToV(Body.AngularVelocity);
        set { if (Body.MotionType != MotionType.Static) Body.AngularVelocity = ToJ(value); }
    }

    public Vector3 Position => ToV(Body.Position);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (!IsDynamic) return;
        float m = Rigidbody!.mass;
        switch (mode)
        {
            case ForceMode.Force: { var f = ToJ(force); Body.AddForce(f); break; }
            case ForceMode.Acceleration: { var f = ToJ(force * m); Body.AddForce(f); break; }
            case ForceMode.Impulse: Body.Velocity += ToJ(force / m); break;
            case ForceMode.VelocityChange: Body.Velocity += ToJ(force); break;
        }
    }

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The physics of the running scenes on a Jitter2 world: fixed steps, constant forces, transform sync and trigger
/// volumes. Triggers are a narrow-phase filter that records overlaps and discards the contact; an overlap raises
/// "enter" once, in the step it starts.
/// </summary>
/// <remarks>
/// <para>One simulation in every process. Jitter2's broad phase keeps its pairs in a set placed by
/// <c>System.HashCode</c>, whose seed is new in every process, so the order in which it finds contacts (and asks the
/// filter below about them) changes from run to run. Its regular solver solves contacts in that order; the
/// deterministic solver sorts them by island and by their shapes' ids first (<c>World.SortForIslands</c> in Jitter2's
/// source), so a level replays bit for bit in every process. What a step reports to the game is sorted the same way
/// here, by the two colliders' ids, before it is raised.</para>
/// <para>Worlds on several threads need no lock: each world owns its pools, and the search lists Jitter2 2.13 splits
/// islands with are <c>[ThreadStatic]</c> (checked by reflection on the pinned assembly:
/// <c>Jitter2.Collision.IslandHelper</c>'s four fields, <c>DynamicTree._stack</c>, <c>NarrowPhase._solver</c>; a test
/// holds that premise), and its deterministic solver works on the calling thread when a step is not multi-threaded
/// (<c>World.SolveIslands</c> and <c>RelaxIslands</c> of 2.13.0, read decompiled: one batch unless <c>multiThread</c>;
/// Jitter2's newer source hands islands to its shared thread pool regardless, so an upgrade must be checked again).
/// One world is used by one thread at a time: its engine's.</para>
/// <para>The broad phase's pair set is kept to the size its pairs need (see <see cref="PairSlotsFor"/>): where its
/// pairs lie in it changes only the order above, which the deterministic solver does not see.</para>
/// </remarks>
public sealed class PhysicsScene : INarrowPhaseFilter, IBroadPhaseFilter, IDisposable
{
    private readonly Engine _engine;
    private readonly List<PhysicsBody> _bodies = new(128);
    private readonly List<ConstantForce> _forces = new(128);
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new(ReferenceEqualityComparer.Instance);
    // Sized for a full field up front, so steady play never grows them (growing would make garbage).
    private HashSet<long> _overlaps = new(256);
    private HashSet<long> _overlapsNext = new(256);
    private readonly List<(Collider a, Collider b)> _entered = new(64);
    private readonly ContactTable _touching = new(512);
    private readonly List<(Collider a, Collider b, float speed, Vector3 normal)> _touched = new(256);
    private int _nextColliderId = 1;
    private double _accumulator;
    private object? _pairs;

    /// <summary>
    /// The broad phase's set of pairs of overlapping boxes. Jitter2 2.13 never makes it smaller than 16384 slots
    /// (<c>PairHashSet.MinimumSize</c>) and walks every slot at every step to find the pairs to test
    /// (<c>DynamicTree.EnumerateOverlapsCallback</c>): perf put a fifth of validate-levels' CPU time in that walk,
    /// where a level has at most about 900 pairs. The set is private to the tree and its resize to the set; both are
    /// read by reflection on the pinned assembly (a test holds that they are there and that a step finds every pair
    /// after a resize). Without them the set keeps Jitter2's size, which plays the same, only slower.
    /// </summary>
    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    // The set's type is internal to Jitter2, so it is named: the trimming analysis follows a type named by a constant
    // and keeps the method asked of it, so a trimmed or native build can still resize the set.
    private static readonly MethodInfo? ResizePairs =
        Type.GetType("Jitter2.Collision.PairHashSet, Jitter2")?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>Whether the broad phase's pair set can be kept to size (false only if Jitter2 changed within).</summary>
    public static bool CanTrimPairSet => PairsField != null && ResizePairs != null && PairsField.FieldType == ResizePairs.DeclaringType;

    /// <summary>Slots in the broad phase's pair set now (tests and benchmarks read it).</summary>
    public int PairSlots => World.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Pairs in the broad phase's pair set now.</summary>
    public int PairCount => World.DynamicTree.HashSetInfo.Count;

    private bool _trimsPairSet = true;
    private bool _contactManifolds = true;

    /// <summary>
    /// Whether a touch is solved with the points of its contact manifold (Jitter2's auxiliary contact points, on by
    /// default): a face resting on a face needs them to stay flat. A sphere touches in one point, and its manifold
    /// comes to that point alone (the support points it adds lie closer than its merging distance), so a world whose
    /// moving bodies are all spheres plays the same without: the game's balls played all 300 levels with 5 seeds each,
    /// and 13 levels traced to every catch and the last bit of every ball, alike either way, where building the
    /// manifolds (<c>CollisionManifold.BuildManifold</c>) was 6% of validate-levels' CPU time in perf.
    /// </summary>
    public bool ContactManifolds
    {
        get => _contactManifolds;
        set
        {
            _contactManifolds = value;
            World.EnableAuxiliaryContactPoints = value;
        }
    }

    /// <summary>Whether the current Jitter2 world builds contact manifolds (tests read it).</summary>
    public bool WorldUsesContactManifolds => World.EnableAuxiliaryContactPoints;

    /// <summary>
    /// Whether the pair set is kept to size (on by default). Off gives the set back Jitter2's own size: a test
    /// compares the two.
    /// </summary>
    public bool TrimsPairSet
    {
        get => _trimsPairSet;
        set
        {
            _trimsPairSet = value;
            if (_pairs == null) return;
            if (value) TrimPairs(World);
            else if (PairSlots < JitterPairSlots) ResizePairs!.Invoke(_pairs, [JitterPairSlots]);
        }
    }

    /// <summary>The smallest pair set Jitter2 makes (<c>PairHashSet.MinimumSize</c> of 2.13).</summary>
    public const int JitterPairSlots = 16384;

    /// <summary>
    /// The slots for <paramref name="count"/> pairs: at least four per pair (Jitter2 doubles the set when it is half
    /// full, and then at once to its minimum of 16384), and 256 at the least.
    /// </summary>
    public static int PairSlotsFor(int count)
    {
        int size = 256;
        while (size < 4 * count) size *= 2;
        return size;
    }

    /// <summary>Brings the pair set down to the size its pairs need once it is twice that or more.</summary>
    private void TrimPairs(World world)
    {
        if (_pairs == null || !_trimsPairSet) return;
        var (slots, count) = world.DynamicTree.HashSetInfo;
        int want = PairSlotsFor(count);
        // Rare (after Jitter2 grew the set, or many pairs ended), so the call's garbage does not matter.
        if (slots >= 2 * want) ResizePairs!.Invoke(_pairs, [want]);
    }

    internal PhysicsScene(Engine engine)
    {
        _engine = engine;
        World = NewWorld();
    }

    internal World World { get; private set; }

    /// <summary>
    /// Whether the world has had a body made in it or been stepped since it was made. One that has not is in the
    /// state of a new world, and a scene load keeps it: a new world costs about a megabyte while it lives and
    /// leaves a third of that to the collector, and a start goes through two or three scene loads before any body.
    /// </summary>
    internal bool _worldUsed;

    public float FixedStep => _engine.Time.fixedDeltaTime;

    /// <summary>How far apart two shapes may be and still count as touching.</summary>
    public const float ContactSlop = 0.01f;

    /// <summary>At most this many steps per frame; a longer frame drops the rest of its time.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>Steps taken since the engine started (tests and benchmarks read it).</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    private World NewWorld()
    {
        var w = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false,
            SolveMode = Jitter2.SolveMode.Deterministic,
            EnableAuxiliaryContactPoints = _contactManifolds,
        };
        w.NarrowPhaseFilter = this;
        w.BroadPhaseFilter = this;
        _pairs = CanTrimPairSet ? PairsField!.GetValue(w.DynamicTree) : null;
        TrimPairs(w);
        return w;
    }

    /// <summary>A fresh world for a new scene; the bodies of surviving objects move into it.</summary>
    internal void ResetForSceneLoad()
    {
        var survivors = _bodies.ToArray();
        if (_worldUsed)
        {
            World.Dispose();
            World = NewWorld();
            _worldUsed = false;
        }
        _bodies.Clear();
        _byObject.Clear();
        _shapeOwners.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        _entered.Clear();
        _touching.Clear();
        _touched.Clear();
        _accumulator = 0;
        foreach (var old in survivors)
        {
            if (old.Owner._destroyed) continue;
            if (old.Rigidbody != null) { old.Rigidbody._link = null; }
            foreach (var c in old.Colliders) { c._link = null; c._shape = null; }
            if (old.Rigidbody != null) AddRigidbody(old.Rigidbody);
            else foreach (var c in old.Colliders) AddCollider(c);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb._link != null) return;
        var go = rb.gameObject;
        List<Collider>? moved = null;
        if (_byObject.TryGetValue(go, out var existing))
        {
            moved = new List<Collider>(existing.Colliders);
            RemoveBody(existing);
        }
        var link = new PhysicsBody(this, go, rb);
        rb._link = link;
        _bodies.Add(link);
        _byObject[go] = link;
        if (moved != null) foreach (var c in moved) AttachShape(link, c);
        else foreach (var c in go._components) if (c is Collider col && col.isActiveAndEnabled && col._link == null) AttachShape(link, col);
        link.ApplySettings();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb._link;
        if (link == null) return;
        rb._link = null;
        var colliders = new List<Collider>(link.Colliders);
        RemoveBody(link);
        // Colliders left behind become part of the static world.
        foreach (var c in colliders)
            if (c.isActiveAndEnabled && !c.gameObject._destroyQueued) AddCollider(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c._link != null) return;
        if (c._id == 0) c._id = _nextColliderId++;
        var go = c.gameObject;
        if (!_byObject.TryGetValue(go, out var link))
        {
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null && rb.isActiveAndEnabled)
            {
                AddRigidbody(rb);
                if (c._link != null) return;
                link = rb._link!;
            }
            else
            {
                link = new PhysicsBody(this, go, null);
                _bodies.Add(link);
                _byObject[go] = link;
            }
        }
        AttachShape(link, c);
        if (link.Rigidbody != null) link.ApplySettings();
    }

    /// <summary>Whether anything on the collider's object wants to hear of contacts.</summary>
    private static bool ListensForContacts(GameObject go)
    {
        foreach (var comp in go._components)
            if (comp is Behaviour b && b._callbacks.OnCollisionEnter) return true;
        return false;
    }

    private void AttachShape(PhysicsBody link, Collider c)
    {
        var shape = c.CreateShape(c.transform.lossyScale);
        c._shape = shape;
        c._link = link;
        c._listensForContacts = ListensForContacts(c.gameObject);
        if (c._id == 0) c._id = _nextColliderId++;
        _shapeOwners[shape] = c;
        link.Colliders.Add(c);
        link.Body.AddShape(shape, link.IsDynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        link.ApplySurface();
    }

    internal void RemoveCollider(Collider c)
    {
        var link = c._link;
        if (link == null) return;
        ForgetPairs(c);
        if (c._shape != null)
        {
            _shapeOwners.Remove(c._shape);
            link.Body.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
        }
        link.Colliders.Remove(c);
        c._shape = null;
        c._link = null;
        if (link.Colliders.Count == 0 && link.IsStatic) RemoveBody(link);
    }

    private void RemoveBody(PhysicsBody link)
    {
        foreach (var c in link.Colliders)
        {
            ForgetPairs(c);
            if (c._shape != null) _shapeOwners.Remove(c._shape);
            c._shape = null;
            c._link = null;
        }
        link.Colliders.Clear();
        if (link.Rigidbody != null && link.Rigidbody._link == link) link.Rigidbody._link = null;
        _bodies.Remove(link);
        if (_byObject.TryGetValue(link.Owner, out var current) && current == link) _byObject.Remove(link.Owner);
        if (!World.IsDisposed) World.Remove(link.Body);
    }

    internal void AddForce(ConstantForce f)
    {
        if (!_forces.Contains(f)) _forces.Add(f);
    }

    internal void RemoveForce(ConstantForce f) => _forces.Remove(f);

    /// <summary>Overlaps of a collider end now (it was removed, switched off or turned into a trigger).</summary>
    internal void ForgetPairs(Collider c)
    {
        if (_overlaps.Count == 0 || c._id == 0) return;
        _overlaps.RemoveWhere(k => (int)(k >> 32) == c._id || (int)k == c._id);
    }

    internal void ForgetPairs(PhysicsBody link)
    {
        foreach (var c in link.Colliders) ForgetPairs(c);
    }

    /// <summary>Runs the fixed steps that the frame's scaled time calls for; each step's trigger entries follow it.</summary>
    internal void Simulate(float scaledDeltaTime)
    {
        if (scaledDeltaTime <= 0) return;
        float step = FixedStep;
        _accumulator += scaledDeltaTime;
        int steps = 0;
        while (_accumulator >= step - 1e-6 && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            StepOnce(step);
            DispatchTriggers();
        }
        if (steps == MaxStepsPerFrame && _accumulator > step) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
    }

    private void StepOnce(float dt)
    {
        // Objects moved by code since the last step take their bodies along.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            // Each of Jitter2's pose setters takes the body out of its broad-phase tree and puts it back in: a gliding
            // hole (a static body that only moves) would pay for that twice a step, so a static body is given only
            // the part of its pose that changed. Either setter discards the body's saved contacts and wakes what
            // touches it, so one call does all the other did.
            if (b.IsStatic)
            {
                var p = t.position;
                var r = t.rotation;
                if (p != b.SyncedPosition)
                {
                    b.SyncedPosition = p;
                    b.Body.Position = PhysicsBody.ToJ(p);
                }
                if (r != b.SyncedRotation)
                {
                    b.SyncedRotation = r;
                    b.Body.Orientation = PhysicsBody.ToJ(r);
                }
            }
            else if (t._moveVersion != b.SyncedVersion)
            {
                b.SyncedVersion = t._moveVersion;
                b.Body.Position = PhysicsBody.ToJ(t.position);
                b.Body.Orientation = PhysicsBody.ToJ(t.rotation);
            }
        }
        for (int i = 0; i < _forces.Count; i++)
        {
            var f = _forces[i];
            var link = RigidbodyOf(f.gameObject)?._link;
            if (link == null || link.Body.MotionType != MotionType.Dynamic) continue;
            var force = PhysicsBody.ToJ(f.force);
            link.Body.AddForce(force);
        }
        World.Step(dt, false);
        TrimPairs(World);
        _worldUsed = true;
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Jitter2's own motion type is the rigid body's (its settings are applied whenever they change), and
            // it sits with the pose read next, where the component would be one more object to fetch.
            if (b.Body.MotionType != MotionType.Dynamic) continue;
            var t = b.Transform;
            t.SetPoseFromPhysics(PhysicsBody.ToV(b.Body.Position), Quaternion.Normalize(PhysicsBody.ToQ(b.Body.Orientation)));
            b.SyncedVersion = t._moveVersion;
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        _overlapsNext.Clear();
    }

    /// <summary>
    /// The object's rigid body, as <c>GetComponent&lt;Rigidbody&gt;()</c> finds it: written out for the type, since
    /// every constant force asks at every step and the shared generic search pays a type look-up per component.
    /// </summary>
    private static Rigidbody? RigidbodyOf(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody rb && !rb._destroyed) return rb;
        return null;
    }

    /// <summary>Reports of one step in the order of the colliders' ids, whatever order Jitter2 found them in.</summary>
    private static readonly Comparison<(Collider a, Collider b)> ByPair = (x, y) => PairKey(x.a, x.b).CompareTo(PairKey(y.a, y.b));
    private static readonly Comparison<(Collider a, Collider b, float speed, Vector3 normal)> ByTouchPair =
        (x, y) => PairKey(x.a, x.b).CompareTo(PairKey(y.a, y.b));

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a._id, b._id), hi = Math.Max(a._id, b._id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void DispatchTriggers()
    {
        if (_entered.Count > 1) _entered.Sort(ByPair);
        if (_touched.Count > 1) _touched.Sort(ByTouchPair);
        for (int i = 0; i < _entered.Count; i++)
        {
            var (a, b) = _entered[i];
            if (a._link == null || b._link == null) continue;
            _engine.RaiseTriggerEnter(a, b);
            _engine.RaiseTriggerEnter(b, a);
        }
        _entered.Clear();
        for (int i = 0; i < _touched.Count; i++)
        {
            var (a, b, speed, normal) = _touched[i];
            if (a._link == null || b._link == null) continue;
            _engine.RaiseCollisionEnter(a, new Collision(b, speed, normal));
            _engine.RaiseCollisionEnter(b, new Collision(a, speed, -normal));
        }
        _touched.Clear();
    }

    /// <summary>
    /// The collider a shape of this world was made for, or null for a shape that is not the scene's. Jitter2 asks the
    /// contact filter below about every pair of touching shapes at every step, so a body of one collider (each ball,
    /// hole and wall) answers from its own link, checked against the shape itself; the map serves bodies of several.
    /// </summary>
    private Collider? OwnerOf(RigidBodyShape shape)
    {
        if (shape.RigidBody?.Tag is PhysicsBody link && link.Colliders.Count == 1)
        {
            var only = link.Colliders[0];
            if (ReferenceEquals(only._shape, shape)) return only;
        }
        return _shapeOwners.TryGetValue(shape, out var c) ? c : null;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Asked of every pair of overlapping boxes at every step, static pairs too. Whether a body detects
        // collisions is the body's own, so the bodies answer without their colliders: a shape is in the world only
        // while it belongs to a collider of the body it hangs on (it leaves with its collider or its body).
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
            && a.RigidBody?.Tag is PhysicsBody la && b.RigidBody?.Tag is PhysicsBody lb)
            return la.DetectsCollisions && lb.DetectsCollisions;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (OwnerOf(shapeA) is not { } a || OwnerOf(shapeB) is not { } b) return true;
        if (!a.isTrigger && !b.isTrigger)
        {
            // A touch (or a gap too small to see) begins a contact; it is reported once, when it starts.
            if (penetration >= -ContactSlop && (a._listensForContacts || b._listensForContacts))
            {
                if (_touching.Touch(PairKey(a, b), StepCount))
                {
                    var n = PhysicsBody.ToV(normal);
                    var closing = Vector3.Dot(a._link!.Velocity - b._link!.Velocity, n);
                    // The lower id first, so that the pair is raised in the same order whichever way round Jitter2
                    // handed it over.
                    if (a._id < b._id) _touched.Add((a, b, MathF.Abs(closing), n));
                    else _touched.Add((b, a, MathF.Abs(closing), -n));
                }
            }
            return true;
        }
        if (penetration >= 0 && a.isActiveAndEnabled && b.isActiveAndEnabled)
        {
            long key = PairKey(a, b);
            if (_overlapsNext.Add(key) && !_overlaps.Contains(key)) _entered.Add(a._id < b._id ? (a, b) : (b, a));
        }
        return false;
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
