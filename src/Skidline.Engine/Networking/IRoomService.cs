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
    MasterClient,
}

/// <summary>
/// The room service as the game sees it: register an implementation with
/// <c>GameRuntime.SetService&lt;IRoomService&gt;</c>. Without one the game is single player: every object
/// is the local player's and remote calls go nowhere. Results arrive as <see cref="IRoomCallbacks"/> on the
/// main thread; operations return false when they cannot be sent and never throw.
/// The members with bodies describe a service that is never connected, so a test double needs only the first four.
/// </summary>
public interface IRoomService
{
    /// <summary>The client is in a room.</summary>
    bool InRoom { get; }

    /// <summary>The local player owns the object of this view.</summary>
    bool IsMine(NetView view);

    /// <summary>Sends a remote call of <paramref name="method"/> on the view's object.</summary>
    void Rpc(NetView view, string method, RpcTarget target, params object?[] args);

    /// <summary>Leaves the service (its callbacks take the player back to the lobby).</summary>
    void Disconnect();

    RoomClientState State => RoomClientState.Disconnected;

    /// <summary>
    /// False holds the room's object messages (creations, destroys, remote calls, motion) in order: the game
    /// clears it before it loads a map and sets it once the map and its catalogues are ready. Leaving a room sets it.
    /// </summary>
    bool IsMessageQueueRunning { get => true; set { } }

    /// <summary>A connection to the server is up (it may not have been welcomed yet).</summary>
    bool IsConnected => false;

    /// <summary>Connected and welcomed: operations may be sent.</summary>
    bool IsConnectedAndReady => false;

    bool InLobby => false;

    /// <summary>The local nickname, sent with the player to the rooms it joins.</summary>
    string NickName { get => ""; set { } }

    /// <summary>Why the room service would refuse this nickname, in words for the player; null when it takes it.</summary>
    string? NicknameProblem(string nickName) => null;

    /// <summary>The app version announced when connecting; a server may refuse another.</summary>
    string AppVersion { get => ""; set { } }

    /// <summary>Players connected to the server, updated while in the lobby.</summary>
    int PlayersOnline => 0;

    /// <summary>The rooms the lobby shows (empty outside the lobby).</summary>
    IReadOnlyList<RoomInfo> RoomList => [];

    string? RoomName => null;

    IReadOnlyDictionary<string, string> RoomProperties => RoomInfo.NoProperties;

    /// <summary>Everybody in the room, the local player included, by actor number.</summary>
    IReadOnlyList<RoomPlayer> Players => [];

    RoomPlayer? LocalPlayer => null;

    /// <summary>The other players of the room.</summary>
    IReadOnlyList<RoomPlayer> Others => Players.Where(p => !p.IsLocal).ToArray();

    RoomPlayer? MasterClient => null;

    bool IsMasterClient => false;

    /// <summary>Connects with the service's settings; ends in OnConnectedToMaster or OnDisconnected.</summary>
    bool Connect() => false;

    bool JoinLobby(string lobby) => false;

    bool LeaveLobby() => false;

    /// <summary>Ends in OnCreatedRoom then OnJoinedRoom, or OnCreateRoomFailed.</summary>
    bool CreateRoom(string name, RoomOptions options) => false;

    /// <summary>Ends in OnJoinedRoom or OnJoinRoomFailed.</summary>
    bool JoinRoom(string name) => false;

    /// <summary>Ends in OnLeftRoom.</summary>
    bool LeaveRoom() => false;

    /// <summary>Master only: changes the room's properties and whether it takes new players.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, string> properties, bool open = true, bool visible = true) => false;

    /// <summary>Creates the template here at once and on every client in the room, also on later joiners; owned by the local player.</summary>
    SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => null;

    /// <summary>Master only: like <see cref="Instantiate"/>, but the object belongs to the room and outlives its creator.</summary>
    SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation) => null;

    /// <summary>Removes a networked object here and on every client; only its owner (or the master, for room objects) may.</summary>
    void Destroy(NetView view)
    {
    }

    void AddCallbackTarget(IRoomCallbacks target)
    {
    }

    void RemoveCallbackTarget(IRoomCallbacks target)
    {
    }
}
