using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Networking;

/// <summary>A player of the room: actor number and nickname.</summary>
public readonly record struct RoomPlayer(int ActorNumber, string NickName);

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

    /// <summary>Leaves the service (its callbacks take the player back to the lobby).</summary>
    void Disconnect();

    /// <summary>Connected and able to send operations.</summary>
    bool IsConnectedAndReady => IsConnected;

    /// <summary>The current room's name, or null outside a room.</summary>
    string? RoomName => null;

    /// <summary>The local player, when connected.</summary>
    RoomPlayer? LocalPlayer => null;

    /// <summary>Every player of the room, the local one included.</summary>
    IReadOnlyList<RoomPlayer> Players => [];

    /// <summary>The other players of the room.</summary>
    IReadOnlyList<RoomPlayer> Others => [];

    /// <summary>
    /// Creates the template of this name here at once and on every client of the room, also on clients that
    /// join later; the local copy, owned by the local player, or null when it cannot be created.
    /// </summary>
    SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => null;

    /// <summary>The actor number of the view's owner.</summary>
    int OwnerActorNumber(NetView view) => 0;

    /// <summary>Removes the networked object here and on every client.</summary>
    void Destroy(NetView view)
    {
    }

    /// <summary>Leaves the room; the left-room callback follows.</summary>
    void LeaveRoom()
    {
    }
}

/// <summary>A component the room service tells about the room, on the main thread from its message pump.</summary>
public interface IRoomCallbacks
{
    void OnPlayerEnteredRoom(RoomPlayer player);

    void OnPlayerLeftRoom(RoomPlayer player);

    void OnLeftRoom();

    void OnDisconnected();
}
