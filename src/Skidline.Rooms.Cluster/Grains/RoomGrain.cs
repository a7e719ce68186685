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

        // The lobby that told this may have died before it could say the room went: its server has the last word.
        if (_location is not null && !await GrainFactory.GetGrain<IServerGrain>(_location.ServerId).Holds(_location.Room.Name))
        {
            _location = null;
        }

        return _location;
    }
}
