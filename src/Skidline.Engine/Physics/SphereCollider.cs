/*
 * Adds one sphere to the caller's shape list, placed by splitting the collider-to-body matrix into
 * offset, rotation and scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skidline.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody)
    {
        Split(toBody, Center, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        // A negative radius counts by its size, and the floor keeps the result above zero: 0.5
        // under scale (1, 3, 2) gives 1.5, while radius 0 gives 0.001.
        float r = Math.Max(1e-3f, MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        into.Add(new ColliderShape(this, new SphereShape(r), offset, rotation));
    }
}
