using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>
/// The physics world on Jitter2. Each physics step (after every component's FixedUpdate) it builds what
/// was added, runs the wheels, applies the collected forces, steps the world by the fixed step, writes the
/// poses back to the objects and reports contacts.
/// </summary>
public sealed class PhysicsSystem : EngineSystem, IDisposable
{
    public override SystemPhase Phase => SystemPhase.Physics;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private World _world;
    private StaticWorld? _takenOver;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly ContactTracker _contacts = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _rayMask;
    private RigidBody? _rayIgnore;
    private bool _disposed;

    public PhysicsSystem()
    {
        _world = NewWorld();
        _world.BroadPhaseFilter = new LayerFilter(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = RayPre;
    }

    public LayerCollisionMatrix LayerCollisions { get; } = new();

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies simulated (dynamic and kinematic).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs of bodies in contact after the last step.</summary>
    public int ContactPairCount => _contacts.PairCount;

    /// <summary>Physics steps taken since the system started.</summary>
    public long StepCount { get; private set; }

    internal World World => _world;

    /// <summary>Triangle shapes built on this thread (a static world made ahead saves a map's).</summary>
    public long TrianglesBuilt { get; private set; }

    /// <summary>Broad-phase proxies the step updates: awake bodies' shapes (static scenery sleeps).</summary>
    public int ActiveProxyCount => _world.DynamicTree.Proxies.ActiveCount;

    /// <summary>A Jitter world set up as the game's physics wants it, before anything is added.</summary>
    internal static World NewWorld()
    {
        var world = new World
        {
            // Static meshes only leave the active proxy set through the sleep pass: keep it on.
            AllowDeactivation = true,
            SubstepCount = 1,
            Gravity = new JVector(0f, -9.81f, 0f),
        };

        // A map's triangles are proxies of static bodies touching their neighbours: without this the tree
        // holds ~140k static pairs when a map opens, and the narrow phase walks them for seconds.
        world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && !(IsStatic(a) && IsStatic(b));
        JitterCapacity.Reserve(world);
        return world;
    }

    /// <summary>
    /// Continues in a static world made ahead: call it while a scene is built, once the old scene is gone.
    /// What still lives (objects kept across loads) moves over; the scene's mesh colliders claim their
    /// prepared bodies when they are built, and the unclaimed ones go once the scene has loaded.
    /// </summary>
    public void TakeOver(StaticWorld prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (_disposed || !prepared.TakeOnce())
        {
            return;
        }

        Rigidbody[] moving = _bodies.ToArray();
        foreach (Rigidbody rb in moving)
        {
            RemoveBody(rb);
        }

        foreach (Collider c in _statics.ToArray())
        {
            Detach(c);
            if (c.Registered && !_pendingColliders.Contains(c))
            {
                _pendingColliders.Add(c);
            }
        }

        _takenOver?.RemoveUnclaimed();
        _contacts.Clear();
        World old = _world;
        _world = prepared.World;
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.Gravity = old.Gravity;
        _takenOver = prepared;
        old.Dispose();
        foreach (Rigidbody rb in moving)
        {
            AddBody(rb);
        }

        Runtime.Scenes.SceneLoaded -= SettleTakeOver;
        Runtime.Scenes.SceneLoaded += SettleTakeOver;
    }

    private void SettleTakeOver(Engine.Scenes.Scene scene)
    {
        Runtime.Scenes.SceneLoaded -= SettleTakeOver;
        ApplyPending();
        _takenOver?.RemoveUnclaimed();
        _takenOver = null;
    }

    /// <summary>The runtime's physics, added on first use when the host did not add it.</summary>
    public static PhysicsSystem Require(GameRuntime runtime) =>
        runtime.GetSystem<PhysicsSystem>() ?? runtime.AddSystem(new PhysicsSystem());

    public static PhysicsSystem? Of(GameRuntime runtime) => runtime.GetSystem<PhysicsSystem>();

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => LayerCollisions.IgnoreLayerCollision(a, b, ignore);

    public bool GetIgnoreLayerCollision(int a, int b) => LayerCollisions.GetIgnoreLayerCollision(a, b);

    // ---- queries ----

    /// <summary>The closest hit along a ray, up to <paramref name="maxDistance"/>, on the layers in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>, skipping one body's own colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !origin.IsFinite() || !(maxDistance > 0f) || !float.IsFinite(len))
        {
            return false;
        }

        ApplyPending();
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Body;
        bool found = Cast(origin, dir, maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found)
        {
            // A ray exactly along a shared mesh edge misses both triangles; a millimetre aside it does not.
            // Aside at an odd angle, so the nudge does not run along a grid edge or its diagonal.
            Vector3 side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            Vector3 across = Vector3.Cross(dir, side);
            Vector3 nudge = Vector3.Normalize(side + (0.618f * across)) * 1e-3f;
            found = Cast(origin + nudge, dir, maxDistance, out proxy, out normal, out lambda);
        }

        _rayIgnore = null;
        if (!found || proxy is not IColliderShape { Collider: { } collider })
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * lambda), Vector3.Normalize(normal.ToV()), lambda, collider);
        return true;
    }

    private bool Cast(Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) =>
        float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// The first hit of a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>, up to
    /// <paramref name="maxDistance"/> of travel, on the layers in the mask and skipping one body's own colliders.
    /// Unlike rays, the sweep meets mesh triangles from either side. A sphere that already overlaps something
    /// at the origin hits it at distance 0 with a zero normal.
    /// </summary>
    /// <remarks><see cref="RaycastHit.Distance"/> is how far the centre travels; the point is on the surface hit.</remarks>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !origin.IsFinite() || !(radius > 0f) || !float.IsFinite(radius) || !(maxDistance > 0f) || !float.IsFinite(maxDistance))
        {
            return false;
        }

        ApplyPending();
        JVector o = origin.ToJ();
        JVector dir = (direction / len).ToJ();
        _rayMask = layerMask;
        _rayIgnore = ignore?.Body;
        bool found = _world.DynamicTree.SweepCastSphere(radius, o, dir, maxDistance, _sweepPre, null, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not IColliderShape { Collider: { } collider })
        {
            return false;
        }

        // Jitter's sweep normal points along the sweep; a hit's normal faces back at the caster, as a ray's does.
        Vector3 n = normal.LengthSquared() > 1e-12f ? -Vector3.Normalize(normal.ToV()) : Vector3.Zero;
        hit = new RaycastHit(lambda > 0f ? pointB.ToV() : origin, n, MathF.Max(0f, lambda), collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Collider: { } collider } || proxy is not RigidBodyShape shape)
        {
            return false;
        }

        if (_rayIgnore is not null && shape.RigidBody == _rayIgnore)
        {
            return false;
        }

        return Layers.Contains(_rayMask, collider.SceneObjectOrNull?.Layer ?? 0);
    }

    // A ray starting inside a convex shape reports distance 0 and no normal: it is not a surface hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 1e-12f;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Owner == this && rb.Body is not null)
        {
            return;
        }

        rb.Owner = this;
        RigidBody body = _world.CreateRigidBody();
        JitterCapacity.Reserve(body, JitterCapacity.DynamicContacts);
        body.Tag = rb;
        body.AffectedByGravity = false;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        body.BeginCollide += _contacts.OnBegin;
        rb.Body = body;
        rb.ApplyDamping();
        rb.ApplyConstraints();
        _bodies.Add(rb);

        // Colliders already live below this body move onto it.
        _colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (Collider c in _colliderScratch)
        {
            if (c.Registered && FindBody(c) == rb)
            {
                Detach(c);
                _pendingColliders.Add(c);
            }
        }

        _colliderScratch.Clear();
        MarkDirty(rb);
        foreach (WheelCollider w in rb.SceneObject.GetComponentsInChildren<WheelCollider>())
        {
            w.Reattach();
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        rb.Body.BeginCollide -= _contacts.OnBegin;
        _world.Remove(rb.Body);
        rb.Body = null;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        foreach (Collider c in rb.Colliders)
        {
            c.AttachedRigidbody = null;
            c.Shapes.Clear();
            if (c.Registered)
            {
                _pendingColliders.Add(c);
            }
        }

        rb.Colliders.Clear();
        foreach (WheelCollider w in rb.Wheels.ToArray())
        {
            w.Reattach();
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Owner = this;
        c.Registered = true;
        _pendingColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        c.Registered = false;
        _pendingColliders.Remove(c);
        Detach(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        Detach(c);
        if (!_pendingColliders.Contains(c))
        {
            _pendingColliders.Add(c);
        }
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Body is not null && !_dirtyBodies.Contains(rb))
        {
            _dirtyBodies.Add(rb);
        }
    }

    internal void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (!position.IsFinite() || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            return;
        }

        rotation = Quaternion.Normalize(rotation);
        rb.Transform.SetPositionAndRotation(position, rotation);
        if (rb.Body is not null)
        {
            rb.Body.Orientation = rotation.ToJ();
            rb.Body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
            rb.WakeUp();
        }

        rb.PreviousPosition = rb.CurrentPosition = position;
        rb.PreviousRotation = rb.CurrentRotation = rotation;
        rb.WrittenTransformVersion = rb.Transform.Version;
    }

    /// <summary>The enabled rigid body a collider belongs to: on its object or the nearest parent.</summary>
    internal static Rigidbody? FindBody(Component c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component k in t.SceneObject.Components)
            {
                if (k is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Detach(Collider c)
    {
        if (c.StaticBody is not null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }

        Rigidbody? rb = c.AttachedRigidbody;
        if (rb is not null)
        {
            rb.Colliders.Remove(c);
            if (rb.Body is not null)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    if (s.RigidBody == rb.Body)
                    {
                        rb.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                    }
                }
            }

            MarkDirty(rb);
        }

        c.AttachedRigidbody = null;
        c.Shapes.Clear();
    }

    /// <summary>Builds the colliders and bodies added or changed since the last step.</summary>
    internal void ApplyPending()
    {
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                Collider c = _pendingColliders[i];
                if (!c.Registered || c.IsDestroyed)
                {
                    continue;
                }

                Rigidbody? rb = FindBody(c);
                if (rb is not null && rb.Body is not null && !c.StaticOnly)
                {
                    c.AttachedRigidbody = rb;
                    if (!rb.Colliders.Contains(c))
                    {
                        rb.Colliders.Add(c);
                    }

                    MarkDirty(rb);
                }
                else
                {
                    if (rb is not null && c.StaticOnly)
                    {
                        Runtime.Log.Warning($"Triangle mesh collider on '{c.Name}' cannot move with a rigid body; use a convex mesh. It stays static.");
                    }

                    BuildStatic(c);
                }
            }

            _pendingColliders.Clear();
        }

        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            Rebuild(_dirtyBodies[i]);
        }

        _dirtyBodies.Clear();
    }

    private void BuildStatic(Collider c)
    {
        Transform t = c.Transform;
        if (_takenOver is not null && c is MeshCollider { Convex: false } mesh && t.Position == Vector3.Zero
            && t.Rotation == Quaternion.Identity && t.LossyScale == Vector3.One
            && _takenOver.TryClaim(mesh, out RigidBody claimed, out RigidBodyShape[] shapes))
        {
            claimed.Tag = c;
            claimed.Friction = c.Friction;
            claimed.Restitution = c.Bounciness;
            c.Shapes.AddRange(shapes);
            c.StaticBody = claimed;
            _statics.Add(c);
            return;
        }

        _shapeScratch.Clear();
        c.BuildShapes(_shapeScratch, Matrix4x4.CreateScale(t.LossyScale));
        if (_shapeScratch.Count == 0)
        {
            return;
        }

        RigidBody body = _world.CreateRigidBody();
        JitterCapacity.Reserve(body, JitterCapacity.StaticContacts);
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);

        // Asleep at once: a new body's proxies start active, and a map's ~200k triangles would each be
        // re-boxed and re-scanned every step until Jitter's sleep pass caught up a second later.
        _world.ForceSleepIsland(body.Island);
        if (c is MeshCollider)
        {
            TrianglesBuilt += _shapeScratch.Count;
        }

        c.Shapes.AddRange(_shapeScratch);
        c.StaticBody = body;
        _statics.Add(c);
        _shapeScratch.Clear();
    }

    private void Rebuild(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body is null)
        {
            return;
        }

        Transform root = rb.Transform;
        Vector3 origin = root.Position;
        Quaternion rotation = root.Rotation;
        Matrix4x4 worldToBody = Matrix4x4.CreateTranslation(-origin) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        float friction = 0f;
        float bounce = 0f;
        _shapeScratch.Clear();
        foreach (Collider c in rb.Colliders)
        {
            c.Shapes.Clear();
            int start = _shapeScratch.Count;
            c.BuildShapes(_shapeScratch, c.Transform.LocalToWorldMatrix * worldToBody);
            for (int i = start; i < _shapeScratch.Count; i++)
            {
                c.Shapes.Add(_shapeScratch[i]);
            }

            friction = Math.Max(friction, c.Friction);
            bounce = Math.Max(bounce, c.Bounciness);
        }

        Vector3 com = rb.CenterOfMassSet ? rb.CenterOfMass : Centroid(_shapeScratch);
        rb.SetAutomaticCenterOfMass(com);
        foreach (RigidBodyShape s in _shapeScratch)
        {
            ((ColliderShape)s).PlaceForCenterOfMass(com);
        }

        body.Orientation = rotation.ToJ();
        body.Position = (origin + Vector3.Transform(com, rotation)).ToJ();
        if (_shapeScratch.Count > 0)
        {
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }

        body.SetMassInertia(rb.Mass);
        body.Friction = rb.Colliders.Count > 0 ? friction : 0.8f;
        body.Restitution = bounce;
        rb.ApplyDamping();
        if (rb.Wheels.Count > 0 || rb.NeverSleep)
        {
            body.DeactivationTime = TimeSpan.FromDays(1);
        }

        rb.CurrentPosition = rb.PreviousPosition = origin;
        rb.CurrentRotation = rb.PreviousRotation = rotation;
        rb.WrittenTransformVersion = root.Version;
        _shapeScratch.Clear();
        foreach (WheelCollider w in rb.Wheels)
        {
            w.RefreshSprungMass();
        }
    }

    private static Vector3 Centroid(List<RigidBodyShape> shapes)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (RigidBodyShape s in shapes)
        {
            JSymmetricMatrix inertia = default;
            JVector c = default;
            float m = 0f;
            s.CalculateMassInertia(out inertia, out c, out m);
            if (m > 0f && float.IsFinite(m))
            {
                sum += c.ToV() * m;
                total += m;
            }
        }

        return total > 0f ? sum / total : Vector3.Zero;
    }

    // ---- the step ----

    protected override void OnFrameStart()
    {
        // Interpolated bodies showed a blended pose last frame; the game sees the physics pose again.
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.None && rb.Transform.Version == rb.WrittenTransformVersion)
            {
                rb.Transform.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
                rb.WrittenTransformVersion = rb.Transform.Version;
            }
        }
    }

    /// <summary>Shape pairs the broad phase holds for the narrow phase to test.</summary>
    internal int PotentialPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Bodies awake in the last step, static ones included.</summary>
    internal int ActiveBodyCount => _world.RigidBodies.ActiveCount;

    protected override void OnFixedStep(float dt)
    {
        ApplyPending();
        SyncMovedObjects(dt);

        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Wheels.Count > 0 && rb.Body is not null)
            {
                WheelSolver.Run(this, rb, dt);
            }
        }

        ApplyForces(dt);
        if (dt > 0f)
        {
            _world.Step(dt, multiThread: false);
        }

        StepCount++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Wheels.Count > 0)
            {
                WheelSolver.SettleAtRest(rb);
            }
        }

        WritePoses();
        _contacts.Collect(_bodies);
        _contacts.Dispatch(Runtime.Loop);
    }

    protected override void OnAfterFixedSteps() => ApplyRenderPoses();

    /// <summary>Shows interpolated bodies between the last two steps, by the loop's step fraction.</summary>
    public void ApplyRenderPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.Transform.Version != rb.WrittenTransformVersion)
            {
                continue;
            }

            rb.GetRenderPose(out Vector3 p, out Quaternion q);
            rb.Transform.SetPositionAndRotation(p, q);
            rb.WrittenTransformVersion = rb.Transform.Version;
        }
    }

    private void SyncMovedObjects(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body is null)
            {
                continue;
            }

            Transform t = rb.Transform;
            if (rb.IsKinematic)
            {
                // A kinematic body moves to where its object was put at the speed that takes it there in one
                // step, so it pushes what it meets instead of jumping into it.
                MoveKinematic(rb, body, t, dt);
            }
            else if (t.Version != rb.WrittenTransformVersion)
            {
                // Someone moved the object (a respawn): the body follows.
                Teleport(rb, t.Position, t.Rotation);
            }
        }
    }

    private static void MoveKinematic(Rigidbody rb, RigidBody body, Transform t, float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        Quaternion target = t.Rotation;
        Vector3 wantedCom = t.Position + Vector3.Transform(rb.CenterOfMass, target);
        Vector3 v = (wantedCom - body.Position.ToV()) / dt;
        Quaternion delta = target * Quaternion.Conjugate(body.Orientation.ToQ());
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        Vector3 w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
        if (v.IsFinite() && w.IsFinite() && (v != body.Velocity.ToV() || w != body.AngularVelocity.ToV()))
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
        }
    }

    private void ApplyForces(float dt)
    {
        Vector3 g = _world.Gravity.ToV();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (body.MotionType == MotionType.Dynamic)
            {
                // Wheeled bodies take gravity here, in the same step the tyres see it; others leave it to
                // Jitter, since writing a velocity wakes a body and would keep resting props from sleeping.
                bool ownGravity = rb.UseGravity && rb.Wheels.Count > 0;
                bool jitterGravity = rb.UseGravity && !ownGravity;
                if (body.AffectedByGravity != jitterGravity)
                {
                    body.AffectedByGravity = jitterGravity;
                }

                bool pushed = rb.ForceSum != Vector3.Zero || rb.ImpulseSum != Vector3.Zero
                    || rb.TorqueSum != Vector3.Zero || rb.AngularImpulseSum != Vector3.Zero;
                if (pushed || (ownGravity && body.IsActive))
                {
                    // Applied here, not through Jitter's force fields, which act one step late.
                    float invMass = 1f / rb.Mass;
                    Vector3 v = body.Velocity.ToV() + (((rb.ForceSum * dt) + rb.ImpulseSum) * invMass);
                    if (ownGravity)
                    {
                        v += g * dt;
                    }

                    Vector3 w = body.AngularVelocity.ToV();
                    Vector3 angular = (rb.TorqueSum * dt) + rb.AngularImpulseSum;
                    if (angular != Vector3.Zero)
                    {
                        JSymmetricMatrix inv = body.Data.InverseInertiaWorld;
                        w += JVector.Transform(angular.ToJ(), inv).ToV();
                    }

                    if (v.IsFinite() && w.IsFinite())
                    {
                        body.Velocity = v.ToJ();
                        body.AngularVelocity = w.ToJ();
                    }
                }
            }

            rb.SnapshotVelocity = body.Velocity.ToV();
            rb.SnapshotAngularVelocity = body.AngularVelocity.ToV();
            rb.ClearAccumulators();
        }
    }

    private void WritePoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body is null)
            {
                continue;
            }

            Quaternion r = body.Orientation.ToQ();
            Vector3 origin = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, r);
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = origin;
            rb.CurrentRotation = r;
            Transform t = rb.Transform;
            if (body.IsActive || t.Position != origin)
            {
                t.SetPositionAndRotation(origin, r);
            }

            rb.WrittenTransformVersion = t.Version;
        }
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _contacts.Clear();
        _world.Dispose();
    }

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>The layer matrix as Jitter's broad-phase filter (it runs inside the step, on this thread).</summary>
    private sealed class LayerFilter(PhysicsSystem owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            // A prepared triangle nobody claimed is not part of the scene.
            if (a.Collider is null || b.Collider is null)
            {
                return false;
            }

            int la = a.Collider.SceneObjectOrNull?.Layer ?? 0;
            int lb = b.Collider.SceneObjectOrNull?.Layer ?? 0;
            return owner.LayerCollisions.Collides(la, lb);
        }
    }
}
