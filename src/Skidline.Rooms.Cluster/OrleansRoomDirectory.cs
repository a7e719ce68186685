using Skidline.Rooms.Cluster.Hosting;
using Skidline.Rooms.Server.Directory;
using Grained = Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster;

/// <summary>
/// The room server's directory on the cluster's grains: what the host publishes, places, locates and lists
/// goes to the lobby, server and room grains. <paramref name="playerCapacity"/>, when given, is what this
/// server offers the cluster instead of its connection limit.
/// </summary>
public sealed class OrleansRoomDirectory(ClusterDirectory grains, int? playerCapacity = null) : IRoomDirectory
{
    public Task Publish(ServerReport report, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        var rooms = new Grained.DirectoryRoom[report.Rooms.Count];
        for (int i = 0; i < rooms.Length; i++)
        {
            DirectoryRoom r = report.Rooms[i];
            rooms[i] = new Grained.DirectoryRoom(r.Name, r.Players, r.MaxPlayers, r.Open, r.Visible, new Dictionary<string, string>(r.Props, StringComparer.Ordinal));
        }

        DirectoryServer s = report.Server;
        return grains.Report(new Grained.ServerReport(s.ServerId, s.Host, s.Port, playerCapacity ?? report.PlayerCapacity, report.RoomCapacity, report.Players, rooms));
    }

    public async Task<Placement> Place(string room, int maxPlayers, string askingServer, CancellationToken cancel = default)
    {
        Grained.Placement placed = await grains.Reserve(room, askingServer).ConfigureAwait(false);
        return placed.Outcome switch
        {
            Grained.PlacementOutcome.Placed => Placement.On(new DirectoryServer(placed.ServerId, placed.Host, placed.Port)),
            Grained.PlacementOutcome.NameTaken => Placement.Taken,
            _ => Placement.Full,
        };
    }

    public async Task<DirectoryServer?> Locate(string room, CancellationToken cancel = default)
    {
        if (await grains.Find(room).ConfigureAwait(false) is { } at)
        {
            return new DirectoryServer(at.ServerId, at.Host, at.Port);
        }

        // A join that follows a create closely finds the room on its way to its server.
        Grained.ServerInfo? making = await grains.HeldFor(room).ConfigureAwait(false);
        return making is null ? null : new DirectoryServer(making.ServerId, making.Host, making.Port);
    }

    public async Task<LobbyChanges> Lobby(long since, CancellationToken cancel = default)
    {
        Grained.LobbyPage page = await grains.Since(since).ConfigureAwait(false);
        var rooms = new LobbyRoom[page.Changes.Count];
        for (int i = 0; i < rooms.Length; i++)
        {
            Grained.LobbyChange c = page.Changes[i];
            rooms[i] = new LobbyRoom(c.Name, c.ServerId, c.Players, c.MaxPlayers, c.Open, c.Removed, c.Props);
        }

        return new LobbyChanges(page.Version, page.Full, rooms, page.Players, page.Rooms);
    }

    public Task Withdraw(string serverId, CancellationToken cancel = default) => grains.Leave(serverId);
}
