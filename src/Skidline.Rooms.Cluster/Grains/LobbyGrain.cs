/*
 * Keeps the merged state of servers and rooms in memory and answers placement, lookup and listing
 * from it. ServerGrain passes each server's full state to Report, which compares it with what is
 * known and sends the differences through Put and Drop; those two keep the rooms, the listed
 * count, the change log and the room grains in step. Reserve holds a name until a report brings
 * the room, Release gives it up, or Expire sweeps it. Since reads the log, or every visible room
 * when the log does not reach back far enough.
 */
using Orleans.Placement;
using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

/// <summary>
/// The lobby's one activation. Orleans runs its calls one at a time, which is what makes a name unique
/// across the cluster: two creates of one name on two servers meet here and only the first is placed.
/// It starts on the silo of the first server that calls it, which saves that server a hop.
/// </summary>
[PreferLocalPlacement]
public sealed class LobbyGrain(DirectoryOptions options, TimeProvider clock) : Grain, ILobbyGrain
{
    private sealed class ServerRow(ServerReport report, long heardAt)
    {
        public ServerReport Report = report;
        public long HeardAt = heardAt;
        /// <summary>
        /// Names this server owns in _rooms. It can be smaller than Report.Rooms, since repeated
        /// names and names owned by another live server are left out.
        /// </summary>
        public readonly HashSet<string> Rooms = new(StringComparer.Ordinal);
    }

    private readonly record struct Hold(string ServerId, long Until);

    private readonly record struct Logged(long Version, LobbyChange Change);

    private readonly Dictionary<string, ServerRow> _servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomLocation> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Hold> _held = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of entries in _held per server. It must change together with _held, so holds are
    /// removed only through Unhold.
    /// </summary>
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly Queue<Logged> _log = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by Report and Expire, which walk it while calling Drop, Forget and Unhold; none of
    /// those may touch it, because changing a list during a foreach throws.
    /// </summary>
    private readonly List<string> _scratch = new();

