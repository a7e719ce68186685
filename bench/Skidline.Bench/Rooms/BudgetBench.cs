/*
 * Measures how much memory the room server ends up holding when peers make it store or queue as
 * much as it will take, with the default limits and with them lifted. Run prints four lines: two
 * from a bare RoomServer whose output is thrown away, and two from a ServerHost on loopback facing
 * a client that stops reading. Both measurements take a heap baseline, apply the load and read the
 * heap again, so the figures are differences. Once the host runs in the background, its state is
 * read under host.Gate.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Rooms;

/// <summary>
/// What a hostile peer can make the server hold: buffered calls in many rooms, and join/leave pairs
/// toward a full room from a client that never acknowledges. Heap figures are the managed heap after a
/// full collection, so they include LiteNetLib's queues.
/// </summary>
internal static class BudgetBench
{
    public static void Run(TextWriter o)
    {
        Rooms(o, new ServerConfig(), rooms: 100, "budgets as shipped");
        Rooms(o, Lifted, rooms: 10, "budgets lifted (the old server's behaviour)");
        JoinLeave(o, new ServerConfig(), "paced replay, capped queue");
        JoinLeave(o, Lifted with { ReplayBacklog = int.MaxValue }, "replay queued whole, no cap");
    }

    /// <summary>
    /// Settings not listed here keep their ServerConfig defaults. ReplayBacklog is one of them,
    /// which is why Run overrides it separately for the last case.
    /// </summary>
    private static readonly ServerConfig Lifted = new()
    {
        MaxBufferedCallsPerPlayer = int.MaxValue,
        MaxBufferedBytesPerPlayer = int.MaxValue,
        MaxBufferedCallsPerView = int.MaxValue,
        MaxRoomCacheBytes = int.MaxValue,
        MaxServerCacheBytes = long.MaxValue,
        MaxReliableBacklog = int.MaxValue,
    };

    /// <summary>
    /// Drops sends and kicks, so the growth Rooms reports is the server's own state and no
    /// transport queue.
    /// </summary>
    private sealed class NullOutbox : IOutbox
    {
        public void Send(int client, ReadOnlySpan<byte> message, Lane lane)
        {
        }

        public void Kick(int client, ReturnCode code, string reason)
        {
        }
    }

    private static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    /// <summary>Each room's one player sends 5,000 buffered calls of 2 KB at 280 a second, under the rate limit.</summary>
    private static void Rooms(TextWriter o, ServerConfig cfg, int rooms, string what)
    {
        long before = Heap();
        var server = new RoomServer(new NullOutbox(), cfg);
        var w = new WireWriter();
        string big = new('x', 250);
        var calls = new byte[rooms][];
        for (int c = 0; c < rooms; c++)
        {
            server.OnConnected(c, $"p{c}", 0);
            server.OnMessage(c, Requests.CreateRoom(w, $"room {c}", 10, true, null).Span, Lane.Reliable, 0);
            server.OnMessage(c, Requests.Instantiate(w, 1001, false, "Car", Vector3.Zero, Quaternion.Identity).Span, Lane.Reliable, 0);
            // The message is copied out because w is reused for the next request, while this one
            // is sent 5,000 times. Eight strings of 250 characters make up the roughly 2 KB.
            calls[c] = Requests.Rpc(w, 1001, RpcTargetCode.OthersBuffered, "Note", [big, big, big, big, big, big, big, big]).ToArray();
        }

        for (int k = 0; k < 5000; k++)
        {
            for (int c = 0; c < rooms; c++)
            {
                // Time is passed in and not waited for: call 280 is stamped 1 + 1,000 ms and the
                // last one, k = 4,999, is stamped 17,854 ms. The server sees about 18 seconds of
                // traffic however fast the loop runs.
                server.OnMessage(c, calls[c], Lane.Reliable, 1 + (k * 1000L / 280));
            }
        }

        long after = Heap();
        o.WriteLine($"budget, {rooms} rooms x 5,000 buffered calls of {calls[0].Length} B, {what}: cached {server.CachedBytes / 1024.0:N0} KB, heap +{(after - before) / 1048576.0:N1} MB");
        GC.KeepAlive(server);
    }

    /// <summary>A room's nine players fill their buffered budgets; a client that never acknowledges joins and leaves it 100 times.</summary>
    private static void JoinLeave(TextWriter o, ServerConfig cfg, string what)
    {
        QuietLogger.Install();
        using var host = new ServerHost(cfg);
        host.Start(System.Net.IPAddress.Loopback, 0);
        var w = new WireWriter();
        lock (host.Gate)
        {
            for (int k = 0; k < 9; k++)
            {
                int id = 5_000_000 + k;
                host.Rooms.OnConnected(id, $"filler{k}", 0);
                host.Rooms.OnMessage(id, k == 0 ? Requests.CreateRoom(w, "full", 10, true, null).Span : Requests.JoinRoom(w, "full").Span, Lane.Reliable, 0);
                // The view id follows from the join order: filler k is taken to be actor k + 1, so
                // k = 0 uses ViewIdsPerActor + 1.
                int view = ((k + 1) * Limits.ViewIdsPerActor) + 1;
                host.Rooms.OnMessage(id, Requests.Instantiate(w, view, false, "Car", Vector3.Zero, Quaternion.Identity).Span, Lane.Reliable, 0);
                // The division rounds down to 555 calls per filler, 4,995 in all.
                for (int i = 0; i < 5000 / 9; i++)
                {
                    host.Rooms.OnMessage(id, Requests.Rpc(w, view, RpcTargetCode.OthersBuffered, "Note", [new string('n', 240)]).Span, Lane.Reliable, 0);
                }
            }
        }

        host.RunInBackground();
        int cached;
        lock (host.Gate)
        {
            // Read back from the room, because the configured limits decide how many of the calls
            // were kept.
            cached = host.Rooms.FindRoom("full")!.Value.CachedEvents;
        }

        var mallory = new BenchClient(manual: true);
        mallory.Connect(host.Port, "mallory");
        var clock = Stopwatch.StartNew();
        while (!mallory.Welcomed && clock.ElapsedMilliseconds < 5000)
        {
            mallory.PumpManual(1);
            Thread.Sleep(1);
        }

        // Taken after the room is full and the client connected, so the result shows what the
        // join/leave pairs add.
        long before = Heap();

        // From here on nothing is read, so nothing is acknowledged; the pairs go unreliable, past mallory's own window.
        for (int i = 0; i < 100; i++)
        {
            mallory.Peer!.Send(Requests.JoinRoom(w, "full").Span, 0, DeliveryMethod.Unreliable);
            mallory.Peer.Send(Requests.LeaveRoom(w).Span, 0, DeliveryMethod.Unreliable);
            mallory.Net.ManualUpdate(1);
        }

        int most = 0;
        long peak = 0;
        clock.Restart();
        while (clock.ElapsedMilliseconds < 4000)
        {
            lock (host.Gate)
            {
                most = Math.Max(most, host.LargestBacklog());
            }

            // Samples the heap in the first 20 ms of each half second: 1,507 ms leaves 7 and is
            // sampled, 1,530 ms leaves 30 and is not. No collection is forced here, so the peak
            // can include garbage, unlike the figure after the loop.
            if (clock.ElapsedMilliseconds % 500 < 20)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
            }

            mallory.Net.ManualUpdate(1);
            Thread.Sleep(10);
        }

        long after = Heap();
        long kicks;
        lock (host.Gate)
        {
            kicks = host.Rooms.Kicks;
        }

        o.WriteLine($"budget, 100 join/leave pairs toward a room of {cached} cached events, never acknowledged, {what}: most packets queued for one peer {most:N0}, heap peak +{peak / 1048576.0:N1} MB, +{(after - before) / 1048576.0:N1} MB after 4 s; kicks {kicks}");
        mallory.Dispose();
    }
}
