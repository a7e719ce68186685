namespace Skidline.Engine.Networking;

/// <summary>Where the client is on its way into a room and out again.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>A player in the room: actor numbers are never reused within a room, nicknames never shared.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName, bool IsLocal);

/// <summary>A room as the lobby lists it; <see cref="RemovedFromList"/> marks an update that takes it off.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList, IReadOnlyDictionary<string, string> Properties)
{
    public static readonly IReadOnlyDictionary<string, string> NoProperties = new Dictionary<string, string>();
}

/// <summary>How a new room is made.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = 10;

    public bool IsVisible { get; init; } = true;

    /// <summary>Custom properties (the map); the lobby lists them all.</summary>
    public IReadOnlyDictionary<string, string>? Properties { get; init; }
}

/// <summary>Why an operation failed, as the service's callbacks report it.</summary>
public static class RoomReturnCode
{
    public const short RoomNameTaken = 1;
    public const short RoomFull = 2;
    public const short RoomClosed = 3;
    public const short RoomNotFound = 4;

    /// <summary>The client could not send the operation (not connected, or not in the right state).</summary>
    public const short NotReady = -1;
}

/// <summary>
/// The room service's callbacks, delivered on the main thread from the service's message pump. Implement the
/// ones wanted and register with <see cref="IRoomService.AddCallbackTarget"/> when activated.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster()
    {
    }

    /// <summary>The connection ended or could not be made; <paramref name="cause"/> is the technical cause.</summary>
    void OnDisconnected(string cause)
    {
    }

    /// <summary>The connection ended or could not be made, with a reason the player reads; by default the technical cause goes to <see cref="OnDisconnected(string)"/>.</summary>
    void OnDisconnected(RoomDisconnect disconnect) => OnDisconnected(disconnect.Detail);

    void OnJoinedLobby()
    {
    }

    void OnLeftLobby()
    {
    }

    /// <summary>The rooms that changed: the whole list after joining the lobby, then only changes.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
    }

    void OnCreatedRoom()
    {
    }

    void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, string> properties)
    {
    }

    /// <summary>Any other operation the server refused (a forbidden or malformed request, a full cache).</summary>
    void OnOperationFailed(string operation, short returnCode, string message)
    {
    }
}
