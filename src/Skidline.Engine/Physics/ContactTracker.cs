using System.Numerics;
using Jitter2.Dynamics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>
/// Turns Jitter's per-shape-pair arbiters into enter, stay and exit per pair of bodies. Jitter has no
/// stay event and raises no end event when a body is removed, so the pairs are rebuilt after every step
/// from each body's contact set and compared with the step before.
/// </summary>
internal sealed class ContactTracker
{
    // Sized for a full room on a map (about 100 touching pairs) with room to spare, so a step that
    // meets a new pair takes a pooled one instead of growing a collection.
    private const int PairCapacity = 512;

    private readonly Dictionary<(ulong, ulong), Pair> _pairs = new(PairCapacity);
    private readonly Stack<Pair> _pool = new(PairCapacity);
    private readonly List<(ulong, ulong)> _gone = new(PairCapacity);
    private readonly List<Pair> _events = new(PairCapacity);
    private readonly List<(RigidBody Body1, RigidBody Body2, ContactData Data)> _begun = new(PairCapacity);
    private int _stamp;

    public ContactTracker()
    {
        OnBegin = RecordBegin;
        for (int i = 0; i < PairCapacity / 4; i++)
        {
            _pool.Push(new Pair());
        }
    }

    /// <summary>Subscribed to each body's begin event: contacts that start and end inside one step
    /// (continuous detection stops a fast body short of the wall) are gone by the time the step returns.</summary>
    public Action<Arbiter> OnBegin { get; }

    public int PairCount => _pairs.Count;

    /// <summary>Rebuilds the touching pairs from the bodies' contacts and queues what changed.</summary>
    public void Collect(List<Rigidbody> bodies)
    {
        _stamp++;
        _events.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody? body = bodies[i].Body;
            if (body is null)
            {
                continue;
            }

            foreach (Arbiter arb in body.Contacts)
            {
                RigidBody other = arb.Body1 == body ? arb.Body2 : arb.Body1;

                // A pair of two dynamic bodies is read from the one with the smaller id.
                if (other.Tag is Rigidbody && other.MotionType != MotionType.Static && other.RigidBodyId < body.RigidBodyId)
                {
                    continue;
                }

                Read(arb.Body1, arb.Body2, ref arb.Handle.Data);
            }
        }

        for (int i = 0; i < _begun.Count; i++)
        {
            (RigidBody b1, RigidBody b2, ContactData data) = _begun[i];
            ulong lo = Math.Min(b1.RigidBodyId, b2.RigidBodyId);
            ulong hi = Math.Max(b1.RigidBodyId, b2.RigidBodyId);
            if (!_pairs.TryGetValue((lo, hi), out Pair? seen) || seen.Stamp != _stamp || seen.ForA.ContactCount == 0)
            {
                Read(b1, b2, ref data);
            }
        }

        _begun.Clear();

        foreach (KeyValuePair<(ulong, ulong), Pair> kv in _pairs)
        {
            Pair p = kv.Value;
            bool touching = p.Stamp == _stamp && p.ForA.ContactCount > 0;
            if (p.Stamp != _stamp)
            {
                _gone.Add(kv.Key);
            }

            if (touching && !p.Touching)
            {
                p.Phase = CollisionPhase.Enter;
                Rebound(p);
                Queue(p);
            }
            else if (touching)
            {
                // Resting bodies that fell asleep stop reporting until they wake.
                if (p.A.IsActive || p.B.IsActive)
                {
                    p.Phase = CollisionPhase.Stay;
                    Queue(p);
                }
            }
            else if (p.Touching)
            {
                p.Phase = CollisionPhase.Exit;
                Queue(p);
            }

            p.Touching = touching;
        }

        foreach ((ulong, ulong) key in _gone)
        {
            if (_pairs.Remove(key, out Pair? p))
            {
                p.Removed = true;
                if (p.Queued != _stamp)
                {
                    _pool.Push(p);
                }
            }
        }

