using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Networking;

/// <summary>Carries a rigid body's motion to the other clients (the rooms issue moves it).</summary>
public sealed class NetRigidbodySync : Component
{
    /// <summary>The body it drives on a copy the local player does not own.</summary>
    public Rigidbody? Rigidbody => GetComponent<Rigidbody>();
}

/// <summary>Carries an object's node pose to the other clients (the rooms issue moves it).</summary>
public sealed class NetTransformSync : Component
{
}
