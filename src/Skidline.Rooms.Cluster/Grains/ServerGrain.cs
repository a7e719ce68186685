using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

public sealed class ServerGrain(DirectoryOptions options, TimeProvider clock) : Grain, IServerGrain
{
    private ServerReport? _last;
    private long _heardAt;

    public Task Report(ServerReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (report.ServerId != this.GetPrimaryKeyString())
        {
            throw new ArgumentException("a server reports under its own id", nameof(report));
        }

        _last = report;
        _heardAt = clock.GetTimestamp();
        return GrainFactory.GetGrain<ILobbyGrain>(0).Report(report);
    }

    public Task<ServerInfo?> Info()
    {
        if (_last is null || clock.GetElapsedTime(_heardAt) > options.ExpireAfter)
        {
            return Task.FromResult<ServerInfo?>(null);
        }

        return Task.FromResult<ServerInfo?>(new ServerInfo(_last.ServerId, _last.Endpoint, _last.Capacity, _last.Players, _last.Rooms.Count));
    }

    public Task Leave()
    {
        _last = null;
        DeactivateOnIdle();
        return GrainFactory.GetGrain<ILobbyGrain>(0).Forget(this.GetPrimaryKeyString());
    }
}
