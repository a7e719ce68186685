/*
 * Supplies the network ends that the room benchmarks drive: a client that speaks the room protocol
 * directly over LiteNetLib, and a relay without rooms as the baseline. BenchClient hears nothing
 * until its caller pumps it; messages are parsed and passed to OnMessage inside that pump.
 * BareRelay files peers into groups by a number in their connection data and copies each message
 * to the group, either in the turns of Run or on arrival, and records how long that took.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Rooms;

internal delegate void MessageHandler(ReadOnlySpan<byte> data, byte channel);

/// <summary>A bare protocol client on LiteNetLib, for load and latency runs without a game runtime.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly WireWriter _w = new();

    public BenchClient(bool manual = false)
    {
        var listener = new EventBasedNetListener();
        // Runs inside PollEvents, on the pumping thread. The span points into the reader, which
        // AutoRecycle takes back afterwards, so a handler must not count on it later. The flags
        // are set before OnMessage is called, and Received counts every message, the welcome
        // included.
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            ReadOnlySpan<byte> data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length > 0 && data[0] == (byte)Op.Welcome)
            {
                Welcomed = true;
            }
            else if (data.Length > 0 && data[0] == (byte)Op.JoinedRoom)
            {
                // The actor number comes after the opcode, a flag and the room name, which are
                // read only to get past them.
                var r = new WireReader(data);
                r.U8();
                r.Bool();
                r.Str(Limits.MaxRoomNameBytes);
                Actor = r.I32();
                InRoom = true;
            }

            Received++;
            OnMessage?.Invoke(data, channel);
        };
        Net = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, MaxFragmentsCount = 256, DisconnectTimeout = 20000 };
        if (manual)
        {
            Net.StartInManualMode(0);
        }
        else
        {
            Net.Start();
        }
    }

    public NetManager Net { get; }

    public NetPeer? Peer { get; private set; }

    public bool Welcomed { get; private set; }

    public bool InRoom { get; private set; }

    public int Actor { get; private set; }

    public long Received { get; private set; }

    public MessageHandler? OnMessage { get; set; }

    /// <summary>
    /// One buffer reused for each message: a request built in it must be sent before the next is
    /// built, and connecting overwrites it too.
    /// </summary>
    public WireWriter W => _w;

    public void Connect(int port, string nick, string? ticket = null)
    {
        new ConnectRequest("skidline", "1", nick, Ticket: ticket).Write(_w.Reset());
        Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), _w.Span);
    }

    /// <summary>For the bare relay: the connection data is just the group to relay within.</summary>
    public void ConnectBare(int port, int group)
    {
        Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), _w.Reset().I32(group).Span);
    }

    /// <summary>
    /// Connect or ConnectBare must come first, since they set Peer. Motion goes sequenced, where a
    /// late packet is dropped; everything else goes reliable and in order.
    /// </summary>
    public void Send(WireWriter w, Lane lane = Lane.Reliable) =>
        Peer!.Send(w.Span, (byte)lane, lane == Lane.Motion ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void Send(ReadOnlySpan<byte> bytes, Lane lane) =>
        Peer!.Send(bytes, (byte)lane, lane == Lane.Motion ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void Pump()
    {
        // Received messages are handled first; TriggerUpdate then wakes the library's send logic,
        // so replies queued by a handler go out now rather than at its next tick.
        Net.PollEvents();
        Net.TriggerUpdate();
    }

    public void PumpManual(float elapsedMs)
    {
        Net.PollEvents();
        Net.ManualUpdate(elapsedMs);
    }

    public void Dispose() => Net.Stop(true);
}

/// <summary>
/// LiteNetLib with the same fan-out and no room layer: reliable messages go to the whole group (the
/// sender too, like a call to all), motion to the others. The baseline the room server is measured against,
/// driven the way the server host is (each message on arrival and flushed at once, or a poll loop) and timed
/// the same way.
/// </summary>
internal sealed class BareRelay : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly bool _polled;
    /// <summary>
    /// Guards the two group tables, since without polling the callbacks run on library threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, List<NetPeer>> _groups = new();
    private readonly Dictionary<int, int> _groupOf = new();
    /// <summary>
    /// Arrival times of the current turn. Polled callbacks run inside PollEvents, on the thread in
    /// Run, so filling and emptying this needs no lock.
    /// </summary>
    private readonly long[] _turnReceived = new long[16384];
    private int _turnCount;
    private volatile bool _stop;

    public BareRelay(bool polled = true)
    {
        _polled = polled;
        QuietLogger.Install();
        _net = new NetManager(this, Sends) { ChannelsCount = 2, AutoRecycle = true, MaxFragmentsCount = Limits.MaxFragments, DisconnectTimeout = 20000, UnsyncedEvents = !polled };
    }

    public int Port => _net.LocalPort;

    public ServerLatency Latency { get; } = new();

    public SendTimer Sends { get; } = new(4096);

    public bool Start(int port) => _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

    /// <summary>Polled: a turn about every millisecond. On arrival: the library's own tick every 15 ms, as the host does.</summary>
    public void Run()
    {
        using var wake = new AutoResetEvent(false);
        while (!_stop)
        {
            _net.PollEvents();
            _net.TriggerUpdate();
            // One flush serves the whole turn, so its time ends every message in it: arrivals at
            // 0.2 and 0.4 ms with the flush at 0.5 ms record 0.3 and 0.1 ms. The count stays zero
            // when messages are handled on arrival.
            long sent = Stopwatch.GetTimestamp();
            for (int i = 0; i < _turnCount; i++)
            {
                Latency.Record(_turnReceived[i], sent);
            }

            _turnCount = 0;
            wake.WaitOne(_polled ? 1 : 15);
        }

        _net.Stop(true);
    }

    /// <summary>
    /// Only raises the flag; Run leaves its loop after the current wait and stops the NetManager
    /// itself.
    /// </summary>
    public void Stop() => _stop = true;

    public void Dispose() => Stop();

    public void OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            // Fewer than four bytes put the peer in group 0. Accepting and filing share one lock,
            // so a message from the new peer finds both tables complete.
            int group = request.Data.AvailableBytes >= 4 ? request.Data.GetInt() : 0;
            NetPeer peer = request.Accept();
            _groupOf[peer.Id] = group;
            if (!_groups.TryGetValue(group, out List<NetPeer>? list))
            {
                _groups[group] = list = new List<NetPeer>();
            }

            list.Add(peer);
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // Taken before the lock, so that waiting for it counts as latency.
        long received = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (!_groupOf.TryGetValue(peer.Id, out int group))
            {
                return;
            }

            ReadOnlySpan<byte> data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            foreach (NetPeer other in _groups[group])
            {
                // Channel 1 carries motion: in a group of ten it goes to nine peers, a reliable
                // message to all ten.
                if (channel == 1 && other == peer)
                {
                    continue;
                }

                other.Send(data, channel, method);
                Sends.Queued(other.Id, received);
            }
        }

        if (!_polled)
        {
            _net.TriggerUpdate();
            Latency.Record(received, Stopwatch.GetTimestamp());
        }
        else if (_turnCount < _turnReceived.Length)
        {
            // Run turns this into a latency after its flush. Past 16384 arrivals in one turn,
            // messages are still relayed but not timed.
            _turnReceived[_turnCount++] = received;
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (_groupOf.Remove(peer.Id, out int group))
            {
                // An emptied list stays in the table, so a peer found in _groupOf has a list to
                // look up.
                _groups[group].Remove(peer);
            }
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

/// <summary>Where the recorded samples end up.</summary>
internal static class Percentiles
{
    /// <summary>
    /// The index is p * n rounded down, capped at the last: four samples give index 2 as the
    /// median, six hundred give 594 for p99. With no samples the result is NaN.
    /// </summary>
    public static double Of(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
