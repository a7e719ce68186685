namespace Skidline.Rooms.Server.Directory;

/// <summary>
/// What a room server asks of the place that knows every server and room: one server alone
/// (<see cref="LocalRoomDirectory"/>) or many behind one lobby. Every call may go over the network, so
/// the host awaits it off the server's thread and posts the answer back into the state machine.
/// Everything a server tells it is soft state: re-reported every second or two, and a server whose
/// reports stop is expired with its rooms.
/// <para>
/// What servers rely on: a server expires a few missed reports after its last (its rooms leave every lobby
/// within 10 s of its death, lobby polls included); <see cref="Withdraw"/> takes them off at once; a name is
/// taken while any live server reports a room of that name or a placement holds it; <see cref="Locate"/> also
/// finds a placed room not yet reported; <see cref="Lobby"/> lists visible rooms only, each with the id of
/// its server, and a removal stays answerable as a change for as long as versions since it are. Calls may
/// throw or hang: the host gives each 5 s and answers the player as the lobby does when a service is down.
/// </para>
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This server and all its rooms as they are now; sent when they change and every second or two anyway.</summary>
    Task Publish(ServerReport report, CancellationToken cancel = default);

    /// <summary>
    /// Reserves <paramref name="room"/> across all servers for a new room and picks the server it is made on
    /// (the least loaded with room for it). A reservation lapses unless the picked server reports the room soon.
    /// </summary>
    Task<Placement> Place(string room, int maxPlayers, string askingServer, CancellationToken cancel = default);

    /// <summary>The server that holds <paramref name="room"/> (or is making it, placed but not reported yet), or null when no server does.</summary>
    Task<DirectoryServer?> Locate(string room, CancellationToken cancel = default);

    /// <summary>
    /// The lobby of every server: the rooms changed since <paramref name="since"/> (a version an earlier answer
    /// gave), with removed ones marked; the whole list when <paramref name="since"/> is 0 or too old to answer from.
    /// </summary>
    Task<LobbyChanges> Lobby(long since, CancellationToken cancel = default);

    /// <summary>A server stopping on purpose: its rooms leave every lobby now rather than at its expiry.</summary>
    Task Withdraw(string serverId, CancellationToken cancel = default);
}

/// <summary>A room server as the directory hands it out: clients are sent to <see cref="Host"/> and <see cref="Port"/>.</summary>
public sealed record DirectoryServer(string ServerId, string Host, int Port);

/// <summary>One server's report: where clients reach it, how much it can hold, how loaded it is, and its rooms.</summary>
public sealed record ServerReport(DirectoryServer Server, int RoomCapacity, int PlayerCapacity, int Players, IReadOnlyList<DirectoryRoom> Rooms);

/// <summary>A room as its server reports it; hidden rooms are reported too (their names stay taken) but never listed.</summary>
public sealed record DirectoryRoom(string Name, int Players, int MaxPlayers, bool Open, bool Visible, IReadOnlyDictionary<string, string> Props);

/// <summary>How a placement went.</summary>
public enum PlacementOutcome
{
    /// <summary>The name is reserved and <see cref="Placement.Server"/> makes the room.</summary>
    Placed,

    /// <summary>A room of that name exists or is being made on some server.</summary>
    NameTaken,

    /// <summary>No server has room for another room.</summary>
    NoCapacity,
}

/// <summary>The directory's answer to a new room: where it goes, or why it cannot be made.</summary>
public sealed record Placement(PlacementOutcome Outcome, DirectoryServer? Server)
{
    public static Placement On(DirectoryServer server) => new(PlacementOutcome.Placed, server);

    public static readonly Placement Taken = new(PlacementOutcome.NameTaken, null);

    public static readonly Placement Full = new(PlacementOutcome.NoCapacity, null);
}

/// <summary>
/// A listed room of the lobby of every server, with the server that holds it; <see cref="Removed"/> marks a
/// delta that takes it off (a room closed, hidden, or gone with its server).
/// </summary>
public sealed record LobbyRoom(string Name, string ServerId, int Players, int MaxPlayers, bool Open, bool Removed, IReadOnlyDictionary<string, string> Props);

/// <summary>
/// An answer of <see cref="IRoomDirectory.Lobby"/>: the version to ask from next time, whether the rooms are the
/// whole list (replacing what the server knew) or the changes since the version asked, and the totals of every server.
/// </summary>
public sealed record LobbyChanges(long Version, bool Full, IReadOnlyList<LobbyRoom> Rooms, int PlayersOnline, int RoomCount)
{
    public static readonly LobbyChanges None = new(0, false, [], 0, 0);
}
