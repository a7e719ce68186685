using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>
/// A simulated body: the colliders on its object and below it move with it. Its object's transform is the
/// body's pose after every physics step. The centre of mass is in local space and may be rewritten every step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private CollisionDetectionMode _detection = CollisionDetectionMode.Discrete;
    private RigidbodyConstraints _constraints;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    // Forces and impulses collected since the last step, world space, applied once before the step.
    internal Vector3 ForceSum;
    /// <summary>
    /// Becomes spin through the body's world inverse inertia. Force and torque sums are multiplied
    /// by the step length, impulse sums are not.
    /// </summary>
    internal Vector3 TorqueSum;
    internal Vector3 ImpulseSum;
    internal Vector3 AngularImpulseSum;

    // Poses of the last two steps for drawing in between.
    internal Vector3 PreviousPosition;
    /// <summary>
    /// Identity, because a default quaternion is all zeros and no valid rotation to blend from
    /// before a pose has been recorded.
    /// </summary>
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 CurrentPosition;
    internal Quaternion CurrentRotation = Quaternion.Identity;

    // The transform version this body last wrote; anything else means someone moved the object.
    internal int WrittenTransformVersion = -1;

    // Velocities just before the last step (contact reports need the pre-impact values).
    internal Vector3 SnapshotVelocity;
    internal Vector3 SnapshotAngularVelocity;

    /// <summary>
    /// Null until PhysicsSystem.AddBody and again after RemoveBody. Its Position is the centre of
    /// mass, not the object's origin.
    /// </summary>
    internal RigidBody? Body { get; set; }

    /// <summary>
    /// Set by AddBody and kept when the body is removed, so test Body, not Owner, to learn whether
    /// the object is simulated.
    /// </summary>
    internal PhysicsSystem? Owner { get; set; }

    /// <summary>
    /// Filled by PhysicsSystem.ApplyPending and emptied by RemoveBody. Static-only triangle meshes
    /// are left out.
    /// </summary>
    internal List<Collider> Colliders { get; } = new();

    /// <summary>
    /// A body with wheels gets its gravity in ApplyForces rather than from Jitter, and Rebuild
    /// gives it a deactivation time of one day.
    /// </summary>
    internal List<WheelCollider> Wheels { get; } = new();

    internal bool NeedsRebuild { get; set; }

    /// <summary>
    /// Kept at 1e-4 or above because ApplyForces divides by it. The Jitter body gets its new mass
    /// and inertia in the Rebuild that MarkDirty queues, not at once.
    /// </summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-4f, value);
            NeedsRebuild = true;
            Owner?.MarkDirty(this);
        }
    }

    /// <summary>Linear drag: v shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>
    /// Needs no write to the body: ApplyForces compares it with the body's own gravity flag in each
    /// step.
    /// </summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>
    /// While this is true, MoveKinematic derives both velocities from where the transform was put,
    /// and ApplyForces drops the collected forces unapplied.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            }
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.None;

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            if (Body is not null)
            {
                Body.EnableCcd = value == CollisionDetectionMode.Continuous;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyConstraints();
        }
    }

    /// <summary>
    /// True only when all three rotation axes are frozen. Setting it to false also lifts single
    /// frozen rotation axes, while the position bits stay as they are.
    /// </summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's local space; set it to override the colliders' centroid.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!value.IsFinite())
            {
                return;
            }

            // From here on Rebuild keeps this value instead of computing the centroid of the
            // shapes.
            _centerOfMassSet = true;
            MoveCenterOfMass(value);
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position.ToV() : Transform.TransformPoint(_centerOfMass);

    /// <summary>The object's origin as the physics sees it (not interpolated).</summary>
    public Vector3 Position
    {
        // For example, an unrotated body at (0, 1.5, 0) with its centre of mass at (0, 0.5, 0) has
        // its origin at (0, 1, 0).
        get => Body is null ? Transform.Position : Body.Position.ToV() - Vector3.Transform(_centerOfMass, Body.Orientation.ToQ());
        set => Move(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToQ();
        set => Move(Position, value);
    }

    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : Body.Velocity.ToV();
        set
        {
            if (!value.IsFinite())
            {
                return;
            }

            _pendingVelocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJ();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngularVelocity : Body.AngularVelocity.ToV();
        set
        {
            if (!value.IsFinite())
            {
                return;
            }

            _pendingAngularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value.ToJ();
            }
        }
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Keeps the body from falling asleep (cars, the driven player).</summary>
    public bool NeverSleep { get; set; }

    /// <summary>
    /// When set, the friction of every contact this body makes, in place of the pair's larger friction:
    /// a car's hull slides along a wall or rail instead of being held by the world's grip. Two bodies that
    /// both set it meet with the smaller.
    /// </summary>
    public float? ContactFriction
    {
        get;
        set => field = value is { } f ? Math.Max(0f, float.IsFinite(f) ? f : 0f) : null;
    }

    /// <summary>When set, the bounce of every contact this body makes (0 … 1); with two set, the larger.</summary>
    public float? ContactBounciness
    {
        get;
        set => field = value is { } b ? Math.Clamp(float.IsFinite(b) ? b : 0f, 0f, 1f) : null;
    }

    /// <summary>The previous and the latest step pose blended for drawing, by the loop's step fraction.</summary>
    public void GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        // At fraction 0 Interpolate shows the previous pose, at 1 the current one.
        float f = Runtime.Time.FixedStepFraction;
        switch (Interpolation)
        {
            case RigidbodyInterpolation.Interpolate:
                position = Vector3.Lerp(PreviousPosition, CurrentPosition, f);
                rotation = Quaternion.Slerp(PreviousRotation, CurrentRotation, f);
                break;
            case RigidbodyInterpolation.Extrapolate when Body is not null:
                // Time to look ahead: at fraction 0.5 with a step of 0.02 s, a body at 30 m/s is
                // drawn 0.3 m past its last pose.
                float dt = f * Runtime.Time.FixedDeltaTime;
                position = CurrentPosition + (Body.Velocity.ToV() * dt);
                Vector3 w = Body.AngularVelocity.ToV();
                float angle = w.Length() * dt;
                // Without the threshold, a body that does not spin would normalize a zero vector
                // and get NaN. The spin is in world space, so it multiplies from the left, after
                // the current rotation.
                rotation = angle > 1e-6f
                    ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * CurrentRotation)
                    : CurrentRotation;
                break;
            default:
                position = CurrentPosition;
                rotation = CurrentRotation;
                break;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite())
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                ForceSum += force;
                break;
            case ForceMode.Acceleration:
                // ApplyForces divides by the mass again, so it cancels: 3 m/s² on 1000 kg is
                // stored as 3000 N and gives 0.06 m/s over 0.02 s. The mass at the time of this
                // call is the one used.
                ForceSum += force * _mass;
                break;
            case ForceMode.Impulse:
                ImpulseSum += force;
                break;
            default:
                ImpulseSum += force * _mass;
                break;
        }

        // Wakes the body now, so that it is active when the step applies the sum.
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || !position.IsFinite())
        {
            return;
        }

        AddForce(force, mode);
        // Lever arm times force: 10 N along +Z, applied 1 m to the +X side of the centre of mass,
        // gives a torque of (0, -10, 0).
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite())
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                TorqueSum += torque;
                break;
            default:
                AngularImpulseSum += torque;
                break;
        }

        WakeUp();
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null)
        {
            return _pendingVelocity;
        }

        // Linear velocity plus spin cross lever arm; the arm starts at the centre of mass, which
        // is what Body.Position holds.
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), worldPoint - Body.Position.ToV());
    }

    public void WakeUp()
    {
        if (Body is not null && !Body.IsActive)
        {
            Body.SetActivationState(true);
        }
    }

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Moves the body to a pose now (teleport: contacts are forgotten, velocity kept).</summary>
    public void MovePosition(Vector3 position) => Position = position;

    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    /// <summary>
    /// Adds a PhysicsSystem to the runtime if there is none. Shapes and mass follow in the next
    /// ApplyPending.
    /// </summary>
    protected override void OnEnable() => PhysicsSystem.Require(Runtime).AddBody(this);

    private void Move(Vector3 position, Quaternion rotation)
    {
        // Teleport also resets both step poses and the written transform version, so the jump is
        // neither blended nor taken for an outside move. Before the first enable there is no owner
        // and only the transform is set.
        if (Owner is not null)
        {
            Owner.Teleport(this, position, rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>
    /// The body's registered colliders are queued again and become static or join another enabled
    /// body further up.
    /// </summary>
    protected override void OnDisable() => Owner?.RemoveBody(this);

    /// <summary>
    /// Jitter's body position is the centre of mass: moving it shifts the body by the change in world
    /// space and counter-shifts the shapes, so nothing moves in the world and contacts stay warm.
    /// </summary>
    internal void MoveCenterOfMass(Vector3 com)
    {
        Vector3 old = _centerOfMass;
        _centerOfMass = com;
        if (Body is null)
        {
            return;
        }

        Vector3 d = com - old;
        if (d == Vector3.Zero)
        {
            return;
        }

        Quaternion r = Body.Orientation.ToQ();
        Vector3 dw = Vector3.Transform(d, r);
        ref RigidBodyData data = ref Body.Data;
        // The new centre is another point of the same spinning body, so it has another velocity.
        // With spin (0, 2, 0) and a shift of (0.5, 0, 0), it gains (0, 0, -1); without this term
        // the body's motion would change.
        Vector3 v = data.Velocity.ToV() + Vector3.Cross(data.AngularVelocity.ToV(), dw);
        // The limit is on the squared length, so it means 1 cm. Smaller shifts go straight into
        // the body data and bypass the Position setter.
        if (dw.LengthSquared() > 1e-4f)
        {
            Body.Position = (data.Position.ToV() + dw).ToJ();
        }
        else
        {
            data.Position = (data.Position.ToV() + dw).ToJ();
        }

        Body.Data.Velocity = v.ToJ();
        foreach (Collider c in Colliders)
        {
            foreach (Jitter2.Collision.Shapes.RigidBodyShape s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.PlaceForCenterOfMass(com);
                }
            }
        }
    }

    /// <summary>
    /// Leaves the override flag and the body alone: Rebuild calls this and then places the shapes
    /// and the body itself.
    /// </summary>
    internal void SetAutomaticCenterOfMass(Vector3 com) => _centerOfMass = com;

    internal void ApplyDamping()
    {
        if (Body is null || Owner is null)
        {
            return;
        }

        float dt = Runtime.Time.FixedDeltaTime;
        // Damping is the share of velocity removed per step, and 1 − d·dt / (1 + d·dt) equals 1 /
        // (1 + d·dt). Drag 0.5 at 0.02 s gives 0.01 / 1.01, about 0.0099. The result holds for the
        // step length read here, so a new step length needs another call.
        float lin = _drag * dt / (1f + (_drag * dt));
        float ang = _angularDrag * dt / (1f + (_angularDrag * dt));
        Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraints()
    {
        if (Body is null)
        {
            return;
        }

        // Starts from all axes free and takes away the frozen ones, so lifting a constraint frees
        // its axis again.
        MotionAxes axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        Body.AllowedMotion = axes;
    }

    /// <summary>
    /// Called by ApplyForces once the sums are used, so that a force lasts one step and has to be
    /// added again for the next.
    /// </summary>
    internal void ClearAccumulators()
    {
        ForceSum = Vector3.Zero;
        TorqueSum = Vector3.Zero;
        ImpulseSum = Vector3.Zero;
        AngularImpulseSum = Vector3.Zero;
    }

    internal static JVector Apply(in JSymmetricMatrix m, Vector3 v)
    {
        JVector j = v.ToJ();
        return JVector.Transform(j, m);
    }
}
