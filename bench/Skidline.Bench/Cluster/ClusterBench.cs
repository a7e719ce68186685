/*
 * Measures the shared room directory from the command line: Run picks a workload by its first
 * argument, blocks until it ends and returns its exit code. Lobby and Creates each start their own
 * ClusterRig and call its silos' directories directly, with no room server or player involved;
 * RedirectBench and DeathBench hold the other two workloads. Both local workloads have every
 * server report first and make warm-up calls before a clock starts. Timings gather as milliseconds
 * in lists, which Ms turns into one line of text.
 */
using System.Diagnostics;
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;

namespace Skidline.Bench.Cluster;

/// <summary>
/// The room directory on Orleans, measured: the lobby of a thousand rooms over four servers, creates a second,
/// create and join through a redirect against one server alone, and a server's death to its rooms' leaving.
/// </summary>
internal static class ClusterBench
{
    public static int Run(TextWriter o, string[] args)
    {
        string what = args.Length > 0 ? args[0] : "all";
        // The numbers are positional, so "death" needs its path given before a run count can be.
        // "all" leaves out "death", which depends on Redis and a built game, and adds up the exit
        // codes, so 0 means that all three passed.
        return what switch
        {
            "lobby" => Lobby(o, Arg(args, 1, 1000), Arg(args, 2, 4)).GetAwaiter().GetResult(),
            "creates" => Creates(o, Arg(args, 1, 20_000), Arg(args, 2, 64)).GetAwaiter().GetResult(),
            "redirect" => RedirectBench.Run(o, Arg(args, 1, 200)).GetAwaiter().GetResult(),
            "death" => DeathBench.Run(o, args.Length > 1 ? args[1] : DeathBench.DefaultApp, Arg(args, 2, 3)),
            "all" => Lobby(o, 1000, 4).GetAwaiter().GetResult() + Creates(o, 20_000, 64).GetAwaiter().GetResult() + RedirectBench.Run(o, 200).GetAwaiter().GetResult(),
            _ => Usage(o),
        };
    }

    private static int Usage(TextWriter o)
    {
        o.WriteLine("cluster lobby [rooms=1000] [servers=4] | creates [count=20000] [workers=64] | redirect [samples=200] | death [skidline.dll] [runs=3]");
        return 2;
    }

    /// <summary>
    /// A missing or unreadable number falls back silently: "lobby abc" runs with 1000 rooms.
    /// </summary>
    private static int Arg(string[] args, int i, int fallback) => args.Length > i && int.TryParse(args[i], out int n) ? n : fallback;

    /// <summary>
    /// Changes the caller's list: NaN entries, which RedirectBench records for samples that never
    /// reached their room, are dropped, and the rest is left sorted instead of in sample order. At
    /// least one real number must remain.
    /// </summary>
    public static string Ms(List<double> ms)
    {
        ms.RemoveAll(double.IsNaN);
        ms.Sort();
        // Nearest rank without interpolation: with 300 samples, p50 is index 150 and p99 is index
        // 297 of the sorted list.
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        return $"p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {ms[^1]:F2} ms (n={ms.Count})";
    }

    private static DirectoryRoom Room(string name, int players) =>
        new(name, players, 10, true, true, new Dictionary<string, string> { ["map"] = "map 1" });

