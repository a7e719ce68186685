/*
 * Builds a Jitter capsule, or a sphere when no straight part remains, from local dimensions scaled
 * into the body frame. The result is wrapped in a ColliderShape that links it back to this
 * collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skidline.Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody)
    {
        Split(toBody, Center, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        float axisScale = Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The cross-section must stay round, so the larger of the two scales across the axis sets
        // the radius.
        float radiusScale = Direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = Math.Max(1e-3f, MathF.Abs(Radius) * radiusScale);
        // Jitter's length excludes the caps: height 2 and radius 0.5 at scale 1 leave 1. A height
        // below the diameter gives 0.
        float length = Math.Max(0f, (MathF.Abs(Height) * axisScale) - (2f * r));

        // Jitter's capsule lies along its y axis.
        Quaternion toAxis = Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The right-hand rotation applies first: y is turned onto the chosen axis, then into the
        // body's frame.
        into.Add(new ColliderShape(this, shape, offset, rotation * toAxis));
    }
}
