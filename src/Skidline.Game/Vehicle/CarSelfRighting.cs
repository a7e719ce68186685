using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;

namespace Skidline.Game.Vehicle;

/// <summary>Puts a car that is off its wheels (roof, side, nose) or stuck with a pedal down, and does not move, back on its wheels.</summary>
public sealed class CarSelfRighting : Component
{
    public float m_WaitTime = 2f;
    public float m_VelocityThreshold = 1f;
    public float m_LastOkTime;
    public Rigidbody? m_Rigidbody;

    // Half a car's length, about: how far an end of a pitched car reaches below its middle.
    private const float HalfLength = 2.5f;

    // Tipped less than about 25°: a car this level that does not move on the gas is up against something.
    private const float LevelUpY = 0.9f;

    protected override void Awake()
    {
        // Other players' cars are righted by their own clients.
        NetView? view = GetComponent<NetView>();
        if (GameManager.IsMultiPlayer && (view is null || !view.IsMine))
        {
            Enabled = false;
        }
    }

    protected override void Start()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        InvokeRepeating(nameof(UpdateCar), 5f, 1.85f);
    }

    public void UpdateCar()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        float now = Time.Time;
        float moving = m_Rigidbody is not null ? m_Rigidbody.Velocity.Length() : 0f;
        if (moving > m_VelocityThreshold || OnItsWheels())
        {
            m_LastOkTime = now;
        }

        if (now > m_LastOkTime + m_WaitTime)
        {
            RightCar();
        }
    }

    /// <summary>
    /// Resting on its wheels: upright with two or more wheels on the ground, and, when tipped on a slope,
    /// not held there with a pedal down. A car on its nose or side, or high-centred on a ledge with its
    /// wheels spinning, is as stuck as one on its roof; a level car against a wall backs off by itself.
    /// A body without a controller goes by its up direction.
    /// </summary>
    public bool OnItsWheels()
    {
        if (Transform.Up.Y <= 0f)
        {
            return false;
        }

        VehicleControl? car = GetComponent<VehicleControl>();
        if (car is null || car._carWheels.Length == 0)
        {
            return true;
        }

        int grounded = 0;
        foreach (VehicleControl.WheelComponent w in car._carWheels)
        {
            if (w.collider.IsAlive() && w.collider.IsGrounded)
            {
                grounded++;
            }
        }

        return grounded >= 2 && (car.accel == 0f || Transform.Up.Y > LevelUpY);
    }

    /// <summary>
    /// Heading kept, pitch and roll removed, one metre up and as much more as the pitch tips an end of the
    /// car below its middle, so a car on its nose or on a slope lands on its wheels rather than in the ground.
    /// </summary>
    public void RightCar()
    {
        Vector3 forward = Transform.Forward;
        Vector3 heading = forward with { Y = 0f };

        // On its nose the roof faces where the car was going; on its tail, where it came from.
        if (heading.LengthSquared() < 0.01f)
        {
            heading = (forward.Y < 0f ? Transform.Up : -Transform.Up) with { Y = 0f };
        }

        if (heading.LengthSquared() < 1e-6f)
        {
            heading = Vector3.UnitZ;
        }

        Transform.Position += Vector3.UnitY * (1f + (HalfLength * MathF.Abs(forward.Y)));
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.Velocity = Vector3.Zero;
            m_Rigidbody.AngularVelocity = Vector3.Zero;
        }
    }
}
