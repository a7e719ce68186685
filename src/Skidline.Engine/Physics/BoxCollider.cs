using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skidline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody)
    {
        Split(toBody, Center, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        Vector3 size = Vector3.Max(Vector3.Abs(Size * scale), new Vector3(1e-3f));
        into.Add(new ColliderShape(this, new BoxShape(size.X, size.Y, size.Z), offset, rotation));
    }
}
