using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

public sealed class RoomGrain : Grain, IRoomGrain
{
    private RoomLocation? _location;
    private bool _told;

    public Task Set(RoomLocation? location)
    {
        _location = location;
        _told = true;
        if (location is null)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public async Task<RoomLocation?> Find()
    {
        // A fresh activation (its silo died, or it was idle) knows nothing yet: the lobby does.
        if (!_told)
        {
            _location = await GrainFactory.GetGrain<ILobbyGrain>(0).Find(this.GetPrimaryKeyString());
            _told = true;
        }

        return _location;
    }
}
