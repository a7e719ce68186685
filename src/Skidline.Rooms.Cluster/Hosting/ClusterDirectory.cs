using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Grains;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>The directory as a room server uses it: report, reserve a name, find a room, read the lobby.</summary>
public sealed class ClusterDirectory(IGrainFactory grains)
{
    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(0);

    public Task Report(ServerReport report) => grains.GetGrain<IServerGrain>(report.ServerId).Report(report);

    public Task Leave(string serverId) => grains.GetGrain<IServerGrain>(serverId).Leave();

    public Task<Placement> Reserve(string name, string askingServer) => Lobby.Reserve(name, askingServer);

    public Task Release(string name, string serverId) => Lobby.Release(name, serverId);

    public Task<RoomLocation?> Find(string name) => grains.GetGrain<IRoomGrain>(name).Find();

    /// <summary>The server making a room that is placed but not reported yet.</summary>
    public Task<ServerInfo?> HeldFor(string name) => Lobby.HeldFor(name);

    public Task<LobbyPage> Since(long version) => Lobby.Since(version);

    public Task<IReadOnlyList<ServerInfo>> Servers() => Lobby.Servers();
}
