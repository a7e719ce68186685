namespace Skidline.Rooms.Server.Directory;

/// <summary>
/// One server on its own, as without a cluster: every new room is made where it was asked for (the server
/// has already checked its own names and limits), no room lives anywhere else, and the lobby holds only the
/// server's own rooms. Answers at once, so the server replies as quickly as it always did.
/// </summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public static readonly LocalRoomDirectory Instance = new();

    private static readonly Task<DirectoryServer?> Nowhere = Task.FromResult<DirectoryServer?>(null);
    private static readonly Task<LobbyChanges> NoOtherRooms = Task.FromResult(LobbyChanges.None);

    public Task Publish(ServerReport report, CancellationToken cancel = default) => Task.CompletedTask;

    public Task<Placement> Place(string room, int maxPlayers, string askingServer, CancellationToken cancel = default) =>
        Task.FromResult(Placement.On(new DirectoryServer(askingServer, "", 0)));

    public Task<DirectoryServer?> Locate(string room, CancellationToken cancel = default) => Nowhere;

    public Task<LobbyChanges> Lobby(long since, CancellationToken cancel = default) => NoOtherRooms;

    public Task Withdraw(string serverId, CancellationToken cancel = default) => Task.CompletedTask;
}
