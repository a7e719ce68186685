/*
 * Runs a game room service: it admits clients, keeps a lobby list, and relays object creation,
 * calls and movement between the players of a room. The host asks ValidateConnect, then calls
 * OnConnected, feeds packets to OnMessage and calls Tick regularly. OnMessage applies a rate
 * limit, parses, and dispatches to one handler per operation, which checks the message's form,
 * then the sender's state and rights, before changing a room. Replies are built in one shared
 * writer, so building a message destroys the previous one. Room changes mark a name as dirty, and
 * Tick turns those names into lobby updates.
 */
using Skidline.Rooms.Protocol;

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
    /// <summary>
    /// Keyed by exact, case-sensitive name: "Arena" and "arena" are two rooms. A room is here
    /// exactly as long as it has players; RemovePlayer takes it out with the last one.
    /// </summary>
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Names, not rooms, so that a room which has already closed can still be reported. A room
    /// closed and recreated between two ticks gives one entry, with its newest state.
    /// </summary>
    private readonly HashSet<string> _dirtyRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Names the lobby may have been told about. Tick sends a removal just for these, so a room
    /// that opened and closed between ticks, or was hidden throughout, causes no message.
    /// </summary>
    private readonly HashSet<string> _listedRooms = new(StringComparer.Ordinal);
    private readonly List<Client> _lobby = new();
    /// <summary>
    /// Shared by all replies and broadcasts. Finish and send one message before calling anything
    /// that may build another, including Fail, Refuse and Violation (a kick broadcasts to the
    /// room).
    /// </summary>
    private readonly WireWriter _w = new();
    /// <summary>
    /// Scratch list for Tick and JoinLobby; each clears it before filling it, and nothing in it is
    /// needed after SendList returns.
    /// </summary>
    private readonly List<RoomListEntry> _deltas = new();
    /// <summary>
    /// The minimum value means that no tick has run yet, so the first one does its work whatever
    /// time the host's clock starts at.
    /// </summary>
    private long _lastLobbyTick = long.MinValue;
    /// <summary>
    /// Counts as last sent by Tick; -1 matches no real count, so the first tick with somebody in
    /// the lobby sends them.
    /// </summary>
    private int _lastStatsPlayers = -1, _lastStatsRooms = -1;

    public RoomServer(IOutbox outbox, ServerConfig? config = null, Action<string>? log = null)
    {
        _out = outbox;
        _cfg = config ?? new ServerConfig();
        _log = log;
    }

    public int ClientCount => _clients.Count;

    public int RoomCount => _rooms.Count;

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

    /// <summary>A room by name, for hosts and tests that want to look inside.</summary>
    public RoomView? FindRoom(string name) => _rooms.TryGetValue(name, out Room? r) ? new RoomView(r) : null;

    /// <summary>Checks a connection request; <see cref="ReturnCode.Ok"/> gives the nickname to pass to <see cref="OnConnected"/>.</summary>
    public ReturnCode ValidateConnect(ReadOnlySpan<byte> data, out string nickname, out string message)
    {
        nickname = "";
        try
        {
            var r = new WireReader(data);
            // The version is read and compared before anything else, so a client whose later
            // fields are laid out differently is told to update rather than that its request is
            // malformed.
            ushort protocol = r.U16();
            if (protocol != Limits.ProtocolVersion)
            {
                message = $"protocol {protocol} is not the server's {Limits.ProtocolVersion}; update the game";
                return ReturnCode.ProtocolMismatch;
            }

            string key = r.Str(Limits.MaxKeyBytes);
            string app = r.Str(Limits.MaxAppVersionBytes);
            string nick;
            // An inner catch gives a bad nickname its own return code; the outer one would report
            // it as a malformed request.
            try
            {
                nick = r.Name(Limits.MaxNicknameBytes);
            }
            catch (ProtocolException)
            {
                message = "the nickname is empty, too long or has control characters";
                return ReturnCode.BadNickname;
            }

            r.End();
            if (key != _cfg.Key)
            {
                message = "wrong key: this server is not for this game";
                return ReturnCode.BadKey;
            }

            // A null AppVersion in the configuration accepts any version.
            if (_cfg.AppVersion is { } want && app != want)
            {
                message = $"app version {app} does not match the server's {want}";
                return ReturnCode.AppVersionMismatch;
            }

            // Only reads the count: a client takes a place when OnConnected adds it, not here.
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

    public void OnConnected(int client, string nickname, long nowMs)
    {
        // If the host reuses an id without reporting the disconnect, the old client is removed
        // first. Its room then hears that it left, and the Add below does not throw on a duplicate
        // key.
        if (_clients.ContainsKey(client))
        {
            OnDisconnected(client);
        }

        var c = new Client(client, nickname, _cfg, nowMs);
        _clients.Add(client, c);
        // The count already includes the new client, so the first one to connect is told 1.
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

        // Read early so that every refusal can name the operation it answers. An empty message has
        // no such byte and uses 0.
        Op op = data.Length > 0 ? (Op)data[0] : 0;
        try
        {
            // The lane decides, not the first byte: anything on the motion lane is parsed as
            // motion, and a motion message on the reliable lane ends up as an unknown operation
            // below. Each lane has its own bucket, so heavy movement traffic does not use up the
            // allowance for calls and room requests.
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
                // Over the limit the message is dropped with no OpFailed reply, but it still
                // counts towards a kick.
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
            // Skips the operation byte already held in op. The reader is then passed by reference,
            // so that Malformed sees the position and any error the handler's reads left in it.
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
            // The client gets no OpFailed reply here, but the violation still counts, so one that
            // keeps provoking faults is removed in the end.
            InternalErrors++;
            _log?.Invoke($"internal error on {op} from client {client}: {e.GetType().Name}: {e.Message}");
            Violation(c, "unprocessable message");
        }
    }

    /// <summary>Time passes: the lobby hears about changed rooms and the player count.</summary>
    public void Tick(long nowMs)
    {
        // The sentinel needs its own test: subtracting long.MinValue from a normal time overflows
        // to a negative number, which would look like "too soon" on every tick.
        if (_lastLobbyTick != long.MinValue && nowMs - _lastLobbyTick < _cfg.LobbyIntervalMs)
        {
            return;
        }

        _lastLobbyTick = nowMs;
        if (_dirtyRooms.Count > 0)
        {
            _deltas.Clear();
            // Runs even when the lobby is empty, to keep the listed names right and the dirty set
            // small; nobody misses these changes, because JoinLobby sends a full list.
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
                    // Gone or newly hidden: the entry carries just the name and the removed flag,
                    // since the room itself may no longer exist.
                    _deltas.Add(new RoomListEntry(name, 0, 0, false, true, Empty));
                }
            }

            _dirtyRooms.Clear();
            if (_deltas.Count > 0 && _lobby.Count > 0)
            {
                SendList(full: false, _deltas, null);
            }
        }

        // The last counts are stored just when something is sent, so a change that happens while
        // the lobby is empty is still noticed once somebody is there.
        if (_lobby.Count > 0 && (_clients.Count != _lastStatsPlayers || _rooms.Count != _lastStatsRooms))
        {
            _lastStatsPlayers = _clients.Count;
            _lastStatsRooms = _rooms.Count;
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

    private void WriteStats() => _w.Reset().Op(Op.LobbyStats).I32(_clients.Count).I32(_rooms.Count);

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

    /// <summary>Closes a client's connection with a reason, after taking it out of its room.</summary>
    public void Kick(int client, string reason)
    {
        // Removing the id first makes a second kick, or the host's later disconnect report, do
        // nothing. The room is updated before the connection closes, and the leaver is no longer
        // among those who hear about it.
        if (_clients.Remove(client, out Client? c))
        {
            Kicks++;
            _log?.Invoke($"kick client {c.Id} '{c.Nickname}': {reason}");
            Drop(c);
            _out.Kick(c.Id, ReturnCode.Kicked, reason);
        }
    }

    /// <summary>Takes a client out of its room and the lobby.</summary>
    private void Drop(Client c)
    {
        LeaveLobby(c, reply: false);
        if (c.Room is not null)
        {
            RemovePlayer(c);
        }
    }

    /// <summary>
    /// There is one lobby for everybody; the name sent is checked and echoed back but selects
    /// nothing. Joining again is allowed and sends the full list again, without adding the client
    /// twice.
    /// </summary>
    private void JoinLobby(Client c, ref WireReader r)
    {
        string lobby = r.Name(Limits.MaxLobbyNameBytes);
        if (Malformed(c, Op.JoinLobby, ref r))
        {
            return;
        }
        // A client is in the lobby or in a room, not both; Enter keeps the other half of this rule
        // by leaving the lobby.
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
        // The filter's result has not been through the reader's checks, so they are repeated here.
        // The limit is in UTF-8 bytes, not characters: "é" counts as two.
        return clean.Length == 0 || clean.Any(char.IsControl) || System.Text.Encoding.UTF8.GetByteCount(clean) > Limits.MaxNicknameBytes ? nick : clean;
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
        // The reader records errors instead of throwing, so none of the values read above may be
        // used until this has returned false. The other handlers follow the same order.
        if (Malformed(c, Op.CreateRoom, ref r))
        {
            return;
        }
        if (c.Room is not null)
        {
            Fail(c, Op.CreateRoom, ReturnCode.AlreadyInRoom, "already in a room");
            return;
        }

        if (_rooms.ContainsKey(name))
        {
            Fail(c, Op.CreateRoom, ReturnCode.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }

        if (_rooms.Count >= _cfg.MaxRooms)
        {
            Fail(c, Op.CreateRoom, ReturnCode.TooManyRooms, "the server holds as many rooms as it can");
            return;
        }

        // A requested maximum of 0 means as many as the protocol allows.
        var room = new Room(name, max == 0 ? Limits.MaxPlayersPerRoom : max, visible, props);
        _rooms.Add(name, room);
        _log?.Invoke($"room '{name}' created by '{c.Nickname}' (at most {room.MaxPlayers} players{string.Concat(props.Select(p => $", {p.Key}={p.Value}"))})");
        Enter(c, room, created: true);
    }

    /// <summary>
    /// Visibility is not checked: a hidden room is missing from the list but can be joined by
    /// anyone who knows its name.
    /// </summary>
    private void JoinRoom(Client c, ref WireReader r)
    {
        string name = r.Name(Limits.MaxRoomNameBytes);
        if (Malformed(c, Op.JoinRoom, ref r))
        {
            return;
        }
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
            // Actor numbers are not reused within a room, because view ids are derived from them.
            // A room that has handed out its last number therefore refuses newcomers as full, even
            // with places free.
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
    /// The caller has checked that the client is in no room and that there is a place. The order of
    /// messages matters to the newcomer: first the room and its players, then the cached events,
    /// which refer to them.
    /// </summary>
    private void Enter(Client c, Room room, bool created)
    {
        LeaveLobby(c, reply: false);
        // The nickname is chosen before the player is added; otherwise it would collide with
        // itself.
        var p = new Player(c, room.NextActor++, UniqueNick(room, c.Nickname));
        room.Players.Add(p);
        c.Room = room;
        c.Player = p;
        // Actors start at 1, so 0 means no master yet, which is the case just for the creator of a
        // new room.
        if (room.MasterActor == 0)
        {
            room.MasterActor = p.Actor;
        }

        _dirtyRooms.Add(room.Name);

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
        // Replayed in the order they were stored. A view's creation is cached before any call on
        // it, so the object exists by the time its calls arrive.
        foreach (CachedEvent e in room.Cache)
        {
            _out.Send(c.Id, e.Bytes, Lane.Reliable);
        }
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
        // Taken out before any broadcast, so the messages below reach just those who stay.
        room.Players.Remove(p);
        c.Room = null;
        c.Player = null;
        _dirtyRooms.Add(room.Name);
        // With nobody left to tell, the views and cache simply go with the room.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _log?.Invoke($"room '{room.Name}' closed: the last player left");
            return;
        }

        // ViewsOf returns a new list, which is what allows RemoveView to change the dictionary
        // inside this loop. Room objects have owner 0, so they stay and pass to the next master.
        foreach (View v in room.ViewsOf(p.Actor))
        {
            RemoveView(room, v.Id);
            Broadcast(room, _w.Reset().Op(Op.Destroyed).I32(v.Id), except: null);
        }

        Broadcast(room, _w.Reset().Op(Op.PlayerLeft).I32(p.Actor), except: null);
        if (room.MasterActor == p.Actor)
        {
            // Joins append to the list and removals keep its order, so the first player is the one
            // present longest. If actors 1, 3 and 4 are there and 1 leaves, 3 becomes master.
            room.MasterActor = room.Players[0].Actor;
            Broadcast(room, _w.Reset().Op(Op.MasterChanged).I32(room.MasterActor), except: null);
        }
    }

    private void Broadcast(Room room, WireWriter w, Player? except)
    {
        foreach (Player o in room.Players)
        {
            if (o != except)
            {
                _out.Send(o.Client.Id, w.Span, Lane.Reliable);
            }
        }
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
        // Replaces the whole set rather than merging: a property missing from the message is gone.
        // The sender gets the broadcast too, as its confirmation.
        room.Props = props;
        _dirtyRooms.Add(room.Name);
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
            // Recorded as a reader error, so Malformed below refuses it like any other broken
            // message.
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
        // Each actor owns a block of ids, and block 0 belongs to the room. If a block were 1000
        // ids, actor 3 could use 3001 to 3999 and the room 1 to 999. The sign needs its own test,
        // because integer division rounds towards zero and -5 / 1000 is also 0.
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

        // Objects and buffered calls share this one limit. It is tested before the view is added,
        // so no view exists without a cached creation event.
        if (room.Cache.Count >= _cfg.MaxCachedEvents)
        {
            Fail(c, Op.Instantiate, ReturnCode.CacheFull, "the room holds as many objects and calls as it can");
            return;
        }

        room.Views.Add(viewId, new View(viewId, rangeActor, p.Actor));
        _w.Reset().Op(Op.Instantiated).I32(rangeActor).I32(p.Actor).I32(viewId).Utf8(template).Vec3(pos).Quat(rot);
        // Must be a copy, as the writer's buffer is reused for the next message.
        room.Cache.Add(new CachedEvent(viewId, _w.ToArray()));
        // The creator is left out and gets no success reply; it hears back just when the request
        // is refused.
        Broadcast(room, _w, except: p);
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
        // Another player's message may have removed the object while this one was on its way, so
        // there is no reply and no violation.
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
        Broadcast(room, _w.Reset().Op(Op.Destroyed).I32(viewId), except: c.Player);
    }

    private static void RemoveView(Room room, int viewId)
    {
        room.Views.Remove(viewId);
        // Drops the creation event and every buffered call on the view together; a call left
        // behind would reach later joiners for an object they never received.
        room.Cache.RemoveAll(e => e.ViewId == viewId);
    }

    private void Rpc(Client c, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.I32();
        byte target = r.U8();
        // The name and arguments are read just to check them, then forwarded as raw bytes from
        // here: after 1 byte of operation, 4 of view id and 1 of target, this is offset 6.
        int callStart = r.Position;
        r.Name(Limits.MaxMethodBytes);
        RpcArgs.Skip(ref r);
        if (Malformed(c, Op.Rpc, ref r))
        {
            return;
        }

        bool buffered = (target & (byte)RpcTargetCode.BufferedFlag) != 0;
        var to = (RpcTargetCode)(target & 0x7f);
        // The mask 0x7c demands that bits 2 to 6 are clear: target 5 gives 4 and is refused. A
        // buffered call to the master is refused as well, since the cache is replayed to every
        // later joiner, not to one role.
        if (to > RpcTargetCode.Master || (target & 0x7c) != 0 || (buffered && to == RpcTargetCode.Master))
        {
            Refuse(c, Op.Rpc, "bad call target");
            return;
        }

        if (!InRoom(c, Op.Rpc))
        {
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

        // The actor number comes from the server's own record of the sender, not from the message.
        _w.Reset().Op(Op.RpcEvent).I32(p.Actor).I32(viewId).U8(target).Raw(data[callStart..]);
        if (buffered)
        {
            if (room.Cache.Count < _cfg.MaxCachedEvents)
            {
                room.Cache.Add(new CachedEvent(viewId, _w.ToArray()));
            }
            else
            {
                // Still delivered to those present; only later joiners miss it.
                Fail(c, Op.Rpc, ReturnCode.CacheFull, "the room's call cache is full");
                // Fail has just overwritten the shared writer, so the event is built again before
                // it is sent.
                _w.Reset().Op(Op.RpcEvent).I32(p.Actor).I32(viewId).U8(target).Raw(data[callStart..]);
            }
        }

        switch (to)
        {
            case RpcTargetCode.All: Broadcast(room, _w, except: null); break;
            case RpcTargetCode.Others: Broadcast(room, _w, except: p); break;
            default:
                // The master is stored as a number, so its player has to be looked up. A master
                // calling this target gets its own call back.
                foreach (Player o in room.Players)
                {
                    if (o.Actor == room.MasterActor)
                    {
                        Send(o.Client, _w);
                    }
                }

                break;
        }
    }

    /// <summary>The hot path: check and forward the very bytes that came in, allocating nothing.</summary>
    private void Motion(Client c, ReadOnlySpan<byte> data)
    {
        // Checks the message in full before any state is looked at; the bytes go out unchanged, so
        // this is the only check they get.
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
            // No failure reply, unlike a forbidden destroy or call, but it counts towards a kick
            // all the same.
            Violation(c, "motion for an object not yours");
            return;
        }

        // Not cached: a later joiner sees the object where it was created until its next motion
        // message.
        foreach (Player o in room.Players)
        {
            if (o != p)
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
        /// <summary>
        /// Room and Player are set together in Enter and cleared together in RemovePlayer, so
        /// testing one is enough.
        /// </summary>
        public Room? Room;
        public Player? Player;
        public int Violations;
        /// <summary>
        /// The buckets are mutable structs and must stay non-readonly fields; on a readonly field
        /// Take would change a copy and the limit would never bite.
        /// </summary>
        public TokenBucket Reliable = new(cfg.ReliablePerSecond, cfg.ReliableBurst, now);
        public TokenBucket Motion = new(cfg.MotionPerSecond, cfg.MotionBurst, now);
    }

    internal sealed class Player(Client client, int actor, string nick)
    {
        internal readonly Client Client = client;
        public readonly int Actor = actor;
        public readonly string Nick = nick;
    }

    /// <summary>
    /// Owner decides control and is 0 for a room object; Creator is the actor who sent the request,
    /// even then.
    /// </summary>
    internal sealed record View(int Id, int Owner, int Creator);

    /// <summary>
    /// Bytes is a complete message, ready to send to a joiner; ViewId lets RemoveView find the
    /// events that belong to one object.
    /// </summary>
    internal readonly record struct CachedEvent(int ViewId, byte[] Bytes);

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
        public readonly List<CachedEvent> Cache = new();

        /// <summary>
        /// Returns a separate list, in id order, so callers may remove views while going through
        /// it.
        /// </summary>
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

    public IEnumerable<int> ViewIds => _room.Views.Keys;

    /// <summary>
    /// Evaluated while it is enumerated, so a player joining or leaving during the loop makes it
    /// throw; copy it first if the server may run in between.
    /// </summary>
    public IEnumerable<(int Actor, string Nick)> Players => _room.Players.Select(p => (p.Actor, p.Nick));
}
