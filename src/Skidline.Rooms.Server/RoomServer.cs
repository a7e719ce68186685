using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server.Directory;

namespace Skidline.Rooms.Server;

/// <summary>
/// The whole room service as a single-threaded state machine: bytes in, bytes out through the outbox.
/// It has no sockets, threads or clocks; the host passes the time in milliseconds with each call.
/// Every public entry point catches what a message can provoke, so no input escapes as an exception.
/// </summary>
public sealed class RoomServer
{
    private readonly IOutbox _out;
    private readonly ServerConfig _cfg;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, Client> _clients = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyRooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _listedRooms = new(StringComparer.Ordinal);
    private readonly List<Client> _lobby = new();
    private readonly WireWriter _w = new();
    private readonly List<RoomListEntry> _deltas = new();
    private readonly CallTable? _calls;
    private readonly List<Client> _replaying = new();
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);
    private readonly Action<CachedEvent> _uncached;
    private Room? _uncachingRoom;
    private long _lastLobbyTick = long.MinValue;
    private int _lastStatsPlayers = -1, _lastStatsRooms = -1;
    private long _nowMs;
    private readonly Queue<KickRecord> _recentKicks = new();
    private readonly Dictionary<string, long> _kicksByReason = new(StringComparer.Ordinal);
    private readonly IDirectoryQueries? _directory;
    private readonly Dictionary<string, RoomListEntry> _otherRooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyOtherRooms = new(StringComparer.Ordinal);
    private int _otherPlayers, _otherRoomCount;
    private long _asks;

    /// <summary>
    /// A server that asks <paramref name="directory"/> before it makes a room or turns a join away, so rooms
    /// may live on other servers; without one it decides alone (its own names and limits).
    /// </summary>
    public RoomServer(IOutbox outbox, ServerConfig? config = null, Action<string>? log = null, IDirectoryQueries? directory = null)
    {
        _out = outbox;
        _directory = directory;
        _cfg = config ?? new ServerConfig();
        _log = log;
        _calls = CallTable.From(_cfg.AllowedCalls);
        _uncached = Uncached;
    }

    public int ClientCount => _clients.Count;

    public int RoomCount => _rooms.Count;

    /// <summary>Counts every change to a room (made, closed, entered, left, changed), so a host knows when to report again.</summary>
    public long RoomChanges { get; private set; }

    /// <summary>Listed rooms of other servers, as the directory last told.</summary>
    public int OtherRoomCount => _otherRooms.Count;

    /// <summary>The most rooms of other servers kept for the lobby: ten servers' worth.</summary>
    public const int MaxOtherRooms = 10 * Limits.MaxRooms;

    /// <summary>Messages refused as broken or forbidden, over the server's life.</summary>
    public long Violations { get; private set; }

    /// <summary>
    /// Counts clients actually removed by Kick, whether the host or the violation limit asked for
    /// it; an unknown id adds nothing.
    /// </summary>
    public long Kicks { get; private set; }

    /// <summary>Messages for objects already gone: normal races, dropped without complaint.</summary>
    public long Stale { get; private set; }

    /// <summary>Faults in the server's own code that a message provoked (caught, counted, logged).</summary>
    public long InternalErrors { get; private set; }

    /// <summary>Remote calls outside the game's table: dropped, never buffered or relayed.</summary>
    public long DroppedCalls { get; private set; }

    /// <summary>Motion outside the map's box or faster than a car goes: dropped.</summary>
    public long RefusedMotion { get; private set; }

    /// <summary>Bytes of buffered events in all rooms, against <see cref="ServerConfig.MaxServerCacheBytes"/>.</summary>
    public long CachedBytes { get; private set; }

    /// <summary>Late joiners whose replay is still going, at the pace they acknowledge.</summary>
    public int ReplayingClients => _replaying.Count;

    /// <summary>Every room, for a host's status page; read under the host's lock.</summary>
    public IEnumerable<RoomView> AllRooms => _rooms.Values.Select(static r => new RoomView(r));

    /// <summary>The last kicks, oldest first, at most <see cref="KeptKicks"/>.</summary>
    public IReadOnlyCollection<KickRecord> RecentKicks => _recentKicks;

    /// <summary>Kicks over the server's life by the kind of reason (the reason without its parenthesised detail).</summary>
    public IReadOnlyDictionary<string, long> KicksByReason => _kicksByReason;

    public const int KeptKicks = 20;

    /// <summary>Distinct reason kinds counted apart; past that they count as "other", so the figures stay bounded.</summary>
    public const int MaxKickReasons = 32;

    /// <summary>A room by name, for hosts and tests that want to look inside.</summary>
    public RoomView? FindRoom(string name) => _rooms.TryGetValue(name, out Room? r) ? new RoomView(r) : null;

    /// <summary>Checks a connection request; <see cref="ReturnCode.Ok"/> gives the nickname to pass to <see cref="OnConnected"/>.</summary>
    public ReturnCode ValidateConnect(ReadOnlySpan<byte> data, out string nickname, out string message) =>
        ValidateConnect(data, out nickname, out message, out _);

    /// <summary>Like the other, and gives the redirect ticket the client presents (null: none), for the host to check.</summary>
    public ReturnCode ValidateConnect(ReadOnlySpan<byte> data, out string nickname, out string message, out string? ticket)
    {
        nickname = "";
        ticket = null;
        try
        {
            var r = new WireReader(data);
            ushort protocol = r.U16();
            if (protocol != Limits.ProtocolVersion)
            {
                message = $"protocol {protocol} is not the server's {Limits.ProtocolVersion}; update the game";
                return ReturnCode.ProtocolMismatch;
            }

            string key = r.Str(Limits.MaxKeyBytes);

            // Read with room to spare, so a version too long is answered as a version, not as garbage.
            string app = r.Str(Limits.MaxAppVersionBytes * 4);
            string nick;
            try
            {
                nick = r.Name(Limits.MaxNicknameBytes);
            }
            catch (ProtocolException)
            {
                message = "the nickname is empty, too long or has control characters";
                return ReturnCode.BadNickname;
            }

            if (r.Remaining > 0)
            {
                ticket = r.Str(Limits.MaxTicketBytes);
            }

            r.End();
            if (key != _cfg.Key)
            {
                message = "wrong key: this server is not for this game";
                return ReturnCode.BadKey;
            }

            if (_cfg.AppVersion is { } want && app != want)
            {
                message = $"this server runs version {want}: update the game";
                return ReturnCode.AppVersionMismatch;
            }

            if (System.Text.Encoding.UTF8.GetByteCount(app) > Limits.MaxAppVersionBytes)
            {
                message = $"the game's version is longer than the {Limits.MaxAppVersionBytes} bytes the protocol carries: update the game";
                return ReturnCode.AppVersionMismatch;
            }

            if (_clients.Count >= _cfg.MaxClients)
            {
                message = "the server is full";
                return ReturnCode.ServerFull;
            }

            nickname = Clean(nick);
            message = "";
            return ReturnCode.Ok;
        }
        catch (ProtocolException e)
        {
            message = $"malformed connection request: {e.Message}";
            return ReturnCode.BadRequest;
        }
    }

    /// <summary>A client is in; <paramref name="address"/> groups it with others from the same place for the per-address limits (null: none).</summary>
    public void OnConnected(int client, string nickname, long nowMs, string? address = null, Ticketed? ticket = null)
    {
        _nowMs = nowMs;
        if (_clients.ContainsKey(client))
        {
            OnDisconnected(client);
        }

        var c = new Client(client, nickname, _cfg, nowMs) { Address = address, Ticket = ticket };
        _clients.Add(client, c);
        Send(c, _w.Reset().Op(Op.Welcome).U16(Limits.ProtocolVersion).I32(_clients.Count));
    }

    public void OnDisconnected(int client)
    {
        // Also reached after a kick, when the id is already gone; then nothing happens, so the
        // room is not told twice.
        if (_clients.Remove(client, out Client? c))
        {
            Drop(c);
        }
    }

    /// <summary>Takes one message from a client. Unknown clients are ignored (a kicked client's last packets).</summary>
    public void OnMessage(int client, ReadOnlySpan<byte> data, Lane lane, long nowMs)
    {
        if (!_clients.TryGetValue(client, out Client? c))
        {
            return;
        }

        _nowMs = nowMs;
        Op op = data.Length > 0 ? (Op)data[0] : 0;
        try
        {
            if (lane == Lane.Motion)
            {
                if (!c.Motion.Take(nowMs))
                {
                    Violation(c, "motion rate");
                    return;
                }

                Motion(c, data);
                return;
            }

            if (!c.Reliable.Take(nowMs))
            {
                // Told, never dropped silently: honest play sends a few calls a second, far below the limit.
                Fail(c, op, ReturnCode.RateLimited, $"too many messages: at most {_cfg.ReliablePerSecond:0} a second");
                Violation(c, "message rate");
                return;
            }

            if (data.Length == 0 || data.Length > Limits.MaxMessageBytes)
            {
                Refuse(c, op, "bad message size");
                return;
            }

            // Broken messages are refused without throwing: most hostile input ends here, and cheaply.
            var r = new WireReader(data, throws: false);
            r.U8();
            switch (op)
            {
                case Op.JoinLobby: JoinLobby(c, ref r); break;
                case Op.LeaveLobby: if (!Malformed(c, op, ref r)) { LeaveLobby(c, reply: true); } break;
                case Op.CreateRoom: CreateRoom(c, ref r); break;
                case Op.JoinRoom: JoinRoom(c, ref r); break;
                case Op.LeaveRoom: if (!Malformed(c, op, ref r)) { LeaveRoom(c); } break;
                case Op.SetRoom: SetRoom(c, ref r); break;
                case Op.Instantiate: Instantiate(c, ref r); break;
                case Op.Destroy: Destroy(c, ref r); break;
                case Op.Rpc: Rpc(c, ref r, data); break;
                case Op.SetNickname: SetNickname(c, ref r); break;
                default: Refuse(c, op, "unknown operation"); break;
            }
        }
        catch (ProtocolException e)
        {
            Refuse(c, op, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException or IndexOutOfRangeException or KeyNotFoundException)
        {
            InternalErrors++;
            _log?.Invoke($"internal error on {op} from client {client}: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            Violation(c, "unprocessable message");
        }
    }

    /// <summary>Time passes: the lobby hears about changed rooms and the player count.</summary>
    public void Tick(long nowMs)
    {
        _nowMs = nowMs;
        if (_lastLobbyTick != long.MinValue && nowMs - _lastLobbyTick < _cfg.LobbyIntervalMs)
        {
            return;
        }

        _lastLobbyTick = nowMs;
        if (_dirtyRooms.Count > 0)
        {
            _deltas.Clear();
            foreach (string name in _dirtyRooms)
            {
                bool shown = _rooms.TryGetValue(name, out Room? room) && room.Visible;
                if (shown)
                {
                    _listedRooms.Add(name);
                    _deltas.Add(Entry(room!));
                }
                else if (_listedRooms.Remove(name))
                {
                    _deltas.Add(new RoomListEntry(name, 0, 0, false, true, Empty));
                }
            }

            _dirtyRooms.Clear();
            if (_deltas.Count > 0 && _lobby.Count > 0)
            {
                SendList(full: false, _deltas, null);
            }
        }

        if (_dirtyOtherRooms.Count > 0)
        {
            _deltas.Clear();
            foreach (string name in _dirtyOtherRooms)
            {
                if (_rooms.ContainsKey(name))
                {
                    // This server's own room is listed from its own state, which is fresher.
                    continue;
                }

                if (_otherRooms.TryGetValue(name, out RoomListEntry? other))
                {
                    _listedRooms.Add(name);
                    _deltas.Add(other);
                }
                else if (_listedRooms.Remove(name))
                {
                    _deltas.Add(new RoomListEntry(name, 0, 0, false, true, Empty));
                }
            }

            _dirtyOtherRooms.Clear();
            if (_deltas.Count > 0 && _lobby.Count > 0)
            {
                SendList(full: false, _deltas, null);
            }
        }

        if (_lobby.Count > 0 && (PlayersOnline != _lastStatsPlayers || RoomsOnline != _lastStatsRooms))
        {
            _lastStatsPlayers = PlayersOnline;
            _lastStatsRooms = RoomsOnline;
            WriteStats();
            foreach (Client c in _lobby)
            {
                Send(c, _w);
            }
        }
    }

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    private static RoomListEntry Entry(Room r) => new(r.Name, r.Players.Count, r.MaxPlayers, r.Open, false, r.Props);

    /// <summary>
    /// Sends the entries as pages of at most <see cref="Limits.RoomListPageBytes"/>, each but the last marked
    /// with more to come, to <paramref name="to"/> or, when null, to everybody in the lobby.
    /// </summary>
    private void SendList(bool full, List<RoomListEntry> entries, Client? to)
    {
        // One byte of operation, one of flags and two of count. The last two are written as zero
        // and patched at offsets 1 and 2 when the page is complete.
        const int header = 4;
        int next = 0;
        // The body runs at least once, so an empty list still goes out as a page with count 0; a
        // client joining an empty lobby needs that to know there are no rooms.
        do
        {
            _w.Reset().Op(Op.RoomList).U8(0).U16(0);
            int n = 0;
            while (next < entries.Count)
            {
                int before = _w.Length;
                entries[next].Write(_w);
                // An entry's size is known once it is written, so one that crosses the limit is
                // rewound and starts the next page. With a limit of 1000 and entries of 400 bytes,
                // the page reaches 804, the third would make 1204, and the page closes with two.
                // The n > 0 test lets an oversized entry travel alone; without it the loop would
                // never advance.
                if (n > 0 && _w.Length > Limits.RoomListPageBytes)
                {
                    _w.Rewind(before);
                    break;
                }

                n++;
                next++;
            }

            var flags = (full ? RoomListFlags.Full : RoomListFlags.None) | (next < entries.Count ? RoomListFlags.More : RoomListFlags.None);
            _w.PatchU8(1, (byte)flags);
            _w.PatchU16(header - 2, (ushort)n);
            if (to is not null)
            {
                Send(to, _w);
            }
            else
            {
                foreach (Client c in _lobby)
                {
                    Send(c, _w);
                }
            }
        }
        while (next < entries.Count);
    }

    private void WriteStats() => _w.Reset().Op(Op.LobbyStats).I32(PlayersOnline).I32(RoomsOnline);

    private int PlayersOnline => _clients.Count + _otherPlayers;

    private int RoomsOnline => _rooms.Count + _otherRoomCount;

    private void Dirty(string room)
    {
        _dirtyRooms.Add(room);
        RoomChanges++;
    }

    /// <summary>
    /// The span points into the shared buffer, so the outbox must be done with the bytes when Send
    /// returns. It must also not call back into the server from there, as callers may be looping
    /// over the lobby or a room's players.
    /// </summary>
    private void Send(Client c, WireWriter w) => _out.Send(c.Id, w.Span, Lane.Reliable);

    /// <summary>
    /// Overwrites the shared writer. On its own it is the answer to an ordinary refusal, such as a
    /// taken room name, and does not count against the client.
    /// </summary>
    private void Fail(Client c, Op op, ReturnCode code, string message) =>
        Send(c, _w.Reset().Op(Op.OpFailed).U8((byte)op).I16((short)code).Str(message));

    /// <summary>
    /// The reply goes first, because the violation may kick the client. For that reason callers
    /// return at once: afterwards the client may have no room or player.
    /// </summary>
    private void Refuse(Client c, Op op, string why)
    {
        Fail(c, op, ReturnCode.Malformed, why);
        Violation(c, why);
    }

    /// <summary>Ends the message; a broken one is refused and true.</summary>
    private bool Malformed(Client c, Op op, ref WireReader r)
    {
        if (r.Done())
        {
            return false;
        }

        Refuse(c, op, r.Error ?? "malformed");
        return true;
    }

    /// <summary>Late joiners' replays go on as far as each has acknowledged; the host calls this every turn.</summary>
    public void PumpReplays()
    {
        for (int i = _replaying.Count - 1; i >= 0 && i < _replaying.Count; i--)
        {
            PumpReplay(_replaying[i]);
        }
    }

    private void PumpReplay(Client c)
    {
        if (c.Room is not { } room)
        {
            EndReplay(c);
            return;
        }

        IReadOnlyList<CachedEvent> events = room.Cache.Events;
        for (int i = room.Cache.IndexAfter(c.ReplayedUpTo); i < events.Count; i++)
        {
            if (!_out.ReadyForMore(c.Id))
            {
                return;
            }

            CachedEvent e = events[i];
            _out.Send(c.Id, e.Bytes, Lane.Reliable);
            c.ReplayedUpTo = e.Seq;
        }

        EndReplay(c);
    }

    private void EndReplay(Client c)
    {
        if (c.Replaying)
        {
            c.Replaying = false;
            _replaying.Remove(c);
        }
    }

    /// <summary>
    /// The client's count is not lowered while it stays connected. With a limit of 20, the
    /// twentieth violation kicks, however far apart they were.
    /// </summary>
    private void Violation(Client c, string why)
    {
        Violations++;
        if (++c.Violations >= _cfg.KickAfterViolations)
        {
            Kick(c.Id, $"too many bad messages (last: {why})");
        }
    }

    private void RecordKick(string nickname, string reason)
    {
        if (_recentKicks.Count >= KeptKicks)
        {
            _recentKicks.Dequeue();
        }

        _recentKicks.Enqueue(new KickRecord(nickname, reason, _nowMs));
        int detail = reason.IndexOf(" (", StringComparison.Ordinal);
        string kind = detail > 0 ? reason[..detail] : reason;
        if (!_kicksByReason.ContainsKey(kind) && _kicksByReason.Count >= MaxKickReasons)
        {
            kind = "other";
        }

        _kicksByReason[kind] = _kicksByReason.GetValueOrDefault(kind) + 1;
    }

    /// <summary>Closes a client's connection with a reason, after taking it out of its room.</summary>
    public void Kick(int client, string reason)
    {
        if (_clients.Remove(client, out Client? c))
        {
            Kicks++;
            RecordKick(c.Nickname, reason);
            _log?.Invoke($"kick client {c.Id} '{LogText.Escape(c.Nickname)}': {LogText.Escape(reason)}");
            Drop(c);
            _out.Kick(c.Id, ReturnCode.Kicked, reason);
        }
    }

    /// <summary>Takes a client out of its room and the lobby.</summary>
    private void Drop(Client c)
    {
        EndReplay(c);
        LeaveLobby(c, reply: false);
        if (c.Room is not null)
        {
            RemovePlayer(c);
        }
    }

    private void JoinLobby(Client c, ref WireReader r)
    {
        string lobby = r.Name(Limits.MaxLobbyNameBytes);
        if (Malformed(c, Op.JoinLobby, ref r))
        {
            return;
        }
        if (c.Room is not null)
        {
            Fail(c, Op.JoinLobby, ReturnCode.AlreadyInRoom, "leave the room first");
            return;
        }

        if (!c.InLobby)
        {
            c.InLobby = true;
            _lobby.Add(c);
        }

        Send(c, _w.Reset().Op(Op.JoinedLobby).Str(lobby));
        _deltas.Clear();
        foreach (Room room in _rooms.Values)
        {
            if (room.Visible)
            {
                // Listed from now on, so its removal reaches this client even if no tick has shown it yet.
                _listedRooms.Add(room.Name);
                _deltas.Add(Entry(room));
            }
        }

        foreach (RoomListEntry other in _otherRooms.Values)
        {
            if (!_rooms.ContainsKey(other.Name))
            {
                _listedRooms.Add(other.Name);
                _deltas.Add(other);
            }
        }

        SendList(full: true, _deltas, c);
        WriteStats();
        Send(c, _w);
    }

    /// <summary>
    /// With reply set, the client gets its confirmation even if it was not in the lobby. Enter and
    /// Drop pass false, since there the departure is a side effect.
    /// </summary>
    private void LeaveLobby(Client c, bool reply)
    {
        if (c.InLobby)
        {
            c.InLobby = false;
            _lobby.Remove(c);
        }

        if (reply)
        {
            Send(c, _w.Reset().Op(Op.LeftLobby));
        }
    }

    /// <summary>The operator's filter; a name it empties or breaks keeps the sent one rather than failing the client.</summary>
    private string Clean(string nick)
    {
        if (_cfg.NicknameFilter is not { } filter)
        {
            return nick;
        }

        string clean = filter(nick);
        return NameRules.Problem(clean, Limits.MaxNicknameBytes) is null ? clean : nick;
    }

    private void SetNickname(Client c, ref WireReader r)
    {
        string nick = r.Name(Limits.MaxNicknameBytes);
        if (Malformed(c, Op.SetNickname, ref r))
        {
            return;
        }
        // Entering a room copies the nickname into the Player and announces it to the others, so a
        // later change would leave them with the old one.
        if (c.Room is not null)
        {
            Fail(c, Op.SetNickname, ReturnCode.AlreadyInRoom, "the nickname is fixed while in a room");
            return;
        }

        c.Nickname = Clean(nick);
        // Sends back the name after filtering, which may differ from the one requested.
        Send(c, _w.Reset().Op(Op.NicknameSet).Str(c.Nickname));
    }

    private void CreateRoom(Client c, ref WireReader r)
    {
        string name = r.Name(Limits.MaxRoomNameBytes);
        int max = r.Count(Limits.MaxPlayersPerRoom);
        bool visible = r.Bool();
        Dictionary<string, string> props = Props.Read(ref r);
        if (Malformed(c, Op.CreateRoom, ref r) || Busy(c, Op.CreateRoom))
        {
            return;
        }

        max = max == 0 ? Limits.MaxPlayersPerRoom : max;
        bool placed = _directory is null || c.TakeTicket(Op.CreateRoom, name);

        // Whether this server has room for it is the directory's to weigh, when it picks the server.
        if (!CanMake(c, name, here: placed))
        {
            return;
        }

        if (!placed)
        {
            // The name must be free on every server, and the room may be placed on another.
            c.Asking = ++_asks;
            c.Pending = new PendingCreate(name, max, visible, props);
            _directory!.Place(c.Id, c.Asking, name, max, c.Nickname);
            return;
        }

        MakeRoom(c, name, max, visible, props);
    }

    /// <summary>A second create or join while the directory is still asked about the first is refused.</summary>
    private bool Busy(Client c, Op op)
    {
        if (c.Asking == 0)
        {
            return false;
        }

        Fail(c, op, ReturnCode.NotAllowed, "a create or join is in progress");
        return true;
    }

    /// <summary>This server's own checks before a room is made, also when the directory has answered.</summary>
    private bool CanMake(Client c, string name, bool here = true)
    {
        if (c.Room is not null)
        {
            Fail(c, Op.CreateRoom, ReturnCode.AlreadyInRoom, "already in a room");
            return false;
        }

        if (_rooms.ContainsKey(name))
        {
            Fail(c, Op.CreateRoom, ReturnCode.RoomNameTaken, $"a room named '{name}' exists");
            return false;
        }

        if (here && _rooms.Count >= _cfg.MaxRooms)
        {
            Fail(c, Op.CreateRoom, ReturnCode.TooManyRooms, "the server holds as many rooms as it can");
            return false;
        }

        if (c.Address is { } address && _roomsByAddress.GetValueOrDefault(address) >= _cfg.MaxRoomsPerAddress)
        {
            Fail(c, Op.CreateRoom, ReturnCode.TooManyRooms, $"players from your address already hold {_cfg.MaxRoomsPerAddress} rooms");
            return false;
        }

        return true;
    }

    private void MakeRoom(Client c, string name, int max, bool visible, Dictionary<string, string> props)
    {
        var room = new Room(name, max, visible, props) { Address = c.Address, CreatedAtMs = _nowMs };
        _rooms.Add(name, room);
        if (c.Address is not null)
        {
            _roomsByAddress[c.Address] = _roomsByAddress.GetValueOrDefault(c.Address) + 1;
        }

        _log?.Invoke($"room '{LogText.Escape(name)}' created by '{LogText.Escape(c.Nickname)}' (at most {room.MaxPlayers} players{string.Concat(props.Select(p => $", {LogText.Escape(p.Key)}={LogText.Escape(p.Value)}"))})");
        Enter(c, room, created: true);
    }

    private void JoinRoom(Client c, ref WireReader r)
    {
        string name = r.Name(Limits.MaxRoomNameBytes);
        if (Malformed(c, Op.JoinRoom, ref r) || Busy(c, Op.JoinRoom))
        {
            return;
        }

        if (c.Room is null && !_rooms.ContainsKey(name) && _directory is not null)
        {
            c.Asking = ++_asks;
            c.Pending = new PendingJoin(name);
            _directory.Locate(c.Id, c.Asking, name, c.Nickname);
            return;
        }

        JoinHere(c, name);
    }

    private void JoinHere(Client c, string name)
    {
        if (c.Room is not null)
        {
            Fail(c, Op.JoinRoom, ReturnCode.AlreadyInRoom, "already in a room");
        }
        else if (!_rooms.TryGetValue(name, out Room? room))
        {
            Fail(c, Op.JoinRoom, ReturnCode.RoomNotFound, $"there is no room named '{name}'");
        }
        else if (!room.Open)
        {
            Fail(c, Op.JoinRoom, ReturnCode.RoomClosed, $"room '{name}' is closed");
        }
        else if (room.Players.Count >= room.MaxPlayers || room.NextActor > Limits.MaxActorNumber)
        {
            Fail(c, Op.JoinRoom, ReturnCode.RoomFull, $"room '{name}' is full");
        }
        else
        {
            Enter(c, room, created: false);
        }
    }

    /// <summary>
    /// The directory's answer to a client's create or join, posted back by the host. An answer to a question
    /// no longer open (the client left, or asked again) is dropped.
    /// </summary>
    public void Answer(int client, long ask, DirectoryAnswer answer, long nowMs)
    {
        if (!_clients.TryGetValue(client, out Client? c) || c.Asking != ask || ask == 0)
        {
            return;
        }

        _nowMs = nowMs;
        object? pending = c.Pending;
        c.Asking = 0;
        c.Pending = null;
        try
        {
            switch (pending)
            {
                case PendingCreate create: Created(c, create, answer); break;
                case PendingJoin join: Joined(c, join, answer); break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException)
        {
            InternalErrors++;
            _log?.Invoke($"internal error on a directory answer for client {client}: {e.GetType().Name}: {LogText.Escape(e.Message)}");
        }
    }

    private const string NoDirectory = "the room directory did not answer; try again";

    private void Created(Client c, PendingCreate create, DirectoryAnswer answer)
    {
        switch (answer.Kind)
        {
            case AnswerKind.Here:
                if (CanMake(c, create.Name))
                {
                    MakeRoom(c, create.Name, create.MaxPlayers, create.Visible, create.Props);
                }

                break;
            case AnswerKind.Elsewhere:
                Redirect(c, Op.CreateRoom, create.Name, answer);
                break;
            case AnswerKind.Taken:
                Fail(c, Op.CreateRoom, ReturnCode.RoomNameTaken, $"a room named '{create.Name}' exists");
                break;
            case AnswerKind.Full:
                Fail(c, Op.CreateRoom, ReturnCode.TooManyRooms, "every server holds as many rooms as it can");
                break;
            default:
                Fail(c, Op.CreateRoom, ReturnCode.ServiceUnavailable, NoDirectory);
                break;
        }
    }

    private void Joined(Client c, PendingJoin join, DirectoryAnswer answer)
    {
        switch (answer.Kind)
        {
            case AnswerKind.Elsewhere:
                Redirect(c, Op.JoinRoom, join.Name, answer);
                break;
            case AnswerKind.Unavailable:
                Fail(c, Op.JoinRoom, ReturnCode.ServiceUnavailable, NoDirectory);
                break;
            default:
                // Made here meanwhile, or nowhere: this server's own answer.
                JoinHere(c, join.Name);
                break;
        }
    }

    /// <summary>Sends the client to the server that holds (or makes) the room, with the ticket that server takes.</summary>
    private void Redirect(Client c, Op op, string room, DirectoryAnswer answer)
    {
        if (c.Room is not null)
        {
            Fail(c, op, ReturnCode.AlreadyInRoom, "already in a room");
            return;
        }

        Redirects++;
        Send(c, _w.Reset().Op(Op.Redirect).U8((byte)op).Str(room).Str(answer.Host).U16((ushort)answer.Port).Str(answer.Ticket));
    }

    /// <summary>Clients sent to another server for their room, over the server's life.</summary>
    public long Redirects { get; private set; }

    /// <summary>
    /// The listed rooms of other servers, as the directory told: the whole list (what is not in it goes) or
    /// changes. The host has checked each entry against the protocol's limits; at most <see cref="MaxOtherRooms"/> are kept.
    /// </summary>
    public void SetOtherRooms(bool full, IEnumerable<RoomListEntry> rooms, int players, int roomCount)
    {
        _otherPlayers = Math.Max(0, players);
        _otherRoomCount = Math.Max(0, roomCount);
        HashSet<string>? kept = full ? new HashSet<string>(StringComparer.Ordinal) : null;
        foreach (RoomListEntry e in rooms)
        {
            if (e.Removed)
            {
                if (_otherRooms.Remove(e.Name))
                {
                    _dirtyOtherRooms.Add(e.Name);
                }

                continue;
            }

            kept?.Add(e.Name);
            bool known = _otherRooms.TryGetValue(e.Name, out RoomListEntry? was);

            // Only a change goes to the lobby: a directory that always answers with the whole list costs no traffic.
            if (known ? !Same(was!, e) : _otherRooms.Count < MaxOtherRooms)
            {
                _otherRooms[e.Name] = e;
                _dirtyOtherRooms.Add(e.Name);
            }
        }

        if (kept is not null)
        {
            foreach (string name in _otherRooms.Keys.Where(n => !kept.Contains(n)).ToList())
            {
                _otherRooms.Remove(name);
                _dirtyOtherRooms.Add(name);
            }
        }
    }

    private static bool Same(RoomListEntry a, RoomListEntry b)
    {
        if (a.Players != b.Players || a.MaxPlayers != b.MaxPlayers || a.Open != b.Open || a.Props.Count != b.Props.Count)
        {
            return false;
        }

        foreach ((string key, string value) in a.Props)
        {
            if (!b.Props.TryGetValue(key, out string? other) || other != value)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Every room of this server as the directory lists it; read under the host's lock.</summary>
    public List<DirectoryRoom> ReportRooms()
    {
        var rooms = new List<DirectoryRoom>(_rooms.Count);
        foreach (Room r in _rooms.Values)
        {
            rooms.Add(new DirectoryRoom(r.Name, r.Players.Count, r.MaxPlayers, r.Open, r.Visible, r.Props));
        }

        return rooms;
    }

    private void Enter(Client c, Room room, bool created)
    {
        LeaveLobby(c, reply: false);
        var p = new Player(c, room.NextActor++, UniqueNick(room, c.Nickname));
        room.Players.Add(p);
        c.Room = room;
        c.Player = p;
        if (room.MasterActor == 0)
        {
            room.MasterActor = p.Actor;
        }

        Dirty(room.Name);

        _w.Reset().Op(Op.PlayerEntered).I32(p.Actor).Str(p.Nick);
        foreach (Player o in room.Players)
        {
            if (o != p)
            {
                Send(o.Client, _w);
            }
        }

        _w.Reset().Op(Op.JoinedRoom).Bool(created).Str(room.Name).I32(p.Actor).I32(room.MasterActor)
            .Bool(room.Open).Bool(room.Visible).U8((byte)room.MaxPlayers);
        Props.Write(_w, room.Props);
        _w.U8((byte)room.Players.Count);
        foreach (Player o in room.Players)
        {
            _w.I32(o.Actor).Str(o.Nick);
        }

        Send(c, _w);

        // The cache goes out as the joiner takes it, not queued whole: a joiner that never acknowledges costs a window, not a copy.
        c.ReplayedUpTo = 0;
        c.Replaying = true;
        _replaying.Add(c);
        PumpReplay(c);
    }

    /// <summary>Two players in a room never share a nickname: a later one gets a number after it.</summary>
    private static string UniqueNick(Room room, string nick)
    {
        string candidate = nick;
        // With "Ann" present, the next becomes "Ann 2" and then "Ann 3"; a number becomes free
        // again when its holder leaves.
        for (int n = 2; room.Players.Exists(p => p.Nick == candidate); n++)
        {
            candidate = $"{nick} {n}";
        }

        return candidate;
    }

    private void LeaveRoom(Client c)
    {
        if (c.Room is null)
        {
            Fail(c, Op.LeaveRoom, ReturnCode.NotInRoom, "not in a room");
            return;
        }

        RemovePlayer(c);
        Send(c, _w.Reset().Op(Op.LeftRoom));
    }

    /// <summary>The leaver's objects go with their cached events, then the others hear, then the master moves.</summary>
    private void RemovePlayer(Client c)
    {
        Room room = c.Room!;
        Player p = c.Player!;
        room.Players.Remove(p);
        c.Room = null;
        c.Player = null;
        Dirty(room.Name);
        EndReplay(c);
        if (room.Players.Count == 0)
        {
            CloseRoom(room);
            return;
        }

        foreach (View v in room.ViewsOf(p.Actor))
        {
            RemoveView(room, v.Id);
            Broadcast(room, _w.Reset().Op(Op.Destroyed).I32(v.Id), except: null, after: v.Seq);
        }

        Broadcast(room, _w.Reset().Op(Op.PlayerLeft).I32(p.Actor), except: null);
        if (room.MasterActor == p.Actor)
        {
            room.MasterActor = room.Players[0].Actor;
            Broadcast(room, _w.Reset().Op(Op.MasterChanged).I32(room.MasterActor), except: null);
        }
    }

    private void CloseRoom(Room room)
    {
        _rooms.Remove(room.Name);
        _uncachingRoom = room;
        room.Cache.Clear(_uncached);
        _uncachingRoom = null;
        if (room.Address is { } address && _roomsByAddress.TryGetValue(address, out int n))
        {
            if (n <= 1)
            {
                _roomsByAddress.Remove(address);
            }
            else
            {
                _roomsByAddress[address] = n - 1;
            }
        }

        _log?.Invoke($"room '{LogText.Escape(room.Name)}' closed: the last player left");
    }

    /// <summary>
    /// Sends a room event. A late joiner still in its replay gets it only once the replay has passed
    /// <paramref name="after"/> (the event's object was created at that number); the rest get it at once.
    /// </summary>
    private void Broadcast(Room room, WireWriter w, Player? except, long after = 0)
    {
        foreach (Player o in room.Players)
        {
            if (o != except && (!o.Client.Replaying || o.Client.ReplayedUpTo >= after))
            {
                _out.Send(o.Client.Id, w.Span, Lane.Reliable);
            }
        }
    }

    /// <summary>Kept in step with the room's cache: the server's total and the sender's budget.</summary>
    private void Uncached(CachedEvent e)
    {
        CachedBytes -= e.Cost;
        if (e.Kind != CachedEvent.Creation && _uncachingRoom?.Players.Find(p => p.Actor == e.Actor) is { } sender)
        {
            sender.BufferedCalls--;
            sender.BufferedBytes -= e.Cost;
        }
    }

    private void Uncache(Room room, CachedEvent e)
    {
        room.Cache.Remove(e);
        _uncachingRoom = room;
        Uncached(e);
        _uncachingRoom = null;
    }

    /// <summary>Why the room cannot keep <paramref name="cost"/> more bytes, or null when it can.</summary>
    private string? CacheRoomFor(Room room, int cost)
    {
        if (room.Cache.Count >= _cfg.MaxCachedEvents || room.Cache.Bytes + cost > _cfg.MaxRoomCacheBytes)
        {
            return "the room holds as many objects and calls as it can";
        }

        return CachedBytes + cost > _cfg.MaxServerCacheBytes ? "the server holds as many objects and calls as it can" : null;
    }

    /// <summary>
    /// Like Forbidden, this counts a violation and may kick, so callers return when it is false.
    /// After true, both c.Room and c.Player are set.
    /// </summary>
    private bool InRoom(Client c, Op op)
    {
        if (c.Room is not null)
        {
            return true;
        }

        Fail(c, op, ReturnCode.NotInRoom, "not in a room");
        Violation(c, "not in a room");
        return false;
    }

    private bool IsMaster(Client c) => c.Room!.MasterActor == c.Player!.Actor;

    /// <summary>The owner controls its objects; the master controls the room's.</summary>
    private static bool Controls(Room room, Player p, View v) => v.Owner == p.Actor || (v.Owner == 0 && room.MasterActor == p.Actor);

    /// <summary>
    /// For requests that are well formed but exceed the sender's rights; it counts towards a kick,
    /// and callers must return as after Refuse.
    /// </summary>
    private void Forbidden(Client c, Op op, string why)
    {
        Fail(c, op, ReturnCode.NotAllowed, why);
        Violation(c, why);
    }

    private void SetRoom(Client c, ref WireReader r)
    {
        bool open = r.Bool();
        bool visible = r.Bool();
        Dictionary<string, string> props = Props.Read(ref r);
        if (Malformed(c, Op.SetRoom, ref r))
        {
            return;
        }
        if (!InRoom(c, Op.SetRoom))
        {
            return;
        }

        if (!IsMaster(c))
        {
            Forbidden(c, Op.SetRoom, "only the master changes the room");
            return;
        }

        Room room = c.Room!;
        room.Open = open;
        room.Visible = visible;
        room.Props = props;
        Dirty(room.Name);
        _w.Reset().Op(Op.RoomChanged).Bool(open).Bool(visible);
        Props.Write(_w, props);
        Broadcast(room, _w, except: null);
    }

    private void Instantiate(Client c, ref WireReader r)
    {
        int viewId = r.I32();
        bool roomObject = r.Bool();
        ReadOnlySpan<byte> template = r.Utf8Bytes(Limits.MaxTemplateBytes);
        var pos = r.Vec3();
        var rot = r.Quat();
        if (template.Length == 0)
        {
            r.Fail("empty template name");
        }

        if (Malformed(c, Op.Instantiate, ref r))
        {
            return;
        }

        if (!InRoom(c, Op.Instantiate))
        {
            return;
        }

        Room room = c.Room!;
        Player p = c.Player!;
        if (roomObject && !IsMaster(c))
        {
            Forbidden(c, Op.Instantiate, "only the master creates room objects");
            return;
        }

        int rangeActor = roomObject ? 0 : p.Actor;
        if (viewId / Limits.ViewIdsPerActor != rangeActor || viewId % Limits.ViewIdsPerActor == 0 || viewId <= 0)
        {
            Forbidden(c, Op.Instantiate, "view id outside the sender's range");
            return;
        }

        if (room.Views.ContainsKey(viewId))
        {
            Fail(c, Op.Instantiate, ReturnCode.ViewIdTaken, $"view {viewId} exists");
            return;
        }

        int owned = room.CountViews(rangeActor);
        if (owned >= (roomObject ? _cfg.MaxRoomObjects : _cfg.MaxViewsPerPlayer))
        {
            Fail(c, Op.Instantiate, ReturnCode.TooManyObjects, roomObject
                ? $"the room holds its {_cfg.MaxRoomObjects} room objects"
                : $"a player has at most {_cfg.MaxViewsPerPlayer} networked objects at once");
            return;
        }

        if (!MotionInBounds(pos, rot))
        {
            Forbidden(c, Op.Instantiate, "created outside the map");
            return;
        }

        _w.Reset().Op(Op.Instantiated).I32(rangeActor).I32(p.Actor).I32(viewId).Utf8(template).Vec3(pos).Quat(rot);
        if (CacheRoomFor(room, _w.Length + CachedEvent.Overhead) is { } full)
        {
            Fail(c, Op.Instantiate, ReturnCode.CacheFull, full);
            return;
        }

        CachedEvent created = room.Cache.Add(viewId, p.Actor, CachedEvent.Creation, _w.ToArray());
        CachedBytes += created.Cost;
        room.Views.Add(viewId, new View(viewId, rangeActor, p.Actor, created.Seq));
        Broadcast(room, _w, except: p, after: long.MaxValue);
    }

    private void Destroy(Client c, ref WireReader r)
    {
        int viewId = r.I32();
        if (Malformed(c, Op.Destroy, ref r))
        {
            return;
        }
        if (!InRoom(c, Op.Destroy))
        {
            return;
        }

        Room room = c.Room!;
        if (!room.Views.TryGetValue(viewId, out View? v))
        {
            Stale++;
            return;
        }

        if (!Controls(room, c.Player!, v))
        {
            Forbidden(c, Op.Destroy, "not your object");
            return;
        }

        RemoveView(room, viewId);
        Broadcast(room, _w.Reset().Op(Op.Destroyed).I32(viewId), except: c.Player, after: v.Seq);
    }

    private void RemoveView(Room room, int viewId)
    {
        room.Views.Remove(viewId);
        _uncachingRoom = room;
        room.Cache.RemoveView(viewId, _uncached);
        _uncachingRoom = null;
    }

    private void Rpc(Client c, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.I32();
        byte target = r.U8();
        int callStart = r.Position;
        ReadOnlySpan<byte> method = r.Utf8Bytes(Limits.MaxMethodBytes);

        // With a table the name must be one of its own; without, it is at least a name.
        if (method.IsEmpty || (_calls is null && NameRules.Problem(System.Text.Encoding.UTF8.GetString(method), Limits.MaxMethodBytes) is not null))
        {
            r.Fail("bad name");
        }

        Span<RpcArgType> tags = stackalloc RpcArgType[Limits.MaxRpcArgs];
        int argc = RpcArgs.Skip(ref r, tags);
        if (Malformed(c, Op.Rpc, ref r))
        {
            return;
        }

        bool buffered = (target & (byte)RpcTargetCode.BufferedFlag) != 0;
        var to = (RpcTargetCode)(target & 0x7f);
        if (to > RpcTargetCode.Master || (target & 0x7c) != 0 || (buffered && to == RpcTargetCode.Master))
        {
            Refuse(c, Op.Rpc, "bad call target");
            return;
        }

        if (!InRoom(c, Op.Rpc))
        {
            return;
        }

        // Only the game's own calls travel; anything else is dropped here, so no client ever sees it.
        int entry = _calls?.Find(method, tags[..argc], buffered) ?? 0;
        if (entry < 0)
        {
            DroppedCalls++;
            if (!c.DropLogged)
            {
                c.DropLogged = true;
                _log?.Invoke($"dropped calls from client {c.Id} '{LogText.Escape(c.Nickname)}', not in the game's table (first: {LogText.Escape(System.Text.Encoding.UTF8.GetString(method))}/{argc}{(buffered ? " buffered" : "")})");
            }

            return;
        }

        Room room = c.Room!;
        Player p = c.Player!;
        if (!room.Views.TryGetValue(viewId, out View? v))
        {
            Stale++;
            return;
        }

        if (!Controls(room, p, v))
        {
            Forbidden(c, Op.Rpc, "not your object");
            return;
        }

        _w.Reset().Op(Op.RpcEvent).I32(p.Actor).I32(viewId).U8(target).Raw(data[callStart..]);

        // Whoever is still replaying the room hears this call only once the replay has passed what it depends on.
        long after = v.Seq;
        if (buffered)
        {
            (after, string? full) = Buffer(room, p, v, entry);
            if (full is not null)
            {
                // Still delivered to those present; only later joiners miss it.
                Fail(c, Op.Rpc, ReturnCode.CacheFull, full);
                _w.Reset().Op(Op.RpcEvent).I32(p.Actor).I32(viewId).U8(target).Raw(data[callStart..]);
            }
        }

        switch (to)
        {
            case RpcTargetCode.All: Broadcast(room, _w, except: null, after); break;
            case RpcTargetCode.Others: Broadcast(room, _w, except: p, after); break;
            default:
                foreach (Player o in room.Players)
                {
                    if (o.Actor == room.MasterActor && (!o.Client.Replaying || o.Client.ReplayedUpTo >= after))
                    {
                        Send(o.Client, _w);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Keeps the call in <see cref="_w"/> for later joiners: it replaces an earlier one it supersedes, or
    /// cancels an earlier toggle. Gives the number a replaying joiner must have passed to hear it live
    /// (never, when the replay will bring it), and why it could not be kept, if so.
    /// </summary>
    private (long After, string? Full) Buffer(Room room, Player p, View v, int entry)
    {
        CallReplay replay = _calls?.ReplayOf(entry) ?? CallReplay.Keep;
        int kind = _calls?.KindOf(entry) ?? 0;
        if (replay != CallReplay.Keep && room.Cache.Latest(v.Id, kind) is { } earlier)
        {
            Uncache(room, earlier);
            if (replay == CallReplay.Toggle)
            {
                // The pair cancels: a joiner that already has the first must hear the second.
                return (Math.Max(v.Seq, earlier.Seq), null);
            }
        }

        int cost = _w.Length + CachedEvent.Overhead;
        string? full = CacheRoomFor(room, cost)
            ?? (room.Cache.CallsOn(v.Id) >= _cfg.MaxBufferedCallsPerView ? $"an object keeps at most {_cfg.MaxBufferedCallsPerView} buffered calls"
            : p.BufferedCalls >= _cfg.MaxBufferedCallsPerPlayer || p.BufferedBytes + cost > _cfg.MaxBufferedBytesPerPlayer ? $"a player keeps at most {_cfg.MaxBufferedCallsPerPlayer} buffered calls"
            : null);
        if (full is not null)
        {
            return (v.Seq, full);
        }

        CachedEvent kept = room.Cache.Add(v.Id, p.Actor, replay == CallReplay.Keep ? -2 : kind, _w.ToArray());
        CachedBytes += kept.Cost;
        p.BufferedCalls++;
        p.BufferedBytes += kept.Cost;
        return (long.MaxValue, null);
    }

    /// <summary>A generous box around every map, and a rotation that is one.</summary>
    private bool MotionInBounds(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        float q = rotation.LengthSquared();
        return position.X >= _cfg.MotionMin.X && position.Y >= _cfg.MotionMin.Y && position.Z >= _cfg.MotionMin.Z
            && position.X <= _cfg.MotionMax.X && position.Y <= _cfg.MotionMax.Y && position.Z <= _cfg.MotionMax.Z
            && q is > 0.5f and < 1.5f;
    }

    /// <summary>The hot path: check and forward the very bytes that came in, allocating nothing.</summary>
    private void Motion(Client c, ReadOnlySpan<byte> data)
    {
        if (!MotionState.TryRead(data, out MotionState m, out string? why))
        {
            Refuse(c, Op.Motion, why!);
            return;
        }

        if (c.Room is not { } room)
        {
            Stale++;
            return;
        }

        if (!room.Views.TryGetValue(m.ViewId, out View? v))
        {
            Stale++;
            return;
        }

        Player p = c.Player!;
        if (!Controls(room, p, v))
        {
            Violation(c, "motion for an object not yours");
            return;
        }

        // Huge but finite values break every receiver's physics; a car that fell off the map is only dropped, not kicked.
        if (!MotionInBounds(m.Position, m.Rotation)
            || m.Velocity.LengthSquared() > _cfg.MaxSpeed * _cfg.MaxSpeed
            || m.AngularVelocity.LengthSquared() > _cfg.MaxAngularSpeed * _cfg.MaxAngularSpeed)
        {
            RefusedMotion++;
            return;
        }

        foreach (Player o in room.Players)
        {
            if (o != p && (!o.Client.Replaying || o.Client.ReplayedUpTo >= v.Seq))
            {
                _out.Send(o.Client.Id, data, Lane.Motion);
            }
        }
    }

    internal sealed class Client(int id, string nickname, ServerConfig cfg, long now)
    {
        public readonly int Id = id;
        public string Nickname = nickname;
        public bool InLobby;
        public Room? Room;
        public Player? Player;
        public int Violations;
        public string? Address;
        public bool DropLogged;

        /// <summary>The directory question this client waits on (0: none) and what it asked for.</summary>
        public long Asking;
        public object? Pending;

        /// <summary>What a redirect ticket let this client do here, once.</summary>
        public Ticketed? Ticket;

        public bool TakeTicket(Op op, string room)
        {
            if (Ticket is { } t && t.Op == op && t.Room == room)
            {
                Ticket = null;
                return true;
            }

            return false;
        }

        /// <summary>In its replay of the room's cache, which has reached <see cref="ReplayedUpTo"/>.</summary>
        public bool Replaying;
        public long ReplayedUpTo;
        public TokenBucket Reliable = new(cfg.ReliablePerSecond, cfg.ReliableBurst, now);
        public TokenBucket Motion = new(cfg.MotionPerSecond, cfg.MotionBurst, now);
    }

    internal sealed class Player(Client client, int actor, string nick)
    {
        internal readonly Client Client = client;
        public readonly int Actor = actor;
        public readonly string Nick = nick;
        public int BufferedCalls;
        public int BufferedBytes;
    }

    private sealed record PendingCreate(string Name, int MaxPlayers, bool Visible, Dictionary<string, string> Props);

    private sealed record PendingJoin(string Name);

    /// <summary>A networked object; <paramref name="Seq"/> numbers its creation in the room's cache.</summary>
    internal sealed record View(int Id, int Owner, int Creator, long Seq);

    internal sealed class Room(string name, int maxPlayers, bool visible, Dictionary<string, string> props)
    {
        public readonly string Name = name;
        public readonly int MaxPlayers = maxPlayers;
        public bool Open = true;
        public bool Visible = visible;
        public Dictionary<string, string> Props = props;
        public readonly List<Player> Players = new();
        public int NextActor = 1;
        public int MasterActor;
        public readonly Dictionary<int, View> Views = new();
        public readonly RoomCache Cache = new();
        public string? Address;
        public long CreatedAtMs;

        public int CountViews(int owner)
        {
            int n = 0;
            foreach (View v in Views.Values)
            {
                n += v.Owner == owner ? 1 : 0;
            }

            return n;
        }

        public List<View> ViewsOf(int actor) => Views.Values.Where(v => v.Owner == actor).OrderBy(v => v.Id).ToList();
    }

    /// <summary>Messages per second with a burst; refills from the time the host passes in.</summary>
    internal struct TokenBucket(float rate, float burst, long now)
    {
        private readonly float _rate = rate, _burst = burst;
        private float _tokens = burst;
        private long _last = now;

        public bool Take(long nowMs)
        {
            // A time equal to or before the last one adds nothing and leaves the mark alone, so a
            // clock stepping back grants no extra tokens. At a rate of 20 per second, 250 ms adds
            // 5 tokens, never above the burst.
            if (nowMs > _last)
            {
                _tokens = Math.Min(_burst, _tokens + ((nowMs - _last) * _rate / 1000f));
                _last = nowMs;
            }

            if (_tokens < 1f)
            {
                return false;
            }

            _tokens -= 1f;
            return true;
        }
    }
}

/// <summary>A read-only look at a room.</summary>
public readonly struct RoomView
{
    /// <summary>
    /// The live room, not a snapshot: values change as the server works, and stay readable after
    /// the room has closed.
    /// </summary>
    private readonly RoomServer.Room _room;

    internal RoomView(RoomServer.Room room) => _room = room;

    public string Name => _room.Name;

    public int MasterActor => _room.MasterActor;

    public bool Open => _room.Open;

    /// <summary>
    /// SetRoom installs a new dictionary, so one obtained earlier keeps showing the old properties.
    /// </summary>
    public IReadOnlyDictionary<string, string> Props => _room.Props;

    public int CachedEvents => _room.Cache.Count;

    public long CachedBytes => _room.Cache.Bytes;

    public IEnumerable<int> ViewIds => _room.Views.Keys;

    /// <summary>
    /// Evaluated while it is enumerated, so a player joining or leaving during the loop makes it
    /// throw; copy it first if the server may run in between.
    /// </summary>
    public IEnumerable<(int Actor, string Nick)> Players => _room.Players.Select(p => (p.Actor, p.Nick));

    public int PlayerCount => _room.Players.Count;

    public int MaxPlayers => _room.MaxPlayers;

    /// <summary>The time of the message that created it, on the clock the host passes in.</summary>
    public long CreatedAtMs => _room.CreatedAtMs;
}

/// <summary>One kick: whom, why and when (on the host's clock).</summary>
public readonly record struct KickRecord(string Nickname, string Reason, long AtMs);
