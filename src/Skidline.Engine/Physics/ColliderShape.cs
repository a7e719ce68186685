using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skidline.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was built for (ray hits and pair filters need it).</summary>
internal interface IColliderShape
{
    /// <summary>Null only for a triangle of a static world made ahead whose collider has not claimed it yet.</summary>
    Collider? Collider { get; }
}

/// <summary>
/// A convex collider's shape placed in its body: the body's origin is its centre of mass, so the shape
/// sits at its offset minus the centre of mass and moves when the centre of mass does.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 offset, Quaternion rotation)
        : base(shape, offset.ToJ(), rotation.ToJMatrix())
    {
        Collider = collider;
        Offset = offset;
    }

    public Collider? Collider { get; }

    /// <summary>Where the shape sits relative to the body's object, in its local axes.</summary>
    public Vector3 Offset { get; }

    public void PlaceForCenterOfMass(Vector3 com) => Translation = (Offset - com).ToJ();
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle(Collider? collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

/// <summary>The shape's vertices in body space, for convex meshes.</summary>
internal static class ShapeBuild
{
    public static JVector[] ToJ(ReadOnlySpan<Vector3> points, Matrix4x4 m)
    {
        var result = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = Vector3.Transform(points[i], m).ToJ();
        }

        return result;
    }
}
