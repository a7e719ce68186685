using System.Numerics;

namespace Skidline.Engine.Physics;

/// <summary>A wheel's ground contact in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public Vector3 ForwardDir { get; internal set; }

    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>The tyre load in newtons.</summary>
    public float Force { get; internal set; }

    /// <summary>Slip in the rolling direction: negative while accelerating, positive while braking.</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Slip angle in radians (positive when the contact slides to the wheel's right).</summary>
    public float SidewaysSlip { get; internal set; }

    public Collider Collider { get; internal set; }
}
