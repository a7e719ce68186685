using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>One contact point of a collision: where, and the surface normal pointing at the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision callback receives: the other object, every contact point, and the relative velocity
/// (the other's velocity minus the receiver's, taken before the step that found the contact).
/// </summary>
public sealed class Collision
{
    // A car on a map's triangles meets a handful of shape pairs of up to four points each (over 32 seen on map 1).
    private readonly List<ContactPoint> _contacts = new(64);

    /// <summary>The other object: its rigid body's object, or the static collider's object.</summary>
    public SceneObject? Other { get; internal set; }

    /// <summary>The other side's collider that was touched (the first one when several are).</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The other side's rigid body, or null for static scenery.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The larger of the closing speeds at the contact points, from the velocities before the step.</summary>
    public float ImpactSpeed { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public ContactPoint GetContact(int index) => _contacts[index];

    internal void Reset(SceneObject? other, Vector3 relativeVelocity)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }

    internal void Reset(SceneObject? other, Collider? collider, Rigidbody? rigidbody, Vector3 relativeVelocity)
    {
        Reset(other, relativeVelocity);
        Collider = collider;
        Rigidbody = rigidbody;
        ImpactSpeed = 0f;
    }

    internal void AddContact(ContactPoint p) => _contacts.Add(p);
}
