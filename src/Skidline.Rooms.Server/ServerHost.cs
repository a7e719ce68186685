using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server.Directory;

namespace Skidline.Rooms.Server;

/// <summary>
/// The room server on LiteNetLib: channel 0 reliable ordered for room events, channel 1 sequenced for
/// motion. By default each message is handled on LiteNetLib's receive thread as it arrives, under one lock
/// (so the state machine still sees one caller at a time), and flushed at once, so replies wait neither for
/// a poll nor for the library's 15 ms tick. <paramref name="polled"/> instead queues events for
/// <see cref="PollOnce"/> on one thread. Used headless (<c>--server</c>) and embedded in the game.
/// </summary>
public sealed partial class ServerHost : INetEventListener, IOutbox, IDisposable
{
    public const int DefaultPort = 42500;

    private readonly NetManager _net;
    private readonly RoomServer _server;
    private readonly TimeProvider _clock;
    private readonly long _startTicks;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly WireWriter _reject = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private readonly ServerConfig _config;
    private readonly HashSet<int> _overflowed = new();
    private readonly List<int> _slow = new();
    private readonly Dictionary<int, string?> _addressOf = new();
    private readonly Dictionary<string, int> _connectionsByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<int, long> _unanswered = new();
    private long _nextBacklogCheck;
    private string? _accepting;
    private string? _acceptingAddress;
    private readonly Dictionary<ReturnCode, long> _refusals = new();
    private Action<double>? _messageHandled;
    private readonly bool _polled;
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile bool _killed;
    private bool _disposed;

