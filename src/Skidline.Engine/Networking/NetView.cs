using Skidline.Engine.Core;

namespace Skidline.Engine.Networking;

/// <summary>An object's identity in a room: who owns it, and remote calls on it.</summary>
public sealed class NetView : Component
{
    /// <summary>The room service, or null in single player.</summary>
    public IRoomService? Service => Runtime.GetService<IRoomService>();

    /// <summary>The room-wide id the service gave the object; 0 while it is not networked.</summary>
    public int ViewId { get; set; }

    /// <summary>The owner's actor number; 0 for a room object (the master controls it).</summary>
    public int OwnerActorNumber { get; set; }

    /// <summary>The local player owns this object; always true without a room service.</summary>
    public bool IsMine => Service?.IsMine(this) ?? true;

    /// <summary>Calls <paramref name="method"/> on this object's copies; nothing without a room service.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) => Service?.Rpc(this, method, target, args);
}