    // Starts from the wall clock so that a new activation's versions are above any an old one handed out:
    // a lobby still holding one of those is sent the whole list.
    private long _version;
    /// <summary>
    /// Number of visible rooms in _rooms, adjusted by Put and Drop so that a delta page can give
    /// the total without a count.
    /// </summary>
    private int _listed;
    /// <summary>
    /// Version of the newest change dropped from the log. Every later change is still queued, so a
    /// lobby at exactly this version can still get a delta.
    /// </summary>
    private long _logStart;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Leaves room for 1000 changes per millisecond: an activation started 2 s after another
        // begins 2,000,000 versions higher.
        _version = clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000;
        _logStart = _version;
        // KeepAlive makes the ticks count as use, so the activation and its state are not
        // collected as idle. The ticks do not interleave with calls, so Expire needs no lock.
        this.RegisterGrainTimer(Expire, new GrainTimerCreationOptions(options.CheckEvery, options.CheckEvery) { KeepAlive = true });
        return Task.CompletedTask;
    }

    private long Now => clock.GetTimestamp();

    /// <summary>
    /// Converts to the clock's timestamp units, the same as Now: 10 s at a frequency of 10,000,000
    /// gives 100,000,000.
    /// </summary>
    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * clock.TimestampFrequency);

    public Task Report(ServerReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (!_servers.TryGetValue(report.ServerId, out ServerRow? row))
        {
            row = new ServerRow(report, Now);
            _servers.Add(report.ServerId, row);
        }

        row.Report = report;
        row.HeardAt = Now;
        _seen.Clear();
        foreach (DirectoryRoom room in report.Rooms)
        {
            if (!_seen.Add(room.Name))
            {
                continue;
            }

            // If A and B both report a name and A owns it, B's copy waits here; once A's is
            // dropped, B's next report puts it in the list.
            if (_rooms.TryGetValue(room.Name, out RoomLocation? known) && known.ServerId != report.ServerId && _servers.ContainsKey(known.ServerId))
            {
                // Another live server listed the name first; the later one is not shown, so a join never lands on two rooms.
                continue;
            }

            // The room now counts through the server's own report, so its hold must go or it would
            // be counted twice in Reserve.
            Unhold(room.Name);
            row.Rooms.Add(room.Name);
            var location = new RoomLocation(report.ServerId, report.Host, report.Port, room);
            // Servers repeat their whole state in each report; skipping unchanged rooms keeps them
            // from pushing real changes out of the log.
            if (known is null || !Same(known, location))
            {
                Put(location, known);
            }
        }

        _scratch.Clear();
        foreach (string name in row.Rooms)
        {
            if (!_seen.Contains(name))
            {
                _scratch.Add(name);
            }
        }

        foreach (string name in _scratch)
        {
            row.Rooms.Remove(name);
            Drop(name);
        }

        return Task.CompletedTask;
    }

    public Task<Placement> Reserve(string name, string askingServer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        long now = Now;
        // An expired hold may still be in _held until the next sweep, so its time is checked here
        // too.
        if (_rooms.ContainsKey(name) || (_held.TryGetValue(name, out Hold hold) && hold.Until > now))
        {
            return Task.FromResult(Placement.NameTaken);
        }

        // Least loaded: the most seats free, counting a seat for each name held for it; among equals the
        // asking server, which spares the player a redirect, then the one with fewer rooms.
        ServerRow? best = null;
        (int Free, bool Asking, int Rooms) bestRank = default;
        foreach (ServerRow row in _servers.Values)
        {
            ServerReport r = row.Report;
            int pending = Pending(r.ServerId);
            // With 100 seats, 90 players and 3 held names, 7 are free. Held names also count as
            // rooms: 9 rooms and 1 held leave no space for another under a capacity of 10.
            int free = r.PlayerCapacity - r.Players - pending;
            if (free < 1 || row.Rooms.Count + pending + 1 > r.RoomCapacity)
            {
                continue;
            }

            (int Free, bool Asking, int Rooms) rank = (free, r.ServerId == askingServer, row.Rooms.Count);
            // On equal rank the ordinally lower id wins, so the choice does not depend on
            // dictionary order.
            if (best is null || Better(rank, bestRank) || (rank == bestRank && string.CompareOrdinal(r.ServerId, best.Report.ServerId) < 0))
            {
                best = row;
                bestRank = rank;
            }
        }

        if (best is null)
        {
            return Task.FromResult(Placement.NoServer);
        }

        // Clears an expired hold not yet swept: Add would throw on the old key, and the old
        // server's pending count has to drop.
        Unhold(name);
        _held.Add(name, new Hold(best.Report.ServerId, now + Ticks(options.HoldNameFor)));
        _pending[best.Report.ServerId] = Pending(best.Report.ServerId) + 1;
        return Task.FromResult(new Placement(PlacementOutcome.Placed, best.Report.ServerId, best.Report.Host, best.Report.Port));
    }

    public Task Release(string name, string serverId)
    {
        // The server must match, so a late release cannot free a name that has since been held for
        // another server.
        if (_held.TryGetValue(name, out Hold hold) && hold.ServerId == serverId)
        {
            Unhold(name);
        }

        return Task.CompletedTask;
    }

    public Task<LobbyPage> Since(long version)
    {
        int players = 0;
        foreach (ServerRow row in _servers.Values)
        {
            players += row.Report.Players;
        }

        // A version above _version was not handed out by this activation, so no delta can be built
        // from it. A caller already at _version gets an empty delta.
        if (version < _logStart || version > _version)
        {
            var all = new List<LobbyChange>(_rooms.Count);
            foreach (RoomLocation location in _rooms.Values)
            {
                if (location.Room.Visible)
                {
                    all.Add(LobbyChange.Of(location));
                }
            }

            return Task.FromResult(new LobbyPage(_version, true, players, all.Count, all));
        }

        // Later changes of one room replace earlier ones, so a lobby applies each room once.
        var latest = new Dictionary<string, LobbyChange>(StringComparer.Ordinal);
        foreach (Logged logged in _log)
        {
            if (logged.Version > version)
            {
                latest[logged.Change.Name] = logged.Change;
            }
        }

        return Task.FromResult(new LobbyPage(_version, false, players, _listed, [.. latest.Values]));
    }

    public Task<RoomLocation?> Find(string name) =>
        Task.FromResult(_rooms.TryGetValue(name, out RoomLocation? location) ? location : null);

    public Task<ServerInfo?> HeldFor(string name)
    {
        if (!_held.TryGetValue(name, out Hold hold) || hold.Until <= Now || !_servers.TryGetValue(hold.ServerId, out ServerRow? row))
        {
            return Task.FromResult<ServerInfo?>(null);
        }

        ServerReport r = row.Report;
        return Task.FromResult<ServerInfo?>(new ServerInfo(r.ServerId, r.Host, r.Port, r.PlayerCapacity, r.Players, row.Rooms.Count));
    }

    public Task<IReadOnlyList<ServerInfo>> Servers()
    {
        var list = new List<ServerInfo>(_servers.Count);
        foreach (ServerRow row in _servers.Values)
        {
            ServerReport r = row.Report;
            list.Add(new ServerInfo(r.ServerId, r.Host, r.Port, r.PlayerCapacity, r.Players, row.Rooms.Count));
        }

        return Task.FromResult<IReadOnlyList<ServerInfo>>(list);
    }

    /// <summary>
    /// An unknown id does nothing. Names held for the server stay in _held until the next Expire
    /// finds their server missing.
    /// </summary>
    public Task Forget(string serverId)
    {
        if (_servers.Remove(serverId, out ServerRow? row))
        {
            foreach (string name in row.Rooms)
            {
                Drop(name);
            }
        }

        return Task.CompletedTask;
    }

    private Task Expire(CancellationToken cancellationToken)
    {
        long now = Now;
        long quiet = Ticks(options.ExpireAfter);
        _scratch.Clear();
        foreach (ServerRow row in _servers.Values)
        {
            // With the default options a silent server goes between 5 and about 5.5 s after its
            // last report, depending on when the check falls.
            if (now - row.HeardAt > quiet)
            {
                _scratch.Add(row.Report.ServerId);
            }
        }

        foreach (string id in _scratch)
        {
            Forget(id);
        }

        _scratch.Clear();
        foreach ((string name, Hold hold) in _held)
        {
            if (hold.Until <= now || !_servers.ContainsKey(hold.ServerId))
            {
                _scratch.Add(name);
            }
        }

        foreach (string name in _scratch)
        {
            Unhold(name);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// More free seats decide first: (7, false, 2) beats (6, true, 0). At equal seats the asking
    /// server wins, then fewer rooms; full equality gives false both ways and is settled in
    /// Reserve.
    /// </summary>
    private static bool Better((int Free, bool Asking, int Rooms) a, (int Free, bool Asking, int Rooms) b) =>
        a.Free != b.Free ? a.Free > b.Free : a.Asking != b.Asking ? a.Asking : a.Rooms < b.Rooms;

    /// <summary>Names held for a server and not yet reported by it; each counts as a seat taken.</summary>
    private int Pending(string serverId) => _pending.GetValueOrDefault(serverId);

    private void Unhold(string name)
    {
        if (_held.Remove(name, out Hold hold))
        {
            int left = Pending(hold.ServerId) - 1;
            if (left > 0)
            {
                _pending[hold.ServerId] = left;
            }
            else
            {
                _pending.Remove(hold.ServerId);
            }
        }
    }

    private void Put(RoomLocation location, RoomLocation? before)
    {
        _rooms[location.Room.Name] = location;
        // Only a change of visibility moves the count: hidden to visible adds 1, visible to
        // visible adds 0, visible to hidden takes 1 off.
        _listed += (location.Room.Visible ? 1 : 0) - (before is { Room.Visible: true } ? 1 : 0);
        if (location.Room.Visible)
        {
            Log(LobbyChange.Of(location));
        }
        else if (before is { Room.Visible: true })
        {
            Log(LobbyChange.Gone(location.Room.Name, before.ServerId));
        }

        // Room grains hear of hidden rooms too, because a join looks them up by name. The call is
        // not awaited, so the lobby is not held up by it.
        GrainFactory.GetGrain<IRoomGrain>(location.Room.Name).Set(location).Ignore();
    }

    private void Drop(string name)
    {
        if (_rooms.Remove(name, out RoomLocation? gone))
        {
            if (gone.Room.Visible)
            {
                _listed--;
                Log(LobbyChange.Gone(name, gone.ServerId));
            }

            GrainFactory.GetGrain<IRoomGrain>(name).Set(null).Ignore();
        }
    }

    private void Log(LobbyChange change)
    {
        _version++;
        _log.Enqueue(new Logged(_version, change));
        // With 8192 kept, the 8193rd change pushes out the first, and lobbies older than that
        // first change then get the full list.
        while (_log.Count > options.ChangesKept)
        {
            _logStart = _log.Dequeue().Version;
        }
    }

    /// <summary>
    /// Names are not compared, as the caller looked the room up by name. Equal Props counts plus a
    /// match for each key of x prove both sets equal.
    /// </summary>
    private static bool Same(RoomLocation a, RoomLocation b)
    {
        DirectoryRoom x = a.Room;
        DirectoryRoom y = b.Room;
        if (a.ServerId != b.ServerId || a.Host != b.Host || a.Port != b.Port || x.Players != y.Players
            || x.MaxPlayers != y.MaxPlayers || x.Open != y.Open || x.Visible != y.Visible || x.Props.Count != y.Props.Count)
        {
            return false;
        }

        foreach ((string key, string value) in x.Props)
        {
            if (!y.Props.TryGetValue(key, out string? other) || other != value)
            {
                return false;
            }
        }

        return true;
    }
}