    public ServerHost(ServerConfig? config = null, Action<string>? log = null, TimeProvider? clock = null, bool polled = false)
    {
        _polled = polled;
        QuietLogger.Install();
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _startTicks = _clock.GetTimestamp();
        _config = config ?? new ServerConfig();
        _directory = _config.Directory;
        _shared = _directory is not LocalRoomDirectory;
        if (_config.ClusterSecret is { } secret)
        {
            _tickets = new RedirectTickets(secret, _clock);
        }
        else if (_shared)
        {
            throw new ArgumentException("a room directory shared by several servers needs a cluster secret to sign redirects");
        }

        // Alone, the state machine decides at once, as it always has; only a shared directory is asked.
        _server = new RoomServer(this, _config, log, _shared ? this : null);
        _net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            MaxFragmentsCount = Limits.MaxFragments,
            DisconnectTimeout = 10000,
            ReuseAddress = false,
            UnsyncedEvents = !polled,
        };
    }

    /// <summary>The state machine; touch it only from the thread that polls, or under <see cref="Gate"/>.</summary>
    public RoomServer Rooms => _server;

    public int Port => _net.LocalPort;

    /// <summary>Held while the state machine runs; take it to look inside from another thread.</summary>
    public object Gate => _gate;

    /// <summary>Callback faults caught (each would otherwise lose the rest of LiteNetLib's batch).</summary>
    public long CallbackErrors { get; private set; }

    /// <summary>The most reliable packets queued for any one peer right now; read under <see cref="Gate"/>.</summary>
    public int LargestBacklog()
    {
        int most = 0;
        foreach (NetPeer peer in _peers.Values)
        {
            most = Math.Max(most, peer.GetPacketsCountInReliableQueue(0, true));
        }

        return most;
    }

    /// <summary>Connections the transport holds (in the lobby, in a room, or not yet answered); read under <see cref="Gate"/>.</summary>
    public int ConnectionCount => _peers.Count;

    /// <summary>Messages and their bytes received from peers and sent to them; read under <see cref="Gate"/>.</summary>
    public long MessagesIn { get; private set; }

    public long BytesIn { get; private set; }

    public long MessagesOut { get; private set; }

    public long BytesOut { get; private set; }

    /// <summary>Connection requests turned away, by the code they were given; read under <see cref="Gate"/>.</summary>
    public IReadOnlyDictionary<ReturnCode, long> Refusals => _refusals;

    /// <summary>True from a successful <see cref="Start"/> until the server stops.</summary>
    public bool Listening => _net.IsRunning && !_stopping;

    /// <summary>The clock the rooms see, in milliseconds since the host was made.</summary>
    public long NowMs => Now;

    /// <summary>
    /// Told the seconds each received message took from arrival to its relays being queued, on the receive
    /// thread under <see cref="Gate"/>; set before <see cref="Run"/>. Null costs nothing.
    /// </summary>
    public Action<double>? MessageHandled
    {
        get => Volatile.Read(ref _messageHandled);
        set => Volatile.Write(ref _messageHandled, value);
    }

    private long Now => (long)_clock.GetElapsedTime(_startTicks).TotalMilliseconds;

    /// <summary>Binds <paramref name="port"/> (0 picks a free one); false when it is taken.</summary>
    public bool Start(IPAddress bind, int port)
    {
        IPAddress v6 = bind.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback
            : bind.Equals(IPAddress.Any) ? IPAddress.IPv6Any
            : IPAddress.IPv6None;
        _net.IPv6Enabled = !v6.Equals(IPAddress.IPv6None);
        if (!_net.Start(bind, v6, port))
        {
            return false;
        }

        (string host, int advertised) = _config.Advertise ?? (bind.ToString(), _net.LocalPort);
        if (_shared && !IsReachableHost(host))
        {
            _net.Stop();
            throw new ArgumentException($"'{host}' is not an address clients can be sent to; advertise the one they reach this server at");
        }

        Self = new DirectoryServer(_config.ServerId ?? $"{host}:{advertised}", host, advertised);
        return true;
    }

    /// <summary>One turn: take what arrived, let time pass in the rooms, and send at once.</summary>
    public void PollOnce()
    {
        _net.PollEvents();
        lock (_gate)
        {
            try
            {
                long now = Now;
                DrainAnswers();
                TalkToDirectory(now);
                _server.Tick(now);
                _server.PumpReplays();
                if (now >= _nextBacklogCheck)
                {
                    _nextBacklogCheck = now + 250;
                    KickSlowClients();
                    DropUnanswered(now);
                }

                KickOverflowed();
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"room tick failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            }
        }

        _net.TriggerUpdate();
    }

    /// <summary>A client that stops acknowledging (or cannot keep up) would make the server queue without end.</summary>
    private void KickSlowClients()
    {
        long total = 0;
        int largest = -1, most = 0;
        foreach ((int id, NetPeer peer) in _peers)
        {
            int queued = peer.GetPacketsCountInReliableQueue(0, true);
            total += queued;
            if (queued > _config.MaxReliableBacklog)
            {
                _overflowed.Add(id);
            }
            else if (queued > most)
            {
                (largest, most) = (id, queued);
            }
        }

        // Over the whole server's budget, the peer furthest behind goes first (one a check, so honest bursts settle).
        if (total > _config.MaxServerBacklog && largest >= 0)
        {
            _overflowed.Add(largest);
        }

        KickOverflowed();
    }

    /// <summary>Kicked outside the state machine's own loops (a send can overflow in the middle of a broadcast).</summary>
    private void KickOverflowed()
    {
        if (_overflowed.Count == 0)
        {
            return;
        }

        _slow.Clear();
        _slow.AddRange(_overflowed);
        _overflowed.Clear();
        foreach (int id in _slow)
        {
            _server.Kick(id, "not keeping up with the room's messages");
            if (_peers.Remove(id, out NetPeer? peer))
            {
                peer.Disconnect(Reason(ReturnCode.Kicked, "not keeping up with the room's messages"));
            }
        }
    }

    /// <summary>A peer that connected and then vanished holds its slot for the transport's whole timeout; this frees it sooner.</summary>
    private void DropUnanswered(long now)
    {
        _slow.Clear();
        foreach ((int id, long acceptedAt) in _unanswered)
        {
            long since = now - acceptedAt;
            if (!_peers.TryGetValue(id, out NetPeer? peer))
            {
                _slow.Add(id);
            }
            else if (since > 200 && peer.TimeSinceLastPacket < since - 100)
            {
                // It answered (an acknowledgement or a pong): an ordinary client from now on.
                _unanswered.Remove(id);
            }
            else if (since > _config.UnansweredTimeoutMs)
            {
                _slow.Add(id);
            }
        }

        foreach (int id in _slow)
        {
            _unanswered.Remove(id);
            if (_peers.ContainsKey(id))
            {
                _server.Kick(id, "no answer since connecting");
                if (_peers.Remove(id, out NetPeer? peer))
                {
                    peer.Disconnect(Reason(ReturnCode.Kicked, "no answer since connecting"));
                }
            }
        }
    }

    /// <summary>The key the per-address limits count under; null where they do not apply.</summary>
    private string? AddressKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        return !_config.LimitLoopback && IPAddress.IsLoopback(address) ? null : address.ToString();
    }

    /// <summary>Counts a peer under its address once, however many of the accept and connect events report it.</summary>
    private void Track(int id, string? key)
    {
        if (_addressOf.TryAdd(id, key) && key is not null)
        {
            _connectionsByAddress[key] = _connectionsByAddress.GetValueOrDefault(key) + 1;
        }
    }

    private void ForgetPeer(int id)
    {
        _ticketOf.Remove(id);
        _unanswered.Remove(id);
        _overflowed.Remove(id);
        if (_addressOf.Remove(id, out string? key) && key is not null && _connectionsByAddress.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                _connectionsByAddress.Remove(key);
            }
            else
            {
                _connectionsByAddress[key] = n - 1;
            }
        }
    }

    /// <summary>Runs until <see cref="Stop"/>: polls about once a millisecond, or, unpolled, ticks the lobby and goes on with replays.</summary>
    public void Run()
    {
        while (!_stopping)
        {
            PollOnce();

            // A replay in progress goes on as acknowledgements come in, so it is pumped every millisecond.
            _wake.WaitOne(_polled || _server.ReplayingClients > 0 ? 1 : 15);
        }

        if (_killed)
        {
            // As a killed process: the socket closes, nobody is told.
            _net.Stop(false);
            return;
        }

        Withdraw();
        _net.DisconnectAll(Reason(ReturnCode.ServerStopping, "the server stopped"));
        _net.TriggerUpdate();
        _net.Stop(true);
    }

    public void RunInBackground()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        _thread.Start();
    }

    /// <summary>Stops as a killed process would: no goodbye to the clients, no word to the directory (for drills and tests).</summary>
    public void Kill()
    {
        _killed = true;
        Stop();
    }

    public void Stop()
    {
        _stopping = true;
        _wake.Set();
        if (_thread is not null && _thread != Thread.CurrentThread)
        {
            _thread.Join();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop();
        if (_thread is null)
        {
            _net.Stop(true);
        }

        _wake.Dispose();
    }

    private byte[] Reason(ReturnCode code, string message) => _reject.Reset().I16((short)code).Str(message).ToArray();

    void IOutbox.Send(int client, ReadOnlySpan<byte> message, Lane lane)
    {
        if (_peers.TryGetValue(client, out NetPeer? peer) && !_overflowed.Contains(client))
        {
            peer.Send(message, (byte)lane, lane == Lane.Motion ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            MessagesOut++;
            BytesOut += message.Length;
            if (lane == Lane.Reliable && peer.GetPacketsCountInReliableQueue(0, true) > _config.MaxReliableBacklog)
            {
                // Capped here, not at the next check: a peer that never acknowledges must not gather a second's worth.
                _overflowed.Add(client);
            }
        }
    }

    bool IOutbox.ReadyForMore(int client) =>
        !_peers.TryGetValue(client, out NetPeer? peer) || peer.GetPacketsCountInReliableQueue(0, true) < _config.ReplayBacklog;

    void IOutbox.Kick(int client, ReturnCode code, string reason)
    {
        if (_peers.Remove(client, out NetPeer? peer))
        {
            ForgetPeer(client);
            peer.Disconnect(Reason(code, reason));
        }
    }

    private void Refuse(ReturnCode code) => _refusals[code] = _refusals.GetValueOrDefault(code) + 1;

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            try
            {
                var data = request.Data;
                ReturnCode code = _server.ValidateConnect(data.RawData.AsSpan(data.Position, data.AvailableBytes), out string nick, out string message, out string? ticket);
                Ticketed? claims = null;
                if (code == ReturnCode.Ok && ticket is not null)
                {
                    (code, message, claims) = CheckTicket(ticket, nick, request.RemoteEndPoint);
                }

                if (code != ReturnCode.Ok)
                {
                    Refuse(code);
                    request.Reject(Reason(code, message));
                    return;
                }

                string? key = AddressKey(request.RemoteEndPoint.Address);
                if (key is not null && _connectionsByAddress.GetValueOrDefault(key) >= _config.MaxConnectionsPerAddress)
                {
                    Refuse(ReturnCode.ServerFull);
                    request.Reject(Reason(ReturnCode.ServerFull, $"too many connections from your address (at most {_config.MaxConnectionsPerAddress})"));
                    return;
                }

                // Handled on arrival, the connected event can fire inside Accept, before the tag is set.
                _accepting = nick;
                _acceptingAddress = key;
                _acceptingTicket = claims;
                NetPeer peer = request.Accept();
                _accepting = null;
                _acceptingAddress = null;
                _acceptingTicket = null;
                peer.Tag = nick;
                if (claims is not null && !_peers.ContainsKey(peer.Id))
                {
                    _ticketOf[peer.Id] = claims;
                }

                // Counted at once: queued events (a polled host) would let a burst from one address past the limit.
                Track(peer.Id, key);
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"connection request failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
                Refuse(ReturnCode.BadRequest);
                request.Reject(Reason(ReturnCode.BadRequest, "the request could not be read"));
            }
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            try
            {
                _peers[peer.Id] = peer;
                string? key = _addressOf.TryGetValue(peer.Id, out string? known) ? known : _acceptingAddress ?? AddressKey(peer.Address);
                Track(peer.Id, key);
                _unanswered[peer.Id] = Now;
                Ticketed? ticket = _ticketOf.Remove(peer.Id, out Ticketed? held) ? held : _acceptingTicket;
                _server.OnConnected(peer.Id, peer.Tag as string ?? _accepting ?? "player", Now, key, ticket);
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"connect failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            }
        }

        Flush();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            try
            {
                if (_peers.TryGetValue(peer.Id, out NetPeer? known) && known == peer)
                {
                    _peers.Remove(peer.Id);
                    _server.OnDisconnected(peer.Id);
                }

                if (!_peers.ContainsKey(peer.Id))
                {
                    ForgetPeer(peer.Id);
                }
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"disconnect failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            }
        }

        Flush();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_gate)
        {
            try
            {
                if (_peers.TryGetValue(peer.Id, out NetPeer? known) && known == peer)
                {
                    var lane = channel == (byte)Lane.Motion ? Lane.Motion : Lane.Reliable;
                    long arrived = _clock.GetTimestamp();
                    MessagesIn++;
                    BytesIn += reader.AvailableBytes;
                    _unanswered.Remove(peer.Id);
                    _server.OnMessage(peer.Id, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), lane, Now);

                    // A directory that answers at once (one server alone) is answered in the same turn, as before.
                    DrainAnswers();
                    _server.PumpReplays();
                    KickOverflowed();
                    _messageHandled?.Invoke(_clock.GetElapsedTime(arrived).TotalSeconds);
                }
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"message failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            }
        }

        Flush();
    }

    /// <summary>Handled on the receive thread: send now rather than at the next tick (a poll loop flushes once per turn).</summary>
    private void Flush()
    {
        if (!_polled)
        {
            _net.TriggerUpdate();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

/// <summary>LiteNetLib writes every bad packet to stdout by default; this counts the lines instead.</summary>
public sealed class QuietLogger : INetLogger
{
    private static readonly QuietLogger Instance = new();
    private static long _lines;

    public static long Lines => Interlocked.Read(ref _lines);

    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args) => Interlocked.Increment(ref _lines);
}
