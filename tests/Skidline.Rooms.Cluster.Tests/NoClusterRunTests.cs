/*
 * Starts the built game as a child process, once hosting its own server and once as a bare server,
 * and waits for the output line that shows it is up. It then reads the process's mapped files
 * through LoadedAssemblies, which finds it by the data folder on its command line, and checks that
 * nothing of Orleans or the cluster code is among them.
 */
using Skidline.App.Tests;
using Skidline.TestSupport;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>A game hosting its own server, and a server on its own, never load Orleans.</summary>
public sealed class NoClusterRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [SkippableTheory]
    [InlineData("game")]
    [InlineData("server")]
    public void Without_cluster_no_orleans_assembly_is_loaded(string kind)
    {
        Skip.IfNot(File.Exists(GameProcess.Dll), $"the game is not built next to the tests ({GameProcess.Dll})");
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the process's mapped files from /proc");
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        // Declared before the process, so it is disposed after it.
        using var data = new TempFolder();
        string args = kind == "game"
            ? $"--headless --port {port} --room \"drv8 scene 77\" --nick ann --data-dir {data.Path}"
            : $"--server --port {port} --data-dir {data.Path}";
        using GameProcess run = GameProcess.Start(GameProcess.Dll, args);

        // The game has hosted its server and driven into its room; the server listens.
        string ready = kind == "game" ? "online: sees parked cars of the room" : "room server listening on";
        Assert.True(GameProcess.WaitFor(() => run.Output.Contains(ready, StringComparison.Ordinal), Bound, run), run.Output);
        if (kind == "game")
        {
            Assert.Contains($"hosting on 127.0.0.1 port {port}", run.Output, StringComparison.Ordinal);
        }

        IReadOnlyList<string> loaded = LoadedAssemblies.Of(data.Path);
        // Shows that the reading works: an empty list would pass the next check by itself.
        Assert.Contains("Skidline.Rooms.Server.dll", loaded);
        Assert.DoesNotContain(loaded, a => a.StartsWith("Orleans", StringComparison.OrdinalIgnoreCase) || a.StartsWith("Skidline.Rooms.Cluster", StringComparison.Ordinal));
    }
}
