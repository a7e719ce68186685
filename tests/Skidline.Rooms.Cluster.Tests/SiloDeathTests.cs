using Orleans.TestingHost;
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;
using static Skidline.Rooms.Cluster.Tests.DirectoryCluster;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>A server's silo dies with the lobby on it: its rooms leave the list within ten seconds, the others' stay.</summary>
public sealed class SiloDeathTests(DirectoryCluster cluster) : IClassFixture<DirectoryCluster>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_killed_silo_takes_its_rooms_out_of_every_lobby_within_the_bound()
    {
        SiloHandle doomed = cluster.Silos[1];
        ClusterDirectory dying = cluster.Directory(doomed);
        ClusterDirectory a = cluster.Directory(cluster.Silos[0]);
        ClusterDirectory b = cluster.Directory(cluster.Silos[2]);

        // The dying server reports first, so the lobby lives on its silo and dies with it too.
        await dying.Report(Report("dying", 2, 100, Room("drv8 scene 3001", 2)));
        Assert.Equal(doomed.SiloAddress, await cluster.LobbySilo());

        using var stop = new CancellationTokenSource();
        Task reports = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await a.Report(Report("alive-a", 1, 100, Room("drv8 scene 1001")));
                    await b.Report(Report("alive-b", 1, 100, Room("drv8 scene 2001")));
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Calls to the lobby fail while its silo is being declared dead; the next report rebuilds it.
                }

                await Task.Delay(500, CancellationToken.None);
            }
        });

        LobbyPage before = await WaitFor(b, p => p.Changes.Any(c => c.Name == "drv8 scene 2001"), TimeSpan.FromSeconds(5));
        Assert.Contains(before.Changes, c => c.Name == "drv8 scene 3001");

        long killedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        await cluster.Cluster.KillSiloAsync(doomed);

        LobbyPage after = await WaitFor(
            a,
            p => p.Changes.All(c => c.Name != "drv8 scene 3001") && p.Changes.Any(c => c.Name == "drv8 scene 1001") && p.Changes.Any(c => c.Name == "drv8 scene 2001"),
            Bound);
        TimeSpan took = System.Diagnostics.Stopwatch.GetElapsedTime(killedAt);
        Assert.True(took < Bound, $"the dead server's room stayed listed for {took.TotalSeconds:F1} s");
        Assert.Null(await b.Find("drv8 scene 3001"));
        Assert.Equal("alive-a", (await b.Find("drv8 scene 1001"))?.ServerId);

        // A lobby that kept the old activation's version is sent the whole list, not a delta it cannot apply.
        LobbyPage caughtUp = await a.Since(before.Version);
        Assert.True(caughtUp.Full);

        await stop.CancelAsync();
        await reports;
    }

    /// <summary>The whole list, read again until it shows what is wanted; the list as last read when the time is up.</summary>
    private static async Task<LobbyPage> WaitFor(ClusterDirectory through, Func<LobbyPage, bool> wanted, TimeSpan within)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        LobbyPage last = new(0, true, 0, 0, []);
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < within)
        {
            try
            {
                last = await through.Since(0);
                if (wanted(last))
                {
                    return last;
                }
            }
            catch (Exception e) when (e is TimeoutException or Orleans.Runtime.OrleansException)
            {
            }

            await Task.Delay(100);
        }

        return last;
    }
}
