using Skidline.Engine.Core;

namespace Skidline.Engine.Networking;

/// <summary>An object's identity in a room: who owns it, and remote calls on it.</summary>
public sealed class NetView : Component
{
    /// <summary>The room service, or null in single player.</summary>
    public IRoomService? Service => Runtime.GetService<IRoomService>();

    /// <summary>The local player owns this object; always true without a room service.</summary>
    public bool IsMine => Service?.IsMine(this) ?? true;

    /// <summary>The owner's actor number in the room; 0 without a room service.</summary>
    public int OwnerActorNumber => Service?.OwnerActorNumber(this) ?? 0;

    /// <summary>Calls <paramref name="method"/> on this object's copies; nothing without a room service.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) => Service?.Rpc(this, method, target, args);
}
