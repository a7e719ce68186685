/*
 * Times how long a killed server's rooms stay visible to players elsewhere. Run checks the
 * prerequisites and repeats Once, which builds a fresh Redis and four server processes each time,
 * fills the last server with rooms and kills it. Bench clients in the other three lobbies feed
 * each room list message to Apply, which keeps a Listing of names; the run ends when no doomed
 * name is left in any of them. Clients only progress when pumped, so the wait conditions pump them
 * as they check.
 */
using System.Diagnostics;
using Skidline.Bench.Rooms;
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;
using Skidline.Rooms.Protocol;

namespace Skidline.Bench.Cluster;

/// <summary>
/// Four dedicated servers in one Redis cluster as real processes; the one holding twenty rooms is killed, and
/// the time until none of its rooms is in the lobby every server lists is taken.
/// </summary>
internal static class DeathBench
{
    public const string DefaultApp = "src/Skidline.App/bin/Release/net10.0/skidline.dll";

    /// <summary>
    /// Limits each Until wait as well as the watch after the kill.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static int Run(TextWriter o, string app, int runs)
    {
        string? redisExe = new[] { "/usr/bin/redis-server", "/usr/sbin/redis-server" }.FirstOrDefault(File.Exists);
        if (redisExe is null || !File.Exists(app))
        {
            o.WriteLine($"needs redis-server (apt-get install redis-server) and the built game at {app}");
            return 2;
        }

        var seconds = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            seconds.Add(Once(o, redisExe, Path.GetFullPath(app)).GetAwaiter().GetResult());
        }

