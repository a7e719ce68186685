using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>
/// A solid shape on an object. Under a <see cref="Rigidbody"/> (on the same object or a parent) it becomes
/// part of that body; without one it is static scenery. Its surface tag is its object's tag.
/// </summary>
public abstract class Collider : Component
{
    private readonly List<RigidBodyShape> _shapes = new();
    private float _friction = 0.8f;
    private float _bounciness;

    /// <summary>Coulomb friction against other colliders (the pair uses the larger value).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = Math.Max(0f, value);
    }

    /// <summary>0 no bounce .. 1 fully elastic (the pair uses the larger value).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The body this collider is part of, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The surface tag a wheel or ray reads: the object's tag.</summary>
    public string SurfaceTag => SceneObject.Tag;

    internal PhysicsSystem? Owner { get; set; }

    /// <summary>The Jitter body of a static collider (null while attached to a rigid body).</summary>
    internal RigidBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes => _shapes;

    internal bool Registered { get; set; }

    /// <summary>True for shapes that can only be static (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Adds this collider's shapes; <paramref name="toBody"/> maps the collider's local space into the body frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody);

    /// <summary>Rebuilds the collider after its size or shape data changed.</summary>
    public void Refresh()
    {
        if (Registered)
        {
            Owner?.RebuildCollider(this);
        }
    }

    protected override void OnEnable() => PhysicsSystem.Require(Runtime).AddCollider(this);

    protected override void OnDisable() => Owner?.RemoveCollider(this);

    /// <summary>Splits a collider-to-body matrix into offset, rotation and per-axis scale.</summary>
    internal static void Split(Matrix4x4 toBody, Vector3 center, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        if (!Matrix4x4.Decompose(toBody, out scale, out rotation, out _))
        {
            scale = Vector3.One;
            rotation = Quaternion.Identity;
        }

        scale = Vector3.Abs(scale);
        offset = Vector3.Transform(center, toBody);
    }
}
