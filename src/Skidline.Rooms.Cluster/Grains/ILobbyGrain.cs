using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

/// <summary>
/// The cluster-wide lobby: every live server's rooms, names unique across the cluster, placement of new
/// rooms and the list with its changes. One activation (key 0) holds it; it is soft state that the servers'
/// reports rebuild within a report period should its silo die.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>Takes a server's whole state; rooms it no longer reports leave the list.</summary>
    Task Report(ServerReport report);

    /// <summary>
    /// Holds <paramref name="name"/> for the least-loaded server with room for one more, unless the name is taken
    /// anywhere; <paramref name="askingServer"/> wins a tie.
    /// </summary>
    Task<Placement> Reserve(string name, string askingServer);

    /// <summary>Lets a held name go (the create on the chosen server failed).</summary>
    Task Release(string name, string serverId);

    /// <summary>The list after <paramref name="version"/>: changes only, or every room when that version is unknown (0, or too old).</summary>
    Task<LobbyPage> Since(long version);

    /// <summary>Where a room lives, or null when no live server has it.</summary>
    Task<RoomLocation?> Find(string name);

    /// <summary>The server a name is held for (placed there, not reported by it yet), or null.</summary>
    Task<ServerInfo?> HeldFor(string name);

    Task<IReadOnlyList<ServerInfo>> Servers();

    /// <summary>Drops a server and its rooms at once (it stopped, or its silo was declared dead).</summary>
    Task Forget(string serverId);
}
