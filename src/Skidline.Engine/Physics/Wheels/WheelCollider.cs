using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest rigid body above it: a suspension ray from <see cref="Center"/> down the
/// object's y axis, spring and damper, wheel spin from motor and brake torque, and tyre forces from slip.
/// The physics step runs it (before the world step); scripts set torques and steering in FixedUpdate.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    internal bool Grounded;
    internal WheelHit Hit;

    /// <summary>Spin in rad/s.</summary>
    internal float AngularVelocity;

    internal Rigidbody? Body;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? Math.Max(0.01f, value) : _radius;
    }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? Math.Max(0.01f, value) : _mass;
    }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) ? Math.Max(0f, value) : _suspensionDistance;
    }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Where the suspension ray starts, in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Height above the resting wheel's base where tyre forces act (raising it rolls the body less).</summary>
    public float ForceAppPointDistance { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Layers the suspension ray sees.</summary>
    public int LayerMask { get; set; } = PhysicsSystem.DefaultRaycastLayers;

    /// <summary>Axle torque in N·m, either sign.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set => _motorTorque = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Brake torque in N·m (never negative).</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Steering angle in degrees about the object's y axis, positive to the right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Axle speed in revolutions per minute.</summary>
    public float Rpm => AngularVelocity * 30f / MathF.PI;

    /// <summary>The share of the body's mass this wheel carries (from the wheel positions around the centre of mass).</summary>
    public float SprungMass { get; internal set; }

    public bool IsGrounded => Grounded;

    /// <summary>The rigid body this wheel is attached to.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>Suspension compression in the last step, 0 (extended) .. <see cref="SuspensionDistance"/>.</summary>
    public float Compression { get; internal set; }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>Where the wheel's centre sits on its suspension, and its axle orientation (steer included).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Vector3 up = t.Up;
        float extension = SuspensionDistance - Compression;
        position = t.TransformPoint(Center) - (up * extension);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
    }

    protected override void OnEnable() => Reattach();

    protected override void OnDisable()
    {
        Body?.Wheels.Remove(this);
        Body = null;
        Grounded = false;
    }

    internal void Reattach()
    {
        Body?.Wheels.Remove(this);
        Body = null;
        if (!IsActiveAndEnabled)
        {
            return;
        }

        PhysicsSystem.Require(Runtime);
        Rigidbody? rb = PhysicsSystem.FindBody(this);
        if (rb is not null)
        {
            Body = rb;
            rb.Wheels.Add(this);
            rb.Owner?.MarkDirty(rb);
        }
    }

    internal void RefreshSprungMass()
    {
        if (Body is not null)
        {
            WheelSolver.UpdateSprungMasses(Body);
        }
    }
}