    private static async Task<int> Lobby(TextWriter o, int rooms, int servers)
    {
        await using ClusterRig rig = await ClusterRig.Start(servers);
        // Whole division drops the remainder: 1000 rooms over 3 servers gives 333 each, 999 in
        // all.
        int per = rooms / servers;
        var reports = new ServerReport[servers];
        for (int s = 0; s < servers; s++)
        {
            // The server number leads the room number, so room 7 of server 2 is "drv8 scene 2007"
            // and servers do not share names. The reports are kept because the delta loop below
            // edits them.
            reports[s] = new ServerReport($"s{s}", "127.0.0.1", 42500 + s, 4000, 1000, per, [.. Enumerable.Range(0, per).Select(r => Room($"drv8 scene {s}{r:000}", 1))]);
            await rig.Silos[s].Directory.Report(reports[s]);
        }

        // Warm every silo's path to the lobby before timing.
        for (int i = 0; i < 50; i++)
        {
            await rig.Silos[i % servers].Directory.Since(0);
        }

        var full = new List<double>();
        int listed = 0;
        for (int i = 0; i < 300; i++)
        {
            long t = Stopwatch.GetTimestamp();
            LobbyPage page = await rig.Silos[i % servers].Directory.Since(0);
            full.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            listed = page.Changes.Count;
        }

        // A change on one server (a player joins a room) until another server's next ask has it as a delta.
        var delta = new List<double>();
        var call = new List<double>();
        // Baseline for the first delta, taken after all the reports so that they do not come back
        // as changes. Asking silo 1 means at least two servers are needed.
        long version = (await rig.Silos[1].Directory.Since(0)).Version;
        for (int i = 0; i < 300; i++)
        {
            int s = i % servers;
            ServerReport r = reports[s];
            var changed = r.Rooms.ToList();
            // Rooms start with 1 player and get 2 to 8 here, so a room's first change really
            // alters it. The copied list and the "with" below leave the earlier report as it was.
            changed[i % per] = Room(changed[i % per].Name, 2 + (i % 7));
            reports[s] = r with { Rooms = changed };
            // Started before the report, so the delta time covers the report and every ask until
            // the change shows.
            long t = Stopwatch.GetTimestamp();
            await rig.Silos[s].Directory.Report(reports[s]);
            LobbyPage page;
            // Polls the next server without a pause until the changed room appears. The version
            // stays the same between retries, so a change cannot slip past between two asks, and
            // it moves on only once the change has been seen. Every ask is timed into "call",
            // including those that came back without the change.
            do
            {
                long c = Stopwatch.GetTimestamp();
                page = await rig.Silos[(s + 1) % servers].Directory.Since(version);
                call.Add(Stopwatch.GetElapsedTime(c).TotalMilliseconds);
            }
            while (!page.Changes.Any(x => x.Name == changed[i % per].Name));

            delta.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            version = page.Version;
        }

        o.WriteLine($"lobby of {listed} rooms over {servers} servers, asked through every silo in turn:");
        o.WriteLine($"  full list:                 {Ms(full)}");
        o.WriteLine($"  one change to its delta:   {Ms(delta)}  (report, then another server's ask)");
        o.WriteLine($"  delta ask alone:           {Ms(call)}");
        return 0;
    }

    private static async Task<int> Creates(TextWriter o, int count, int workers)
    {
        const int servers = 4;
        await using ClusterRig rig = await ClusterRig.Start(servers);
        for (int s = 0; s < servers; s++)
        {
            await rig.Silos[s].Directory.Report(new ServerReport($"s{s}", "127.0.0.1", 42500 + s, 10_000_000, 10_000_000, 0, []));
        }

        // A random tag for this run's names. The warm-up names begin with "warm" and the timed
        // ones with "room", so warming cannot take a name that is counted later.
        string run = Guid.NewGuid().ToString("N")[..6];
        for (int i = 0; i < 200; i++)
        {
            await rig.Silos[i % servers].Directory.Reserve($"warm {run} {i}", "s0");
        }

        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        int next = -1, placed = 0, refused = 0, noServer = 0;
        long start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            ClusterDirectory d = rig.Silos[w % servers].Directory;
            // Workers claim indexes from the one shared counter, so each name is reserved once and
            // a fast worker takes more of them. Each worker stops on its first index at or past
            // count.
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                Placement p = await d.Reserve($"room {run} {i}", $"s{w % servers}");
                // Run only for its side effect. Every outcome other than Placed and NameTaken is
                // counted as no server.
                _ = p.Outcome switch
                {
                    PlacementOutcome.Placed => Interlocked.Increment(ref placed),
                    PlacementOutcome.NameTaken => Interlocked.Increment(ref refused),
                    _ => Interlocked.Increment(ref noServer),
                };
            }
        })));
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        // The same names again, at once: every one must now be refused.
        int again = 0;
        // Reuses indexes 0 to 999, so count must be at least 1000 for all of these names to be
        // taken already.
        await Task.WhenAll(Enumerable.Range(0, 1000).Select(async i =>
        {
            if ((await rig.Silos[i % servers].Directory.Reserve($"room {run} {i}", "s1")).Outcome == PlacementOutcome.NameTaken)
            {
                Interlocked.Increment(ref again);
            }
        }));

        o.WriteLine($"creates through {servers} silos, {workers} at a time: {count / seconds:F0} a second ({count} in {seconds:F2} s)");
        o.WriteLine($"  unique names placed {placed}, wrongly refused {refused}, no server {noServer}; asked again, refused {again} of 1000");
        // The exit code judges correctness and not speed: one wrongly refused name, one create
        // without a server or one duplicate let through gives 1.
        return refused == 0 && noServer == 0 && again == 1000 ? 0 : 1;
    }
}
