using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>One contact point of a collision: where, and the surface normal pointing at the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision callback receives: the other object, every contact point, and the relative velocity.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new();

    public SceneObject? Other { get; internal set; }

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

    internal void AddContact(ContactPoint p) => _contacts.Add(p);
}