        _gone.Clear();
    }

    /// <summary>Delivers the queued events to both sides of each pair.</summary>
    public void Dispatch(GameLoop loop)
    {
        for (int i = 0; i < _events.Count; i++)
        {
            Pair p = _events[i];
            SceneObject? a = p.ForB.Other;
            SceneObject? b = p.ForA.Other;
            if (a.IsAlive())
            {
                loop.DispatchCollision(a, p.ForA, p.Phase);
            }

            if (b.IsAlive())
            {
                loop.DispatchCollision(b, p.ForB, p.Phase);
            }

            if (p.Phase == CollisionPhase.Exit && p.Removed)
            {
                _pool.Push(p);
            }
        }

        _events.Clear();
    }

    public void Clear()
    {
        _pairs.Clear();
        _events.Clear();
        _begun.Clear();
    }

    private void Queue(Pair p)
    {
        p.Queued = _stamp;
        _events.Add(p);
    }

    private void RecordBegin(Arbiter arb)
    {
        // Before the contact's first solve: bodies with their own contact response set it here.
        ApplyContactResponse(arb.Body1, arb.Body2, ref arb.Handle.Data);

        // Raised on both bodies of a pair; keep one copy.
        for (int i = 0; i < _begun.Count; i++)
        {
            if (_begun[i].Data.Key == arb.Handle.Data.Key)
            {
                return;
            }
        }

        _begun.Add((arb.Body1, arb.Body2, arb.Handle.Data));
    }

    private static void ApplyContactResponse(RigidBody b1, RigidBody b2, ref ContactData cd)
    {
        var r1 = b1.Tag as Rigidbody;
        var r2 = b2.Tag as Rigidbody;
        if (Combine(r1?.ContactFriction, r2?.ContactFriction, Math.Min) is { } friction)
        {
            cd.Friction = friction;
        }

        if (Combine(r1?.ContactBounciness, r2?.ContactBounciness, Math.Max) is { } bounce)
        {
            cd.Restitution = bounce;
        }
    }

    /// <summary>Closing speeds (m/s) below this meet as the solver leaves them: resting and rolling contacts.</summary>
    public const float ReboundSpeed = 1.5f;

    /// <summary>
    /// Jitter's solver takes the closing speed of a hit out entirely. Where a body sets its own bounce, the
    /// pair parts again along the hit's normal at that share of the closing speed, split by mass (a static
    /// side takes none), so a car bounces off a wall or another car once per hit.
    /// </summary>
    private static void Rebound(Pair p)
    {
        var ra = p.A.Tag as Rigidbody;
        var rb = p.B.Tag as Rigidbody;
        if (Combine(ra?.ContactBounciness, rb?.ContactBounciness, Math.Max) is not { } bounce || bounce <= 0f)
        {
            return;
        }

        Collision hit = p.ForA;
        if (hit.ImpactSpeed < ReboundSpeed || hit.ContactCount == 0)
        {
            return;
        }

        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < hit.ContactCount; i++)
        {
            sum += hit.GetContact(i).Normal;
        }

        if (!(sum.LengthSquared() > 1e-8f))
        {
            return;
        }

        Vector3 n = Vector3.Normalize(sum);
        bool aMoves = p.A.MotionType == MotionType.Dynamic, bMoves = p.B.MotionType == MotionType.Dynamic;
        float parting = Vector3.Dot(p.A.Velocity.ToV() - p.B.Velocity.ToV(), n);
        float missing = (bounce * hit.ImpactSpeed) - parting;
        if (!(missing > 0f) || !(aMoves || bMoves))
        {
            return;
        }

        float ma = aMoves ? p.A.Mass : float.PositiveInfinity;
        float mb = bMoves ? p.B.Mass : float.PositiveInfinity;
        float shareA = !bMoves ? 1f : !aMoves ? 0f : mb / (ma + mb);
        if (aMoves && shareA > 0f)
        {
            p.A.Velocity += (n * (missing * shareA)).ToJ();
        }

        if (bMoves && shareA < 1f)
        {
            p.B.Velocity -= (n * (missing * (1f - shareA))).ToJ();
        }
    }

    private static float? Combine(float? a, float? b, Func<float, float, float> both) =>
        a is { } x ? (b is { } y ? both(x, y) : x) : b;

    private void Read(RigidBody b1, RigidBody b2, ref ContactData cd)
    {
        bool firstIsA = b1.RigidBodyId < b2.RigidBodyId;
        RigidBody a = firstIsA ? b1 : b2;
        RigidBody b = firstIsA ? b2 : b1;
        var key = (a.RigidBodyId, b.RigidBodyId);
        if (!_pairs.TryGetValue(key, out Pair? pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
            pair.Touching = false;
            pair.Removed = false;
            pair.Phase = CollisionPhase.Enter;
            pair.Stamp = 0;
            _pairs.Add(key, pair);
        }

        if (pair.Stamp != _stamp)
        {
            pair.Stamp = _stamp;
            pair.A = a;
            pair.B = b;
            Begin(pair, cd.Key);
        }

        Vector3 p1 = b1.Position.ToV();
        Vector3 p2 = b2.Position.ToV();
        // Valid now, or used by this step's solver and broken since (a fast body stopped short).
        uint mask = cd.UsageMask | (cd.UsageMask >> 4);
        AddContact(pair, firstIsA, mask & ContactData.MaskContact0, in cd.Contact0, p1, p2);
        AddContact(pair, firstIsA, mask & ContactData.MaskContact1, in cd.Contact1, p1, p2);
        AddContact(pair, firstIsA, mask & ContactData.MaskContact2, in cd.Contact2, p1, p2);
        AddContact(pair, firstIsA, mask & ContactData.MaskContact3, in cd.Contact3, p1, p2);
    }

    private static void Begin(Pair pair, ArbiterKey key)
    {
        Side(pair.A, key, out SceneObject? objA, out Collider? colA, out Rigidbody? rbA, out Vector3 vA);
        Side(pair.B, key, out SceneObject? objB, out Collider? colB, out Rigidbody? rbB, out Vector3 vB);
        pair.ForA.Reset(objB, colB, rbB, vB - vA);
        pair.ForB.Reset(objA, colA, rbA, vA - vB);
    }

    private static void Side(RigidBody body, ArbiterKey key, out SceneObject? obj, out Collider? collider, out Rigidbody? rb, out Vector3 velocity)
    {
        switch (body.Tag)
        {
            case Rigidbody r:
                rb = r;
                obj = r.SceneObjectOrNull;
                velocity = r.SnapshotVelocity;
                collider = FindCollider(r, key);
                break;
            case Collider c:
                rb = null;
                obj = c.SceneObjectOrNull;
                velocity = Vector3.Zero;
                collider = c;
                break;
            default:
                rb = null;
                obj = null;
                collider = null;
                velocity = body.Velocity.ToV();
                break;
        }
    }

    private static Collider? FindCollider(Rigidbody rb, ArbiterKey key)
    {
        foreach (Collider c in rb.Colliders)
        {
            foreach (Jitter2.Collision.Shapes.RigidBodyShape s in c.Shapes)
            {
                if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2)
                {
                    return c;
                }
            }
        }

        return rb.Colliders.Count > 0 ? rb.Colliders[0] : null;
    }

    private static void AddContact(Pair pair, bool firstIsA, uint used, in ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        if (used == 0)
        {
            return;
        }

        Vector3 w1 = p1 + c.RelativePosition1.ToV();
        Vector3 w2 = p2 + c.RelativePosition2.ToV();
        Vector3 n = c.Normal.ToV();

        // Jitter's normal points from body 1 toward body 2 (measured; its docs say the opposite).
        // A contact may still be a little apart (speculative, or predicted by continuous detection).
        float separation = Vector3.Dot(w2 - w1, n);
        Vector3 point = (w1 + w2) * 0.5f;
        Vector3 towardA = firstIsA ? -n : n;
        pair.ForA.AddContact(new ContactPoint(point, towardA, separation));
        pair.ForB.AddContact(new ContactPoint(point, -towardA, separation));

        // Closing speed along the normal from the pre-step velocities.
        Vector3 va = PointVelocity(pair.A, point);
        Vector3 vb = PointVelocity(pair.B, point);
        float closing = Vector3.Dot(vb - va, towardA);
        if (closing > pair.ForA.ImpactSpeed)
        {
            pair.ForA.ImpactSpeed = closing;
            pair.ForB.ImpactSpeed = closing;
        }
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        if (body.Tag is Rigidbody r)
        {
            return r.SnapshotVelocity + Vector3.Cross(r.SnapshotAngularVelocity, point - body.Position.ToV());
        }

        return Vector3.Zero;
    }

    private sealed class Pair
    {
        public RigidBody A = null!;
        public RigidBody B = null!;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
        public int Stamp;
        public bool Touching;
        public bool Removed;
        public int Queued;
        public CollisionPhase Phase;
    }
}
