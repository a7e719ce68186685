/*
 * Starts a private Redis and two silos that share only its address and a cluster id, then reports
 * through one silo and reads through the other. The Redis is fresh and the lobby starts empty, so
 * fixed names and exact lists will do.
 */
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;
using static Skidline.Rooms.Cluster.Tests.DirectoryCluster;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>Two silos that find each other through Redis, as two servers on two machines would.</summary>
public sealed class RedisClusterTests
{
    [SkippableFact]
    public async Task Two_silos_in_one_redis_cluster_share_the_lobby()
    {
        string? exe = RedisServer.Find();
        Skip.If(exe is null, RedisServer.Missing);
        using RedisServer redis = RedisServer.Start(exe);
        Assert.True(ClusterAddress.TryParse(redis.Address, out ClusterAddress? address, out string error), error);
        var log = new List<string>();
        // Called once per silo, so each gets ports of its own.
        SiloSettings Settings() => new(address) { SiloPort = RedisServer.FreeTcpPort(), GatewayPort = RedisServer.FreeTcpPort(), ClusterId = "redis-test" };
        // The silos may log from different threads, hence the lock. Disposal runs in reverse
        // order, so both silos end before Redis does.
        await using ClusterSilo one = await ClusterSilo.StartAsync(Settings(), line => { lock (log) { log.Add(line); } });
        await using ClusterSilo two = await ClusterSilo.StartAsync(Settings(), line => { lock (log) { log.Add(line); } });

        await one.Directory.Report(Report("one", 1, 10, Room("drv8 scene 1111")));
        Assert.Equal(PlacementOutcome.NameTaken, (await two.Directory.Reserve("drv8 scene 1111", "two")).Outcome);
        await two.Directory.Report(Report("two", 0, 10));
        LobbyPage page = await two.Directory.Since(0);
        Assert.Equal(["drv8 scene 1111"], page.Changes.Select(c => c.Name));
        Assert.Equal("one", (await two.Directory.Find("drv8 scene 1111"))?.ServerId);

        // A server leaving on purpose takes its rooms out at once.
        await one.Directory.Leave("one");
        Assert.Empty((await two.Directory.Since(0)).Changes);
        // Stopped here rather than left to disposal, so errors logged while stopping are in the
        // list when it is checked.
        await one.StopAsync();
        lock (log)
        {
            Assert.DoesNotContain(log, l => l.StartsWith("cluster error", StringComparison.Ordinal));
        }
    }
}
