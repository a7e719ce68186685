/*
 * Keeps one server's latest report in memory, passes it on to the lobby, and answers from its own
 * copy whether the server is alive and has a room. RoomGrain relies on Holds to confirm a location
 * before returning it.
 */
using Orleans.Placement;
using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

/// <summary>Lives on its own server's silo (the server calls it first), so it dies with that server.</summary>
[PreferLocalPlacement]
public sealed class ServerGrain(DirectoryOptions options, TimeProvider clock) : Grain, IServerGrain
{
    private ServerReport? _last;
    private long _heardAt;
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);

    public Task Report(ServerReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        // Checked before anything is stored, so a misdirected report leaves the state untouched.
        if (report.ServerId != this.GetPrimaryKeyString())
        {
            throw new ArgumentException("a server reports under its own id", nameof(report));
        }

        // Stored before the lobby is called, so Holds and Info can answer even if that call fails.
        _last = report;
        _rooms.Clear();
        foreach (DirectoryRoom room in report.Rooms)
        {
            _rooms.Add(room.Name);
        }

        _heardAt = clock.GetTimestamp();
        return GrainFactory.GetGrain<ILobbyGrain>(0).Report(report);
    }

    /// <summary>
    /// Age is judged on each read, so no timer is needed here.
    /// </summary>
    private bool Fresh => _last is not null && clock.GetElapsedTime(_heardAt) <= options.ExpireAfter;

    public Task<bool> Holds(string room) => Task.FromResult(Fresh && _rooms.Contains(room));

    public Task<ServerInfo?> Info()
    {
        if (!Fresh)
        {
            return Task.FromResult<ServerInfo?>(null);
        }

        return Task.FromResult<ServerInfo?>(new ServerInfo(_last!.ServerId, _last.Host, _last.Port, _last.PlayerCapacity, _last.Players, _last.Rooms.Count));
    }

    public Task Leave()
    {
        // Makes Fresh false at once, before the lobby has forgotten the server.
        _last = null;
        _rooms.Clear();
        DeactivateOnIdle();
        return GrainFactory.GetGrain<ILobbyGrain>(0).Forget(this.GetPrimaryKeyString());
    }
}
