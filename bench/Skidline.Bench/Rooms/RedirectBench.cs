/*
 * Measures what a redirect between room servers costs, and how long a killed server's room lingers
 * in another server's lobby. Run and Death both start servers that share a directory in memory;
 * the front one has MaxRooms = 0, so a room asked for there has to open on the holder. Time builds
 * a player with its own world, takes it to the lobby and times a single operation, while
 * Player.Until steps that world's frames until a condition holds. Samples must be sorted before P
 * picks percentiles from them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.Bench.Rooms;

/// <summary>
/// What a redirect costs the player: create and join through a server that sends the client on to the room's
/// server (a directory in memory behind them), against the same create and join on a server alone; from the
/// call to the game hearing it is in the room, on loopback.
/// </summary>
internal static class RedirectBench
{
    public static void Run(TextWriter o, int runs)
    {
        // The players all come from one address, loopback, and stay connected to the end, so the
        // per-address room cap is lifted on the servers.
        var directory = new SharedRoomDirectory();
        using ServerHost front = directory.StartServer("front", new ServerConfig { MaxRooms = 0, MaxRoomsPerAddress = int.MaxValue });
        using ServerHost holder = directory.StartServer("holder", new ServerConfig { MaxRoomsPerAddress = int.MaxValue });
        using var alone = new ServerHost(new ServerConfig { MaxRoomsPerAddress = int.MaxValue });
        if (!alone.Start(IPAddress.Loopback, 0))
        {
            throw new InvalidOperationException("no free port");
        }

        alone.RunInBackground();
        // Both servers should be listed before the first create, or front would have nowhere to
        // send it.
        SpinWait.SpinUntil(() => directory.LiveServers().Count == 2, TimeSpan.FromSeconds(10));

        var times = new Dictionary<string, List<double>>
        {
            ["create, alone"] = [],
            ["create, redirected"] = [],
            ["join, alone"] = [],
            ["join, redirected"] = [],
        };
        // Kept to the end: a socket closed and bound again on the same port would meet its old peer on the server.
        var kept = new List<Player>();
        for (int i = 0; i < runs + 5; i++)
        {
            // The first five rounds pass a null list, so start-up costs leave no sample: runs =
            // 100 makes 105 rounds and 100 samples per list.
            bool warm = i >= 5;
            string room = $"bench {i}";
            Time(warm ? times["create, alone"] : null, alone.Port, c => c.CreateRoom(room, new RoomOptions()), out Player aloneHost);
            Time(warm ? times["join, alone"] : null, alone.Port, c => c.JoinRoom(room), out Player aloneGuest);
            Time(warm ? times["create, redirected"] : null, front.Port, c => c.CreateRoom(room, new RoomOptions()), out Player redirectedHost);
            Time(warm ? times["join, redirected"] : null, front.Port, c => c.JoinRoom(room), out Player redirectedGuest);
            kept.AddRange([aloneHost, aloneGuest, redirectedHost, redirectedGuest]);
        }

        foreach (Player p in kept)
        {
            p.Dispose();
        }

        o.WriteLine($"redirect: {runs} creates and joins each, loopback, a directory in memory (a networked one adds its own round trip)");
        foreach ((string what, List<double> ms) in times)
        {
            // P takes the nearest rank, index ceil(n * q) - 1, so the order matters: of 100 sorted
            // samples p50 is index 49 and p99 index 98. An empty list makes its Clamp throw, so
            // runs must be at least 1.
            ms.Sort();
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-20} p50 {P(ms, 0.5),7:0.00} ms   p99 {P(ms, 0.99),7:0.00} ms"));
        }

        foreach (string op in new[] { "create", "join" })
        {
            // The lists are sorted by the loop above. The figure is a difference of percentiles,
            // not a percentile of differences: medians of 3.00 and 1.20 ms give 1.80 ms.
            List<double> a = times[$"{op}, alone"], r = times[$"{op}, redirected"];
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a redirect adds to a {op}: p50 {P(r, 0.5) - P(a, 0.5):0.00} ms, p99 {P(r, 0.99) - P(a, 0.99):0.00} ms"));
        }
    }

    /// <summary>
    /// From a server's death (killed: no goodbye, no word to the directory) to its room leaving the lobby of a
    /// player on another server, with reports every second and the directory expiring a server after
    /// <paramref name="ttlMs"/>.
    /// </summary>
    public static void Death(TextWriter o, int ttlMs, int runs)
    {
        var seconds = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var directory = new SharedRoomDirectory { ServerTtlMs = ttlMs };
            using var front = new ServerHost(directory.ConfigFor("front", new ServerConfig { MaxRooms = 0 }) with { DirectoryReportMs = 1000 });
            using var holder = new ServerHost(directory.ConfigFor("holder") with { DirectoryReportMs = 1000 });
            front.Start(IPAddress.Loopback, 0);
            holder.Start(IPAddress.Loopback, 0);
            front.RunInBackground();
            holder.RunInBackground();
            SpinWait.SpinUntil(() => directory.LiveServers().Count == 2, TimeSpan.FromSeconds(10));
            // Created through front, which holds no rooms, so the room lands on holder, the server
            // killed below. The watcher stays in front's lobby: its operation does nothing and
            // inRoom: false ends its wait at once.
            Time(null, front.Port, c => c.CreateRoom("doomed", new RoomOptions()), out Player host);
            Time(null, front.Port, _ => { }, out Player watcher, inRoom: false);
            // Seeing the room first keeps the time its listing takes to spread out of the
            // measurement, and keeps the All test below from passing on a list that never had it.
            watcher.Until(() => watcher.Client.RoomList.Any(r => r.Name == "doomed"));
            long t0 = Stopwatch.GetTimestamp();
            holder.Kill();
            watcher.Until(() => watcher.Client.RoomList.All(r => r.Name != "doomed"), timeoutSeconds: 30);
            seconds.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            host.Dispose();
            watcher.Dispose();
        }

        seconds.Sort();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a killed server's room leaves another server's lobby after {P(seconds, 0.5):0.00} s (median of {runs}; worst {seconds[^1]:0.00} s), directory expiry {ttlMs / 1000.0:0.#} s, reports every 1 s"));
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the sorted samples lie.</summary>
    private static double P(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

    private sealed class Player(TestWorld world, RoomClient client) : IDisposable, IRoomCallbacks
    {
        /// <summary>
        /// The last failure the client reported, kept so that the timeout in Until can say why the
        /// player got stuck.
        /// </summary>
        private string _failed = "";

        public void OnCreateRoomFailed(short returnCode, string message) => _failed = $"create failed {returnCode}: {message}";

        public void OnJoinRoomFailed(short returnCode, string message) => _failed = $"join failed {returnCode}: {message}";

        public readonly TestWorld World = world;
        public readonly RoomClient Client = client;

        /// <summary>
        /// The condition is tested before each frame, so one that already holds costs no frame. A
        /// change is noticed only between frames, which limits the resolution of the times measured
        /// with it.
        /// </summary>
        public void Until(Func<bool> done, int timeoutSeconds = 10)
        {
            var wall = Stopwatch.StartNew();
            while (!done())
            {
                World.Frames(1);
                if (wall.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
                {
                    throw new TimeoutException($"stuck in {Client.State}; {_failed}");
                }
            }
        }

        public void Dispose()
        {
            Client.Disconnect();
            World.Frames(1);
            World.Dispose();
        }
    }

    /// <summary>
    /// The clock starts only once the lobby is reached, so connecting is not in the sample; a null
    /// into runs the same steps without recording. The caller owns the player and must dispose it.
    /// </summary>
    private static void Time(List<double>? into, int port, Action<RoomClient> op, out Player player, bool inRoom = true)
    {
        var world = new TestWorld();
        var client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = port }) { NickName = "bench" });
        world.Runtime.SetService<IRoomService>(client);
        player = new Player(world, client);
        client.AddCallbackTarget(player);
        client.Connect();
        player.Until(() => client.IsConnectedAndReady);
        client.JoinLobby("lobby");
        Player p = player;
        p.Until(() => client.InLobby);
        long t0 = Stopwatch.GetTimestamp();
        op(client);
        p.Until(() => client.InRoom || !inRoom);
        into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

    }
}
