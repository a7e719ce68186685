/*
 * Runs the room server's benchmarks, picked by the first argument; Run returns 2 for an unknown
 * command and 1 for a run that failed. Fuzz and the first half of Alloc call the state machine
 * directly, with an outbox that only counts. The second half of Alloc, Rtt and LateJoin put
 * BenchClients on loopback against a ServerHost or a BareRelay. Those clients progress only while
 * pumped, so waits are loops such as SpinUntil that pump until a condition holds or time runs out.
 * Serve runs a server until told to stop, with Steer answering commands on a second thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Rooms;

/// <summary>
/// The room service's figures, each a subcommand of <c>rooms</c>: fuzz, alloc, rtt, latejoin, budget, and the
/// two halves of the load run (serve, load) that bench/rooms-load.sh pins to separate cores.
/// </summary>
internal static class RoomsBench
{
    public static int Run(TextWriter o, string[] args)
    {
        string what = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (what)
        {
            case "fuzz": Fuzz(o, Int(rest, 0, 5_000_000)); return 0;
            case "alloc": Alloc(o); return 0;
            // The single | evaluates all three runs even when an earlier one fails, and yields 1
            // if one of them returned 1.
            case "rtt": return Rtt(o, bare: false, polled: false) | Rtt(o, bare: false, polled: true) | Rtt(o, bare: true, polled: true);
            case "latejoin": LateJoin(o, Int(rest, 0, 500)); return 0;
            case "join": OnlineClientBench.Join(o, inMap: rest.Contains("map")); return 0;
            case "latejoin-game": OnlineClientBench.LateJoin(o, Int(rest, 0, 500)); return 0;
            case "client": OnlineClientBench.Steady(o, Int(rest, 0, 1200)); return 0;
            case "serve": return Serve(o, rest);
            case "load": return LoadRun.Coordinate(o, rest);
            case "load-gen": return LoadRun.Generate(o, rest);
            case "budget": BudgetBench.Run(o); return 0;
            default:
                o.WriteLine("rooms fuzz [N] | alloc | rtt | latejoin [N] | join [map] | latejoin-game [N] | client [FRAMES] | serve [--bare] [--polled] PORT [--control] | load rooms|polled|bare|bare-polled ROOMS [SECONDS] [--gens K] | budget");
                return 2;
        }
    }

    /// <summary>
    /// A missing argument takes the fallback; one that is present but not a number throws.
    /// </summary>
    private static int Int(string[] a, int i, int fallback) => a.Length > i ? int.Parse(a[i], CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Swallows what the server sends and counts it, so that only the state machine's own work is
    /// exercised and timed.
    /// </summary>
    private sealed class NullOutbox : IOutbox
    {
        public long Sent, Kicks;

        public void Send(int client, ReadOnlySpan<byte> message, Lane lane) => Sent++;

        public void Kick(int client, ReturnCode code, string reason) => Kicks++;
    }

    /// <summary>Mutated valid messages into the state machine; any exception that escapes is a fault.</summary>
    private static void Fuzz(TextWriter o, int n)
    {
        // The fixed seed gives the same sequence of messages each time, so a fault can be met
        // again by running as many iterations.
        var rng = new Random(7);
        var outbox = new NullOutbox();
        // The rate limits and the kick threshold are set very high, so that the flood from six
        // clients reaches the parsing and room logic instead of being turned away for its volume.
        var server = new RoomServer(outbox, new ServerConfig { KickAfterViolations = 1_000_000, ReliablePerSecond = 1e9f, ReliableBurst = 1e9f, MotionPerSecond = 1e9f, MotionBurst = 1e9f });
        var w = new WireWriter();
        var seeds = new List<(byte[], Lane)>();
        // ToArray copies the message out, because the next request is built in the same writer.
        void Seed(WireWriter x, Lane lane = Lane.Reliable) => seeds.Add((x.ToArray(), lane));
        Seed(Requests.JoinLobby(w, "lobby"));
        Seed(Requests.CreateRoom(w, "r", 4, true, new Dictionary<string, string> { ["map"] = "1" }));
        Seed(Requests.CreateRoom(w, "s", 2, false, null));
        Seed(Requests.JoinRoom(w, "r"));
        Seed(Requests.JoinRoom(w, "s"));
        Seed(Requests.LeaveRoom(w));
        Seed(Requests.SetRoom(w, true, true, new Dictionary<string, string> { ["map"] = "2" }));
        Seed(Requests.SetNickname(w, "zed"));
        for (int a = 1; a <= 6; a++)
        {
            // View ids follow the pattern actor * 1000 + 1, so a = 3 gives 3001. The sender is
            // drawn independently of the seed, so a client also sends for cars that are not its
            // own.
            Seed(Requests.Instantiate(w, (a * 1000) + 1, false, "Car", Vector3.One, Quaternion.Identity));
            Seed(Requests.Rpc(w, (a * 1000) + 1, RpcTargetCode.AllBuffered, "Paint", [1, 2f, true, "s", Vector3.One, Quaternion.Identity]));
            Seed(Requests.Rpc(w, (a * 1000) + 1, RpcTargetCode.Master, "Ask", []));
            Seed(Requests.Destroy(w, (a * 1000) + 1));
            new MotionState { ViewId = (a * 1000) + 1, Rotation = Quaternion.Identity }.Write(w.Reset());
            Seed(w, Lane.Motion);
        }

        Seed(Requests.Instantiate(w, 5, true, "Parked", Vector3.One, Quaternion.Identity));
        for (int c = 1; c <= 6; c++)
        {
            server.OnConnected(c, $"p{c}", 0);
        }

        // Must hold the longest seed plus the 15 bytes that a mutation can append, so a seed may
        // be at most 497 bytes long.
        var buf = new byte[512];
        long escaped = 0, now = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            int client = rng.Next(1, 7);
            (byte[] seed, Lane lane) = seeds[rng.Next(seeds.Count)];
            int len = seed.Length;
            seed.CopyTo(buf, 0);
            // About one message in five stays as it was, so the server keeps reaching states with
            // rooms and cars in them. The others get one bit flipped, lose their tail (possibly
            // everything), gain 1 to 15 random bytes, or are replaced by 1 to 63 random ones.
            switch (rng.Next(5))
            {
                case 0: break;
                case 1: buf[rng.Next(len)] ^= (byte)(1 << rng.Next(8)); break;
                case 2: len = rng.Next(len); break;
                case 3: int extra = rng.Next(1, 16); rng.NextBytes(buf.AsSpan(len, extra)); len += extra; break;
                default: len = rng.Next(1, 64); rng.NextBytes(buf.AsSpan(0, len)); break;
            }

            // Every eighth message goes by a random lane, so that reliable requests also turn up
            // as motion and the reverse.
            if ((i & 7) == 0)
            {
                lane = (Lane)rng.Next(2);
            }

            now += rng.Next(3);
            try
            {
                server.OnMessage(client, buf.AsSpan(0, len), lane, now);
                // Every 512th iteration drops and reconnects the client that just sent, which
                // exercises leaving in whatever state it had reached; every 64th runs a tick. An
                // exception from OnMessage skips both for that iteration.
                if ((i & 511) == 0)
                {
                    server.OnDisconnected(client);
                    server.OnConnected(client, $"p{client}", now);
                }

                if ((i & 63) == 0)
                {
                    server.Tick(now);
                }
            }
            catch (Exception)
            {
                escaped++;
            }
        }

        double s = sw.Elapsed.TotalSeconds;
        o.WriteLine($"fuzz: {n:N0} iterations in {s:F2} s = {n / s:N0}/s; escaped exceptions {escaped}, internal errors {server.InternalErrors}, refused {server.Violations:N0}, rooms at the end {server.RoomCount}");
    }

    /// <summary>Bytes allocated per relayed motion message: the state machine alone, then the LiteNetLib host's poll thread.</summary>
    private static void Alloc(TextWriter o)
    {
        var outbox = new NullOutbox();
        var server = new RoomServer(outbox, new ServerConfig { MotionPerSecond = 1e9f, MotionBurst = 1e9f });
        var w = new WireWriter();
        var motions = new byte[10][];
        for (int c = 1; c <= 10; c++)
        {
            server.OnConnected(c, $"p{c}", 0);
            // The first client creates the room and the others join in order, because the view ids
            // here take client c to be actor c.
            server.OnMessage(c, c == 1 ? Requests.CreateRoom(w, "r", 10, true, null).Span : Requests.JoinRoom(w, "r").Span, Lane.Reliable, 0);
            server.OnMessage(c, Requests.Instantiate(w, (c * 1000) + 1, false, "Car", default, Quaternion.Identity).Span, Lane.Reliable, 0);
            new MotionState { ViewId = (c * 1000) + 1, Rotation = Quaternion.Identity }.Write(w.Reset());
            motions[c - 1] = w.ToArray();
        }

        // A warm-up, so that JIT compilation and other first-time costs are over before the
        // allocation counter is read.
        for (int i = 0; i < 100_000; i++)
        {
            server.OnMessage((i % 10) + 1, motions[i % 10], Lane.Motion, i);
        }

        const int N = 1_000_000;
        long sent0 = outbox.Sent;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Time goes on from the 100,000 the warm-up reached, so the clock the server sees does not
        // jump back.
        for (int i = 0; i < N; i++)
        {
            server.OnMessage((i % 10) + 1, motions[i % 10], Lane.Motion, 100_000 + i);
        }

        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / N;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        o.WriteLine($"alloc, state machine: {N:N0} motion messages in, {outbox.Sent - sent0:N0} out; {bytes} B allocated = {(double)bytes / N:F3} B per message; {ns:F0} ns per message in (fan-out 9)");

        // The host's poll thread, with 10 clients on another thread sending 20 Hz motion, 20 times faster.
        using var host = new ServerHost(new ServerConfig { MotionPerSecond = 1e9f, MotionBurst = 1e9f }, polled: true);
        // The host is not put in the background: this thread calls PollOnce itself, so the
        // per-thread allocation counter covers the host's work and leaves out that of the clients'
        // thread.
        host.Start(System.Net.IPAddress.Loopback, 0);
        var clients = Enumerable.Range(0, 10).Select(_ => new BenchClient()).ToList();
        for (int i = 0; i < clients.Count; i++)
        {
            clients[i].Connect(host.Port, $"p{i}");
        }

        PumpUntil(host, clients, () => clients.All(c => c.Welcomed));
        clients[0].Send(Requests.CreateRoom(clients[0].W, "r", 10, true, null));
        PumpUntil(host, clients, () => clients[0].InRoom);
        foreach (BenchClient c in clients.Skip(1))
        {
            c.Send(Requests.JoinRoom(c.W, "r"));
        }

        PumpUntil(host, clients, () => clients.All(c => c.InRoom));
        foreach (BenchClient c in clients)
        {
            c.Send(Requests.Instantiate(c.W, (c.Actor * 1000) + 1, false, "Car", default, Quaternion.Identity));
        }

        // Received counts the welcome and the joined-room message too, which makes the 2; the 9
        // allows one message for each other player's car.
        PumpUntil(host, clients, () => clients.All(c => c.Received >= 2 + 9));
        var stop = false;
        // During the measurement this thread pumps the clients, leaving the measuring thread to
        // the host alone. Each pass sends one motion message per client.
        var senders = new Thread(() =>
        {
            var mw = new WireWriter();
            while (!Volatile.Read(ref stop))
            {
                foreach (BenchClient c in clients)
                {
                    new MotionState { ViewId = (c.Actor * 1000) + 1, Rotation = Quaternion.Identity }.Write(mw.Reset());
                    lock (c)
                    {
                        c.Send(mw, Lane.Motion);
                        c.Pump();
                    }
                }

                Thread.Sleep(2);
            }
        });
        senders.Start();
        // One second of live traffic goes unmeasured, so that first-time allocations fall outside
        // the window.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
        {
            host.PollOnce();
        }

        long received0 = clients.Sum(c => c.Received);
        before = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var window = Stopwatch.StartNew();
        while (window.ElapsedMilliseconds < 3000)
        {
            host.PollOnce();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allocation counter has been read by now, so stopping costs nothing in the figure.
        // After the join nothing pumps the clients, so their Received counts hold still for the
        // sum.
        Volatile.Write(ref stop, true);
        senders.Join();
        long relayed = clients.Sum(c => c.Received) - received0;
        // CollectionCount covers the whole process, so garbage from the sending thread can show up
        // in it, unlike in the byte count.
        o.WriteLine($"alloc, host poll thread: {bytes} B allocated over about {relayed:N0} relayed messages (counted where they arrived, so an estimate) = {(relayed > 0 ? (double)bytes / relayed : double.NaN):F3} B per relayed message; gen-0 collections {GC.CollectionCount(0) - gc0}");
        o.WriteLine($"bytes on the wire per motion message: {MotionState.Size} B of payload (+4 B LiteNetLib sequenced header, merged with others into one datagram when they go together)");
        foreach (BenchClient c in clients)
        {
            c.Dispose();
        }
    }

    /// <summary>
    /// Steps host and clients in turn on the calling thread, for a host that has no thread of its
    /// own.
    /// </summary>
    private static void PumpUntil(ServerHost host, List<BenchClient> clients, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            host.PollOnce();
            foreach (BenchClient c in clients)
            {
                c.Pump();
            }

            if (sw.ElapsedMilliseconds > 10_000)
            {
                throw new TimeoutException("bench set-up timed out");
            }
        }
    }

    /// <summary>
    /// For a server that runs on its own thread, so only the clients are pumped. It throws on
    /// timeout: Rtt turns that into a failed run, while LateJoin lets it end the benchmark.
    /// </summary>
    private static void SpinUntil(List<BenchClient> clients, Func<bool> done, int timeoutMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            foreach (BenchClient c in clients)
            {
                c.Pump();
            }

            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("bench step timed out");
            }
        }
    }

    /// <summary>
    /// A reliable call to all, sent by A and timed back to A (round trip) and to B; clients spin-poll. The
    /// server keeps its real limits, and calls go at <see cref="RttCallGap"/>, far under them; a reply that
    /// does not come within <see cref="RttWaitMs"/> fails the run with what the server refused or dropped.
    /// </summary>
    private static int Rtt(TextWriter o, bool bare, bool polled)
    {
        ServerHost? host = null;
        BareRelay? relay = null;
        int port;
        if (bare)
        {
            relay = new BareRelay();
            relay.Start(0);
            port = relay.Port;
            new Thread(relay.Run) { IsBackground = true }.Start();
        }
        else
        {
            host = new ServerHost(polled: polled);
            host.Start(System.Net.IPAddress.Loopback, 0);
            port = host.Port;
            host.RunInBackground();
        }

        var a = new BenchClient();
        var b = new BenchClient();
        var both = new List<BenchClient> { a, b };
        string what = bare ? "bare LiteNetLib echo, poll loop" : polled ? "room server, poll loop" : "room server, handled on arrival";
        long refusals = 0;
        string? lastRefusal = null;
        var rtt = new List<double>();
        var oneWay = new List<double>();
        try
        {
            if (bare)
            {
                a.ConnectBare(port, 1);
                b.ConnectBare(port, 1);
                // The relay sends no welcome, so the transport's own state has to tell when both
                // are connected.
                SpinUntil(both, () => a.Peer!.ConnectionState == LiteNetLib.ConnectionState.Connected && b.Peer!.ConnectionState == LiteNetLib.ConnectionState.Connected);
            }
            else
            {
                a.Connect(port, "a");
                b.Connect(port, "b");
                SpinUntil(both, () => a.Welcomed && b.Welcomed);
                a.Send(Requests.CreateRoom(a.W, "rtt", 2, true, null));
                SpinUntil(both, () => a.InRoom);
                b.Send(Requests.JoinRoom(b.W, "rtt"));
                SpinUntil(both, () => b.InRoom);
                // This needs no wait: the reliable lane keeps order, so the server gets the car
                // before the first call on it.
                a.Send(Requests.Instantiate(a.W, 1001, false, "Car", default, Quaternion.Identity));
            }

            long sentAt = 0;
            int expect = -1;
            double aBack = -1, bGot = -1;
            // Runs inside Pump on this thread, so the captured variables need no lock. A ping is
            // known by its last four bytes, the index i passed as the call's last argument: a late
            // answer to an earlier call does not match expect and is passed over. The room server
            // answers with RpcEvent, the relay returns the Rpc as it was sent. A and B share one
            // process and clock, so the one-way time needs no clock matching.
            MessageHandler Handler(bool isA) => (data, _) =>
            {
                if (data.Length >= 4 && data[0] == (byte)Op.OpFailed)
                {
                    refusals++;
                    var r = new WireReader(data, throws: false);
                    r.U8();
                    byte op = r.U8();
                    short code = r.I16();
                    lastRefusal = $"{(Op)op} refused with {(ReturnCode)code}: {r.Str(512)}";
                }
                else if (data.Length >= 4 && data[0] is (byte)Op.RpcEvent or (byte)Op.Rpc && BitConverter.ToInt32(data[^4..]) == expect)
                {
                    double ms = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
                    if (isA)
                    {
                        aBack = ms;
                    }
                    else
                    {
                        bGot = ms;
                    }
                }
            };
            a.OnMessage = Handler(true);
            b.OnMessage = Handler(false);
            for (int i = 0; i < RttWarmCalls + RttCalls; i++)
            {
                expect = i;
                // Minus one means not yet arrived; both must be cleared before the send, or the
                // last call's times would end the wait at once.
                aBack = bGot = -1;
                Requests.Rpc(a.W, 1001, RpcTargetCode.All, "Ping", [1f, true, i]);
                // Stamped after the message is built, so encoding is left out. TriggerUpdate then
                // sends it promptly, or the wait for the library's next tick would be in the
                // figure.
                sentAt = Stopwatch.GetTimestamp();
                a.Send(a.W);
                a.Net.TriggerUpdate();
                if (!SpinFor(both, () => aBack >= 0 && bGot >= 0, RttWaitMs))
                {
                    o.WriteLine($"rtt, {what}: FAILED: call {i} got no {(aBack < 0 && bGot < 0 ? "echo to A and no copy to B" : aBack < 0 ? "echo to A" : "copy to B")} within {RttWaitMs} ms; {Dropped(host, refusals, lastRefusal)}");
                    return 1;
                }

                if (i >= RttWarmCalls)
                {
                    rtt.Add(aBack);
                    oneWay.Add(bGot);
                }

                // The pause starts once both replies are in, and pumping goes on so that the
                // connections stay served. With 650 calls and at least 20 ms after each, a full
                // run takes 13 seconds or more.
                long gap = Stopwatch.GetTimestamp();
                while (Stopwatch.GetElapsedTime(gap) < RttCallGap)
                {
                    a.Pump();
                    b.Pump();
                }
            }
        }
        catch (TimeoutException e)
        {
            // The finally block has not run yet, so the host is still there for its counters to be
            // read.
            o.WriteLine($"rtt, {what}: FAILED: {e.Message}; {Dropped(host, refusals, lastRefusal)}");
            return 1;
        }
        finally
        {
            a.Dispose();
            b.Dispose();
            host?.Dispose();
            relay?.Stop();
        }

        rtt.Sort();
        oneWay.Sort();
        o.WriteLine($"rtt, {what}: A->A p50 {Percentiles.Of(rtt, 0.5):F2} ms, p99 {Percentiles.Of(rtt, 0.99):F2} ms; A->B p50 {Percentiles.Of(oneWay, 0.5):F2} ms, p99 {Percentiles.Of(oneWay, 0.99):F2} ms ({rtt.Count} calls, one every {RttCallGap.TotalMilliseconds:F0} ms; refused {refusals})");
        return 0;
    }

    /// <summary>Fifty calls a second: a sixth of the server's reliable limit, and more than play sends.</summary>
    private static readonly TimeSpan RttCallGap = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// These calls go first and leave no sample, so 650 are sent and 600 reported.
    /// </summary>
    private const int RttWarmCalls = 50;
    private const int RttCalls = 600;
    private const int RttWaitMs = 2000;

    /// <summary>What the server turned away or let fall, for a run that failed.</summary>
    private static string Dropped(ServerHost? host, long refusals, string? lastRefusal)
    {
        string told = $"A and B were told of {refusals} refusals{(lastRefusal is null ? "" : $" (last: {lastRefusal})")}";
        if (host is null)
        {
            return told;
        }

        // The host's own thread may still be handling messages, so the counters are read together
        // under its gate.
        lock (host.Gate)
        {
            RoomServer s = host.Rooms;
            return $"{told}; the server counted {s.Violations} refused messages, {s.DroppedCalls} calls outside the table, {s.Stale} calls for unknown objects, {s.Kicks} kicks";
        }
    }

    /// <summary>
    /// Returns false on timeout where SpinUntil throws, so that Rtt can say which of the two copies
    /// was missing.
    /// </summary>
    private static bool SpinFor(List<BenchClient> clients, Func<bool> done, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            foreach (BenchClient c in clients)
            {
                c.Pump();
            }

            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Time from sending JoinRoom until the last of <paramref name="n"/> buffered calls arrives; median of five.</summary>
    private static void LateJoin(TextWriter o, int n)
    {
        // The replay's pace for n cached events: one car may keep that many only with the per-car limits lifted.
        using var host = new ServerHost(new ServerConfig
        {
            MaxBufferedCallsPerView = n + 1,
            MaxBufferedCallsPerPlayer = n + 1,
            MaxBufferedBytesPerPlayer = int.MaxValue,
            MaxRoomCacheBytes = int.MaxValue,
            MaxCachedEvents = n + 2,
            ReliablePerSecond = 1e9f,
            ReliableBurst = 1e9f,
        });
        host.Start(System.Net.IPAddress.Loopback, 0);
        host.RunInBackground();
        var times = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var a = new BenchClient();
            var c = new BenchClient();
            var both = new List<BenchClient> { a, c };
            a.Connect(host.Port, "a");
            c.Connect(host.Port, "c");
            SpinUntil(both, () => a.Welcomed && c.Welcomed);
            string room = $"late{run}";
            a.Send(Requests.CreateRoom(a.W, room, 10, true, null));
            SpinUntil(both, () => a.InRoom);
            a.Send(Requests.Instantiate(a.W, 1001, false, "Car", default, Quaternion.Identity));
            // By now c is connected but not in the room, so it gets these calls only as a replay
            // when it joins.
            for (int i = 0; i < n; i++)
            {
                a.Send(Requests.Rpc(a.W, 1001, RpcTargetCode.OthersBuffered, "ChangeCarColor", [new Vector3(1, 0.5f, 0), 0.3f, i]));
            }

            // A call to all that comes back means every buffered one before it is in the cache.
            bool echoed = false;
            // The buffered calls go to others only, so the RpcEvent that a waits for is Sync.
            // Being unbuffered, Sync is not replayed to c and does not add to got.
            a.OnMessage = (data, _) => echoed |= data[0] == (byte)Op.RpcEvent;
            a.Send(Requests.Rpc(a.W, 1001, RpcTargetCode.All, "Sync", []));
            SpinUntil(both, () => echoed);

            int got = 0;
            c.OnMessage = (data, _) =>
            {
                if (data[0] == (byte)Op.RpcEvent)
                {
                    got++;
                }
            };
            // The clock covers the join itself and the whole replay, up to the pump in which the
            // nth call arrives.
            long t0 = Stopwatch.GetTimestamp();
            c.Send(Requests.JoinRoom(c.W, room));
            c.Net.TriggerUpdate();
            SpinUntil(both, () => got >= n);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            a.Dispose();
            c.Dispose();
        }

        times.Sort();
        // Index 2 is the middle of five sorted times, so it has to change if the number of runs
        // does.
        o.WriteLine($"latejoin: {n} buffered calls replayed in {times[2]:F2} ms (median of 5; all: {string.Join(", ", times.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))})");
    }

    /// <summary>
    /// The server half of the load run, pinned to one core by the coordinator. With --control it reads
    /// "mark", "report" and "stop" on stdin and answers the latency recorded between mark and report.
    /// </summary>
    private static int Serve(TextWriter o, string[] args)
    {
        bool bare = args.Contains("--bare");
        bool polled = args.Contains("--polled");
        bool control = args.Contains("--control");
        // The first argument without leading dashes is the port, wherever it stands among the
        // options; with none, First throws.
        int port = int.Parse(args.First(a => !a.StartsWith("--", StringComparison.Ordinal)), CultureInfo.InvariantCulture);
        ServerHost? host = null;
        BareRelay? relay = null;
        if (bare)
        {
            relay = new BareRelay(polled);
            if (!relay.Start(port))
            {
                return 1;
            }
        }
        else
        {
            host = new ServerHost(polled: polled);
            if (!host.Start(System.Net.IPAddress.Loopback, port))
            {
                return 1;
            }
        }

        ServerLatency latency = host?.Latency ?? relay!.Latency;
        ServerLatency sends = host?.Sends.Latency ?? relay!.Sends.Latency;
        Action stop = host is not null ? host.Stop : relay!.Stop;
        o.WriteLine($"serving {(bare ? "bare relay" : "rooms")}, {(polled ? "poll loop" : "handled on arrival")} on {host?.Port ?? relay!.Port}");
        // Run blocks below, so the line is flushed now for a process that waits to read it.
        o.Flush();
        // Cancel holds back the default end of the process, so that Run can leave its loop and
        // Serve can return 0.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop();
        });
        if (control)
        {
            // A background thread, since it may be sitting in ReadLine and must not keep the
            // process alive after Run returns.
            new Thread(() => Steer(o, latency, sends, stop)) { IsBackground = true, Name = "control" }.Start();
        }

        if (host is not null)
        {
            host.Run();
            host.Dispose();
        }
        else
        {
            relay!.Run();
        }

        return 0;
    }

    /// <summary>
    /// The bucket counts are cumulative, so mark takes a copy and report subtracts it: a bucket at
    /// 12 then and 30 now gives 18. Without a mark the copy is all zeros and the report covers
    /// everything recorded so far; a second report still counts from the same mark. Lines other
    /// than the three commands get no answer.
    /// </summary>
    private static void Steer(TextWriter o, ServerLatency latency, ServerLatency sends, Action stop)
    {
        var marked = new long[ServerLatency.BucketCount];
        var now = new long[ServerLatency.BucketCount];
        var sendsMarked = new long[ServerLatency.BucketCount];
        var sendsNow = new long[ServerLatency.BucketCount];
        while (Console.In.ReadLine() is string line)
        {
            switch (line.Trim())
            {
                case "mark":
                    latency.CopyTo(marked);
                    sends.CopyTo(sendsMarked);
                    o.WriteLine("marked");
                    break;
                case "report":
                    latency.CopyTo(now);
                    sends.CopyTo(sendsNow);
                    for (int i = 0; i < now.Length; i++)
                    {
                        now[i] -= marked[i];
                        sendsNow[i] -= sendsMarked[i];
                    }

                    o.WriteLine($"latency {Histogram.Format(now)} {Histogram.Format(sendsNow, "send")}");
                    break;
                case "stop":
                    stop();
                    return;
            }

            o.Flush();
        }

        // End of input counts as a stop, so the server does not outlive the process that was
        // steering it.
        stop();
    }
}
