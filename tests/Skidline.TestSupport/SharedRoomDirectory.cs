using System.Net;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;

namespace Skidline.TestSupport;

/// <summary>
/// One directory in memory for the room servers of a test: soft state as a cluster keeps it (reports expire,
/// reservations lapse), names unique across servers, placement on the least loaded, and the lobby of every
/// server as versioned changes. Each call answers from the thread pool, as one over the network would.
/// </summary>
public sealed class SharedRoomDirectory(TimeProvider? clock = null) : IRoomDirectory
{
    /// <summary>The secret the servers of a test share.</summary>
    public static readonly byte[] Secret = "a secret the test servers share"u8.ToArray();

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly object _gate = new();
    private readonly Dictionary<string, (ServerReport Report, long SeenMs)> _servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Server, long UntilMs)> _reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (LobbyRoom Room, long Version)> _listed = new(StringComparer.Ordinal);
    private long _version, _horizon;

    /// <summary>A server whose reports stopped this long ago is gone with its rooms.</summary>
    public int ServerTtlMs { get; init; } = 3000;

    /// <summary>How long a name stays reserved for a room its server has not reported yet.</summary>
    public int ReservationMs { get; init; } = 10_000;

    /// <summary>When true, every call fails, as a directory that cannot be reached.</summary>
    public bool Down { get; set; }

    public int Places { get; private set; }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A server's settings for this directory: the shared secret, quick reports, and the given id.</summary>
    public ServerConfig ConfigFor(string serverId, ServerConfig? basis = null) =>
        (basis ?? new ServerConfig()) with { Directory = this, ServerId = serverId, ClusterSecret = Secret, DirectoryReportMs = 200 };

    /// <summary>A server of this directory on a free loopback port, running.</summary>
    public ServerHost StartServer(string serverId, ServerConfig? basis = null, Action<string>? log = null, TimeProvider? clock = null)
    {
        var host = new ServerHost(ConfigFor(serverId, basis), log, clock);
        if (!host.Start(IPAddress.Loopback, 0))
        {
            throw new InvalidOperationException("no free port");
        }

        host.RunInBackground();
        return host;
    }

    /// <summary>The servers the directory holds alive now.</summary>
    public IReadOnlyList<string> LiveServers()
    {
        lock (_gate)
        {
            Expire();
            return [.. _servers.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>The server a room is on, as the directory knows it now.</summary>
    public string? ServerOf(string room)
    {
        lock (_gate)
        {
            Expire();
            return Holder(room)?.Server.ServerId;
        }
    }

    private async Task Hop()
    {
        await Task.Yield();
        if (Down)
        {
            throw new IOException("the directory cannot be reached");
        }
    }

    public async Task Publish(ServerReport report, CancellationToken cancel = default)
    {
        await Hop();
        lock (_gate)
        {
            _servers[report.Server.ServerId] = (report, Now);
            foreach (DirectoryRoom room in report.Rooms)
            {
                if (_reserved.TryGetValue(room.Name, out var r) && r.Server == report.Server.ServerId)
                {
                    _reserved.Remove(room.Name);
                }
            }

            Relist();
        }
    }

    public async Task<Placement> Place(string room, int maxPlayers, string askingServer, CancellationToken cancel = default)
    {
        await Hop();
        lock (_gate)
        {
            Places++;
            Expire();
            if (Holder(room) is not null || _reserved.ContainsKey(room))
            {
                return Placement.Taken;
            }

            ServerReport? best = null;
            int bestLoad = int.MaxValue;
            foreach ((ServerReport report, _) in _servers.Values.OrderBy(s => s.Report.Server.ServerId, StringComparer.Ordinal))
            {
                int reservedHere = _reserved.Values.Count(r => r.Server == report.Server.ServerId);
                int load = report.Players + report.Rooms.Sum(r => r.Players) + reservedHere;
                if (report.Rooms.Count + reservedHere < report.RoomCapacity && load < bestLoad)
                {
                    (best, bestLoad) = (report, load);
                }
            }

            if (best is null)
            {
                return Placement.Full;
            }

            _reserved[room] = (best.Server.ServerId, Now + ReservationMs);
            return Placement.On(best.Server);
        }
    }

    public async Task<DirectoryServer?> Locate(string room, CancellationToken cancel = default)
    {
        await Hop();
        lock (_gate)
        {
            Expire();
            return Holder(room)?.Server
                ?? (_reserved.TryGetValue(room, out var r) && _servers.TryGetValue(r.Server, out var at) ? at.Report.Server : null);
        }
    }

    public async Task<LobbyChanges> Lobby(long since, CancellationToken cancel = default)
    {
        await Hop();
        lock (_gate)
        {
            Expire();
            bool full = since <= 0 || since < _horizon || since > _version;
            var rooms = _listed.Values.Where(l => full ? !l.Room.Removed : l.Version > since).Select(l => l.Room).ToList();
            int players = _servers.Values.Sum(s => s.Report.Players);
            int count = _servers.Values.Sum(s => s.Report.Rooms.Count);
            return new LobbyChanges(_version, full, rooms, players, count);
        }
    }

    public async Task Withdraw(string serverId, CancellationToken cancel = default)
    {
        await Hop();
        lock (_gate)
        {
            _servers.Remove(serverId);
            Relist();
        }
    }

    private ServerReport? Holder(string room) =>
        _servers.Values.Select(s => s.Report).FirstOrDefault(r => r.Rooms.Any(x => x.Name == room));

    private void Expire()
    {
        long now = Now;
        int before = _servers.Count;
        foreach (string id in _servers.Where(s => now - s.Value.SeenMs > ServerTtlMs).Select(s => s.Key).ToList())
        {
            _servers.Remove(id);
        }

        foreach (string name in _reserved.Where(r => r.Value.UntilMs < now).Select(r => r.Key).ToList())
        {
            _reserved.Remove(name);
        }

        if (_servers.Count != before)
        {
            Relist();
        }
    }

    /// <summary>The listed rooms of every live server against the last listing: each change gets a new version.</summary>
    private void Relist()
    {
        var now = new Dictionary<string, LobbyRoom>(StringComparer.Ordinal);
        foreach ((ServerReport report, _) in _servers.Values)
        {
            foreach (DirectoryRoom r in report.Rooms)
            {
                if (r.Visible)
                {
                    now.TryAdd(r.Name, new LobbyRoom(r.Name, report.Server.ServerId, r.Players, r.MaxPlayers, r.Open, false, r.Props));
                }
            }
        }

        foreach ((string name, LobbyRoom room) in now)
        {
            if (!_listed.TryGetValue(name, out var was) || !Same(was.Room, room))
            {
                _listed[name] = (room, ++_version);
            }
        }

        foreach ((string name, (LobbyRoom room, long _)) in _listed.ToList())
        {
            if (!room.Removed && !now.ContainsKey(name))
            {
                _listed[name] = (room with { Removed = true }, ++_version);
            }
        }

        // Removals are kept a while, so a server that asks often hears them as changes.
        if (_listed.Count > 4096)
        {
            foreach (string name in _listed.Where(l => l.Value.Room.Removed).Select(l => l.Key).ToList())
            {
                _horizon = Math.Max(_horizon, _listed[name].Version);
                _listed.Remove(name);
            }
        }
    }

    private static bool Same(LobbyRoom a, LobbyRoom b) =>
        a.Removed == b.Removed && a.ServerId == b.ServerId && a.Players == b.Players && a.MaxPlayers == b.MaxPlayers && a.Open == b.Open
        && a.Props.Count == b.Props.Count && a.Props.All(p => b.Props.TryGetValue(p.Key, out string? v) && v == p.Value);
}
