using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;

namespace Skidline.Game.Vehicle;

/// <summary>Puts a car that lies on its side or roof and does not move back on its wheels.</summary>
public sealed class CarSelfRighting : Component
{
    public float m_WaitTime = 2f;
    public float m_VelocityThreshold = 1f;
    public float m_LastOkTime;
    public Rigidbody? m_Rigidbody;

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
        if (Transform.Up.Y > 0f || moving > m_VelocityThreshold)
        {
            m_LastOkTime = now;
        }

        if (now > m_LastOkTime + m_WaitTime)
        {
            RightCar();
        }
    }

    /// <summary>One metre up, heading kept, pitch and roll removed.</summary>
    public void RightCar()
    {
        Transform.Position += System.Numerics.Vector3.UnitY;
        Transform.Rotation = MathUtil.LookRotation(Transform.Forward, System.Numerics.Vector3.UnitY);
    }
}
