using Orleans.Concurrency;
using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

/// <summary>
/// One room (keyed by its name): its server, map, players and flags. The lobby keeps it current; a join
/// asks it where the room lives, so finds spread over the cluster instead of queueing at the lobby.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>The room as the lobby last saw it; null once it is gone.</summary>
    [OneWay]
    Task Set(RoomLocation? location);

    Task<RoomLocation?> Find();
}
