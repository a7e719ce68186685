/*
 * Runs a room's whole life across real processes: Redis, three game servers and two headless
 * players. The test waits until all servers are listed, lets ann create a room through the first
 * and bob join it through the third, then kills the second, which hosts it. Progress is read from
 * the processes' output and from a separate cluster client that queries the directory. Each step
 * relies on the one before, so the waits between them must keep their order.
 */
using Skidline.App.Tests;
using Skidline.Game.Multiplayer;
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;
using Skidline.TestSupport;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>
/// Three dedicated servers in one Redis cluster and two headless games on loopback: a room created through one
/// server is placed on another, found through the third, and leaves every lobby when its server is killed.
/// </summary>
public sealed class ClusterRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Limits only how long the directory may go on listing a dead server's room; the other waits
    /// use the wider Bound.
    /// </summary>
    private static readonly TimeSpan DeathBound = TimeSpan.FromSeconds(10);
    private const string Secret = "a-test-cluster-secret-of-some-length";

    private sealed record Server(GameProcess Process, TempFolder Data, int Port, int GatewayPort)
    {
        /// <summary>
        /// Must have the form of the directory's ServerId, because the checks after the kill
        /// compare the two.
        /// </summary>
        public string Id => $"127.0.0.1:{Port}";
    }

    [SkippableFact]
    public async Task A_room_made_through_one_server_lands_on_the_emptiest_is_joined_through_another_and_dies_with_its_server()
    {
        Skip.IfNot(File.Exists(GameProcess.Dll), $"the game is not built next to the tests ({GameProcess.Dll})");
        string? exe = RedisServer.Find();
        Skip.If(exe is null, RedisServer.Missing);
        using RedisServer redis = RedisServer.Start(exe);
        // Filled folder first, then process, and disposed in reverse, so a server stops before its
        // data folder is deleted. Redis is declared outside the try and outlives them all.
        var owned = new List<IDisposable>();
        try
        {
            // The second server offers the most seats, so a room asked for anywhere is placed there.
            Server Start(int capacity)
            {
                var data = new TempFolder();
                owned.Add(data);
                int port = GameProcess.FreeUdpPort(), silo = RedisServer.FreeTcpPort(), gateway = RedisServer.FreeTcpPort();
                GameProcess p = GameProcess.Start(
                    GameProcess.Dll,
                    $"--server --port {port} --cluster {redis.Address} --silo-port {silo} --gateway-port {gateway} --capacity {capacity} --data-dir {data.Path}",
                    new Dictionary<string, string> { ["SKIDLINE_CLUSTER_SECRET"] = Secret });
                owned.Add(p);
                return new Server(p, data, port, gateway);
            }

            Server s1 = Start(100), s2 = Start(1000), s3 = Start(100);
            GameProcess[] servers = [s1.Process, s2.Process, s3.Process];
            Assert.True(GameProcess.WaitFor(() => servers.All(s => s.Output.Contains("room server listening", StringComparison.Ordinal)), Bound, servers), Log(servers));

            Assert.True(ClusterAddress.TryParse(redis.Address, out ClusterAddress? address, out _));
            await using ClusterClient watch = await ClusterClient.ConnectAsync(address);
            // A server's listening line does not prove that the directory lists it. Without this
            // wait the room could be placed before the second server's seats are known.
            Assert.True(await Eventually(async () => (await watch.Directory.Servers()).Count == 3, Bound), Log(servers));

            string room = NetworkMenu.SceneNamePrefix + "4242";
            using var annData = new TempFolder();
            using var bobData = new TempFolder();
            using GameProcess ann = GameProcess.Start(GameProcess.Dll, $"--headless --connect 127.0.0.1:{s1.Port} --room \"{room}\" --nick ann --car 2 --data-dir {annData.Path}");
            Assert.True(GameProcess.WaitFor(() => ann.Output.Contains("player car", StringComparison.Ordinal), Bound, ann), Log([ann, .. servers]));
            // Ann asked the first server, so this line in the second one's output shows that the
            // room was placed by capacity and not where it was requested.
            Assert.Contains($"room '{room}' created by 'ann'", s2.Process.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("created by", s1.Process.Output + s3.Process.Output, StringComparison.Ordinal);

            using GameProcess bob = GameProcess.Start(GameProcess.Dll, $"--headless --connect 127.0.0.1:{s3.Port} --room \"{room}\" --nick bob --car 7 --data-dir {bobData.Path}");
            // Seeing each other proves that both are in one room, although they connected through
            // different servers.
            Assert.True(GameProcess.WaitFor(() => ann.Sees("bob") && bob.Sees("ann"), Bound, ann, bob), Log([ann, bob, .. servers]));
            // Bob must also have had the room in a lobby list, so the third server knew of a room
            // hosted elsewhere.
            Assert.Contains(bob.Lines(AutoJoinRoom.LobbyListsText), l => l.Contains(room, StringComparison.Ordinal));
            Assert.Contains("Orleans.Runtime.dll", LoadedAssemblies.Of(s1.Data.Path));

            // The room's server dies: its room leaves the lobby every server lists within the bound, and both
            // players are back in a lobby with the reason.
            int annErrors = ann.Lines(NetworkMenu.ErrorLineLogText).Count, bobErrors = bob.Lines(NetworkMenu.ErrorLineLogText).Count;
            int annLists = ann.Lines(AutoJoinRoom.LobbyListsText).Count, bobLists = bob.Lines(AutoJoinRoom.LobbyListsText).Count;
            var killedAt = System.Diagnostics.Stopwatch.StartNew();
            // Taken out of the list first, so the finally block does not dispose the process a
            // second time. Its data folder stays listed and is still cleaned up.
            owned.Remove(s2.Process);
            s2.Process.Dispose();
            // All is also true for an empty list, so a directory with no rooms left passes.
            bool gone = await Eventually(async () => (await watch.Directory.Since(0)).Changes.All(c => c.ServerId != s2.Id), DeathBound);
            TimeSpan took = killedAt.Elapsed;
            Assert.True(gone, $"the dead server's room was still listed {took.TotalSeconds:F1} s after it died");
            Assert.True(GameProcess.WaitFor(() => ann.Lines(NetworkMenu.ErrorLineLogText).Count > annErrors && bob.Lines(NetworkMenu.ErrorLineLogText).Count > bobErrors, Bound, ann, bob), Log([ann, bob, s1.Process, s3.Process]));
            // Skips each player's lines from before the kill, so the reason must be among the new
            // errors.
            Assert.All([ann, bob], g => Assert.Contains("The room's server stopped", string.Join("\n", g.Lines(NetworkMenu.ErrorLineLogText).Skip(g == ann ? annErrors : bobErrors)), StringComparison.Ordinal));

            // Back in the lobbies of the first and third servers, neither lists the dead server's room.
            Assert.True(GameProcess.WaitFor(() => ann.Lines(AutoJoinRoom.LobbyListsText).Count > annLists && bob.Lines(AutoJoinRoom.LobbyListsText).Count > bobLists, Bound, ann, bob), Log([ann, bob]));
            // The old count is the index of the first new line: after three lists, index 3 is the
            // fourth. So the first list printed after the kill must already lack the room.
            Assert.DoesNotContain(room, ann.Lines(AutoJoinRoom.LobbyListsText)[annLists], StringComparison.Ordinal);
            Assert.DoesNotContain(room, bob.Lines(AutoJoinRoom.LobbyListsText)[bobLists], StringComparison.Ordinal);
            // A room that is not found gives null and passes, as does one of the same name on
            // another server.
            Assert.NotEqual(s2.Id, (await watch.Directory.Find(room))?.ServerId);
        }
        finally
        {
            foreach (IDisposable d in Enumerable.Reverse(owned))
            {
                d.Dispose();
            }
        }
    }

    /// <summary>
    /// Passed as an assertion's second argument, it runs after the wait in the first, so it shows
    /// the output as it stood when the wait ended.
    /// </summary>
    private static string Log(IEnumerable<GameProcess> runs) => string.Join("\n----\n", runs.Select(r => r.Output));

    /// <summary>
    /// Asks every 100 ms until the condition holds or the bound has passed. The clock is read only
    /// between tries, so a slow call can overrun the bound. Timeouts and Orleans errors count as
    /// "not yet"; any other exception ends the test.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> done, TimeSpan bound)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < bound)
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
                // The cluster is still settling after a death.
            }

            await Task.Delay(100);
        }

        return false;
    }
}
