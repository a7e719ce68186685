namespace Skidline.Engine.Physics;

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and rest point along the travel (0 extended, 1 compressed).</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public float Spring { get; set; }

    public float Damper { get; set; }

    public float TargetPosition { get; set; }
}
