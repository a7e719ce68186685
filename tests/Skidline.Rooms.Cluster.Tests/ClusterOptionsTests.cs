/*
 * Starts the real game as a child process with faulty or unusable cluster options, then checks
 * that it exits within the bound, prints the expected reason and never reports listening. The
 * option cases fail on the command line itself, whereas the Redis case has well-formed options and
 * fails on connecting. Both tests are skipped when the game has not been built.
 */
using Skidline.App.Tests;
using Skidline.TestSupport;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>The server's cluster options as an operator types them: a bad one is refused with one line saying why.</summary>
public sealed class ClusterOptionsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(40);

    /// <summary>
    /// Each row pairs a command line with part of the message it must produce. Port 70000 is above
    /// the highest port, 65535, and capacity 0 lies just below the allowed range.
    /// </summary>
    [SkippableTheory]
    [InlineData("--cluster redis://127.0.0.1:6379", "give --server too")]
    [InlineData("--server --cluster memcached://127.0.0.1:1", "neither redis://HOST:PORT nor localhost[:PORT]")]
    [InlineData("--server --cluster redis://", "is not redis://HOST:PORT")]
    [InlineData("--server --cluster localhost:70000", "neither redis://HOST:PORT nor localhost[:PORT]")]
    [InlineData("--server --silo-port 11111", "give --cluster too")]
    [InlineData("--server --cluster localhost --capacity 0", "--capacity must be a whole number from 1 to 100000")]
    public void A_bad_cluster_option_is_refused_before_anything_starts(string args, string says)
    {
        Skip.IfNot(File.Exists(GameProcess.Dll), $"the game is not built next to the tests ({GameProcess.Dll})");
        using var data = new TempFolder();
        using GameProcess run = GameProcess.Start(GameProcess.Dll, $"{args} --data-dir {data.Path}");
        // Waiting for the exit comes first, so the output checked below is that of a finished run;
        // a hang fails here with what was printed.
        Assert.True(run.Ended((int)Bound.TotalMilliseconds), run.Output);
        Assert.Contains(says, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_server_that_cannot_reach_redis_says_so_and_stops()
    {
        Skip.IfNot(File.Exists(GameProcess.Dll), $"the game is not built next to the tests ({GameProcess.Dll})");
        using var data = new TempFolder();
        // A port just found free has no Redis behind it, so the connection is refused while the
        // address itself is valid.
        int closed = RedisServer.FreeTcpPort();
        using GameProcess run = GameProcess.Start(
            GameProcess.Dll,
            $"--server --port {GameProcess.FreeUdpPort()} --cluster redis://127.0.0.1:{closed} --silo-port {RedisServer.FreeTcpPort()} --gateway-port {RedisServer.FreeTcpPort()} --data-dir {data.Path}",
            new Dictionary<string, string> { ["SKIDLINE_CLUSTER_SECRET"] = "a-test-cluster-secret-of-some-length" });
        Assert.True(run.Ended((int)Bound.TotalMilliseconds), run.Output);
        Assert.Contains($"cannot join the cluster at redis://127.0.0.1:{closed}", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("room server listening", run.Output, StringComparison.Ordinal);
    }
}
