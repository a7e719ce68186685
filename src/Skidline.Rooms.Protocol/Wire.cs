namespace Skidline.Rooms.Protocol;

/// <summary>How a message travels: every room event in order, motion on its own channel where late ones drop.</summary>
public enum Lane : byte
{
    Reliable = 0,
    Motion = 1,
}

/// <summary>The first byte of every message.</summary>
public enum Op : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoom = 6,
    Instantiate = 7,
    Destroy = 8,
    Rpc = 9,
    SetNickname = 10,

    // both ways, relayed untouched
    Motion = 20,

    // server to client
    Welcome = 40,
    JoinedLobby = 41,
    LeftLobby = 42,
    RoomList = 43,
    LobbyStats = 44,
    OpFailed = 45,
    JoinedRoom = 46,
    LeftRoom = 47,
    PlayerEntered = 48,
    PlayerLeft = 49,
    MasterChanged = 50,
    RoomChanged = 51,
    Instantiated = 52,
    Destroyed = 53,
    RpcEvent = 54,
    NicknameSet = 55,

    /// <summary>The room lives (or is made) on another server: go there with this ticket.</summary>
    Redirect = 56,
}

/// <summary>Why an operation or a connection failed; zero is success.</summary>
public enum ReturnCode : short
{
    Ok = 0,
    RoomNameTaken = 1,
    RoomFull = 2,
    RoomClosed = 3,
    RoomNotFound = 4,
    NotInLobby = 5,
    NotInRoom = 6,
    AlreadyInRoom = 7,
    NotAllowed = 8,
    Malformed = 9,
    RateLimited = 10,
    CacheFull = 11,
    ViewIdTaken = 12,
    UnknownView = 13,
    TooManyRooms = 14,
    TooManyObjects = 15,
    ServiceUnavailable = 16,

    // connection request
    BadKey = 20,
    ProtocolMismatch = 21,
    AppVersionMismatch = 22,
    BadNickname = 23,
    ServerFull = 24,
    BadRequest = 25,
    BadTicket = 26,

    // the server closed the connection
    Kicked = 30,
    ServerStopping = 31,
}

/// <summary>Who receives a remote call; the buffered flag keeps it for later joiners.</summary>
public enum RpcTargetCode : byte
{
    All = 0,
    Others = 1,
    Master = 2,
    BufferedFlag = 0x80,
    AllBuffered = All | BufferedFlag,
    OthersBuffered = Others | BufferedFlag,
}

/// <summary>The second byte of a room list: whether it replaces the client's list, and whether pages follow.</summary>
[Flags]
public enum RoomListFlags : byte
{
    None = 0,
    Full = 1,
    More = 2,
}

/// <summary>Sizes the server refuses to exceed, so no field can grow without bound.</summary>
public static class Limits
{
    public const ushort ProtocolVersion = 2;

    /// <summary>The UDP port a server takes and a client tries when none is given.</summary>
    public const int DefaultPort = 42500;
    public const int MaxKeyBytes = 64;
    public const int MaxAppVersionBytes = 32;
    public const int MaxNicknameBytes = 48;
    public const int MaxRoomNameBytes = 64;
    public const int MaxLobbyNameBytes = 64;
    public const int MaxProps = 8;
    public const int MaxPropKeyBytes = 32;
    public const int MaxPropValueBytes = 128;
    public const int MaxTemplateBytes = 96;
    public const int MaxMethodBytes = 64;
    public const int MaxRpcArgs = 8;
    public const int MaxRpcStringBytes = 256;
    public const int MaxMessageBytes = 4096;
    public const int MaxPlayersPerRoom = 10;
    public const int MaxRooms = 1000;

    /// <summary>The longest redirect ticket, as text.</summary>
    public const int MaxTicketBytes = 512;

    /// <summary>The longest host name a redirect names (a DNS name's limit).</summary>
    public const int MaxHostBytes = 253;

    /// <summary>Each actor creates views in [actor × this + 1, actor × this + this − 1]; actor 0 is the room.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>The highest actor number a room hands out, so view ids stay inside an int.</summary>
    public const int MaxActorNumber = 2_000_000;

    /// <summary>Buffered events a room keeps for later joiners.</summary>
    public const int MaxCachedEvents = 5000;

    /// <summary>Fragments a reliable message may arrive in (about 1 KB each).</summary>
    public const int MaxFragments = 16;

    /// <summary>Fragments a client takes in one message; anything larger the transport drops without a word.</summary>
    public const int ClientMaxFragments = 256;

    /// <summary>
    /// The most bytes of one room-list message. A thousand rooms with every property at its limit come to
    /// about 1.4 MB, so the list goes as pages, each far inside <see cref="ClientMaxFragments"/>.
    /// </summary>
    public const int RoomListPageBytes = 16 * 1024;
}

/// <summary>A message that breaks the format or a limit.</summary>
public sealed class ProtocolException(string message) : Exception(message);
