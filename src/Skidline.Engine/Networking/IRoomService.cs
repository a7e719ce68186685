using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Networking;

/// <summary>Who receives a remote call, and whether the room keeps it for players who join later.</summary>
public enum RpcTarget
{
    All,
    Others,
    AllBuffered,
    OthersBuffered,
}

/// <summary>
/// The room service as the game sees it: register an implementation with
/// <c>GameRuntime.SetService&lt;IRoomService&gt;</c>. Without one the game is single player: every object
/// is the local player's and remote calls go nowhere.
/// </summary>
public interface IRoomService
{
    /// <summary>The client is in a room.</summary>
    bool InRoom { get; }

    /// <summary>The client is connected to the service, in a room or not.</summary>
    bool IsConnected => InRoom;

    /// <summary>The local player owns the object of this view.</summary>
    bool IsMine(NetView view);

    /// <summary>Sends a remote call of <paramref name="method"/> on the view's object.</summary>
    void Rpc(NetView view, string method, RpcTarget target, params object?[] args);

    /// <summary>The local client is the room's master client (the one that creates room objects).</summary>
    bool IsMasterClient => false;

    /// <summary>
    /// Creates an object owned by the room from a pooled template on every client, also on clients that
    /// join later; returns the local copy, or null when the room cannot create it.
    /// </summary>
    SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) => null;

    /// <summary>Leaves the service (its callbacks take the player back to the lobby).</summary>
    void Disconnect();
}