        seconds.Sort();
        // The list is sorted, so the middle index is the median: index 1 of 3 runs, or the upper
        // of the two middle values for an even count. Times are printed in ascending order, not in
        // run order.
        o.WriteLine($"a server's death to its rooms gone from the three other servers' lobbies: median {seconds[seconds.Count / 2]:F2} s, all [{string.Join(", ", seconds.Select(s => s.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}] s (servers take the lobby from the directory every 0.25 s)");
        return 0;
    }

    private static async Task<double> Once(TextWriter o, string redisExe, string app)
    {
        var procs = new List<Process>();
        string data = Path.Combine(Path.GetTempPath(), "skidline-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            int redisPort = ClusterRig.FreeTcpPort();
            // Snapshots and the append-only file are turned off, so Redis keeps its data in memory
            // only. This is procs[0], and the servers follow as procs[1] to procs[4].
            procs.Add(Start(redisExe, $"--port {redisPort} --bind 127.0.0.1 --save \"\" --appendonly no"));
            string address = $"redis://127.0.0.1:{redisPort}";
            await Until(() =>
            {
                try
                {
                    using var probe = new System.Net.Sockets.TcpClient();
                    probe.Connect(System.Net.IPAddress.Loopback, redisPort);
                    return true;
                }
                catch (System.Net.Sockets.SocketException)
                {
                    return false;
                }
            });
            var ports = new int[4];
            var outputs = new System.Text.StringBuilder[4];
            for (int i = 0; i < 4; i++)
            {
                using var probe = new System.Net.Sockets.UdpClient(0);
                ports[i] = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            }

            for (int i = 0; i < 4; i++)
            {
                string dir = Path.Combine(data, $"s{i}");
                Directory.CreateDirectory(dir);
                // The last server offers far more room than the others, so the directory has
                // reason to keep there the rooms created through it.
                int capacity = i == 3 ? 100_000 : 100;
                outputs[i] = new System.Text.StringBuilder();
                procs.Add(Start("dotnet", $"\"{app}\" --server --port {ports[i]} --cluster {address} --silo-port {ClusterRig.FreeTcpPort()} --gateway-port {ClusterRig.FreeTcpPort()} --capacity {capacity} --data-dir {dir}", outputs[i]));
            }

            // The output callbacks append on other threads, so the text is read under the same
            // lock they take.
            if (!await Until(() => outputs.All(s => { lock (s) { return s.ToString().Contains("room server listening", StringComparison.Ordinal); } })))
            {
                throw new InvalidOperationException("the servers did not start:\n" + string.Join("\n", outputs.Select(s => s.ToString())));
            }

            ClusterAddress.TryParse(address, out ClusterAddress? cluster, out _);
            await using ClusterClient watch = await ClusterClient.ConnectAsync(cluster!);
            await Until(async () => (await watch.Directory.Servers()).Count == 4);

            string doomed = $"127.0.0.1:{ports[3]}";
            var holders = new List<BenchClient>();
            for (int r = 0; r < 20; r++)
            {
                var c = new BenchClient();
                c.Connect(ports[3], $"p{r}");
                holders.Add(c);
            }

            // All stops at the first client that is not ready, so later ones may go unpumped in
            // that pass; they get their turn in later passes as the earlier ones finish.
            await Until(() => holders.All(h => { h.Pump(); return h.Welcomed; }));
            for (int r = 0; r < holders.Count; r++)
            {
                holders[r].Send(Requests.CreateRoom(holders[r].W, $"drv8 scene {r + 1000}", 10, true, new Dictionary<string, string> { ["map"] = "map 1" }));
            }

            await Until(() => holders.All(h => { h.Pump(); return h.InRoom; }));
            // Confirms in the directory itself that all twenty rooms belong to the server about to
            // be killed.
            await Until(async () => (await watch.Directory.Since(0)).Changes.Count(c => c.ServerId == doomed) == 20);

            // A player in the lobby of each other server, keeping the list as the lobby sends it.
            var lobbies = new List<(BenchClient Client, Listing Listed)>();
            for (int i = 0; i < 3; i++)
            {
                var listed = new Listing();
                var c = new BenchClient { OnMessage = (data, _) => Apply(data, listed) };
                c.Connect(ports[i], $"watch{i}");
                lobbies.Add((c, listed));
            }

            await Until(() => lobbies.All(l => { l.Client.Pump(); return l.Client.Welcomed; }));
            foreach ((BenchClient c, _) in lobbies)
            {
                c.Send(Requests.JoinLobby(c.W, "DRV8_Lobby"));
            }

            // Rooms are numbered from 1000 to 1019, so this prefix matches all twenty.
            static bool Doomed(string name) => name.StartsWith("drv8 scene 10", StringComparison.Ordinal);
            // Each lobby has to show all twenty before the clock starts, because a list not yet
            // filled would look the same as one whose rooms are gone.
            await Until(() => lobbies.All(l => { l.Client.Pump(); return l.Listed.Count(Doomed) == 20; }));

            var clock = Stopwatch.StartNew();
            // Index 4 is the last server, the one on ports[3], since Redis holds index 0.
            procs[4].Kill();
            // Zero marks a lobby that still lists a doomed room; the first pass that finds none
            // writes the elapsed seconds there. The 5 ms sleep below sets how finely this is
            // measured.
            var gone = new double[3];
            while (clock.Elapsed < Bound && gone.Any(g => g == 0))
            {
                for (int i = 0; i < 3; i++)
                {
                    lobbies[i].Client.Pump();
                    if (gone[i] == 0 && !lobbies[i].Listed.Any(Doomed))
                    {
                        gone[i] = clock.Elapsed.TotalSeconds;
                    }
                }

                Thread.Sleep(5);
            }

            // The slowest lobby decides the run's figure.
            double took = gone.Max();
            o.WriteLine($"  run: killed the server of 20 rooms; gone from the three other lobbies after {string.Join(", ", gone.Select(g => g.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))} s");
            foreach (BenchClient h in holders.Concat(lobbies.Select(l => l.Client)))
            {
                h.Dispose();
            }

            return took;
        }
        finally
        {
            // Reverse order ends the servers before the Redis they use. Waiting for each exit lets
            // go of its files before the data folder is deleted; if the delete still fails with an
            // IOException, the folder is left behind and the result stands.
            foreach (Process p in Enumerable.Reverse(procs))
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }

                p.Dispose();
            }

            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The names one lobby client currently sees, plus one flag carried from page to page, since a
    /// page alone does not tell whether it starts a full list or continues one.
    /// </summary>
    private sealed class Listing : HashSet<string>
    {
        public Listing()
            : base(StringComparer.Ordinal)
        {
        }

        /// <summary>A full list's later pages follow: they add to it.</summary>
        public bool MidList;
    }

    /// <summary>A room list page into the names it lists: a full list replaces them, a delta adds and removes.</summary>
    private static void Apply(ReadOnlySpan<byte> data, Listing listed)
    {
        // Other messages reach this handler too and are ignored; only the first byte tells them
        // apart.
        if (data.Length == 0 || data[0] != (byte)Op.RoomList)
        {
            return;
        }

        var r = new WireReader(data);
        r.U8();
        var flags = (RoomListFlags)r.U8();
        int count = r.U16();
        // Tests the flag left by the previous page, so it must come before the assignment below.
        // For pages Full+More, Full+More, Full, the first clears the set, the second and third add
        // to it, and the third resets the flag so that the next full list clears again.
        if ((flags & RoomListFlags.Full) != 0 && !listed.MidList)
        {
            listed.Clear();
        }

        listed.MidList = (flags & (RoomListFlags.Full | RoomListFlags.More)) == (RoomListFlags.Full | RoomListFlags.More);

        for (int i = 0; i < count; i++)
        {
            RoomListEntry e = RoomListEntry.Read(ref r);
            if (e.Removed)
            {
                listed.Remove(e.Name);
            }
            else
            {
                listed.Add(e.Name);
            }
        }
    }

    private static Process Start(string exe, string args, System.Text.StringBuilder? output = null)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The servers take the cluster secret from their environment, so it does not appear on the
        // command line.
        psi.Environment["SKIDLINE_CLUSTER_SECRET"] = ClusterRig.Secret;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (output is not null && e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        // Error output is thrown away but still has to be read: a child blocks once a redirected
        // pipe is full.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The inner lambda returns a Task, so this calls the overload below and not itself.
    /// </summary>
    private static Task<bool> Until(Func<bool> done) => Until(() => Task.FromResult(done()));

    /// <summary>
    /// Checks first and then every 50 ms, and returns false at the time limit instead of throwing.
    /// Only the server start-up check looks at that result.
    /// </summary>
    private static async Task<bool> Until(Func<Task<bool>> done, int everyMs = 50)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Bound)
        {
            try
            {
                if (await done())
                {
                    return true;
                }
            }
            catch (Exception e) when (e is TimeoutException or Orleans.Runtime.OrleansException)
            {
            }

            await Task.Delay(everyMs);
        }

        return false;
    }
}
