using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>The closest hit of a ray: where, the surface normal, how far, and what it touched.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.SceneObject.Tag;

    public int Layer => Collider.SceneObject.Layer;
}
