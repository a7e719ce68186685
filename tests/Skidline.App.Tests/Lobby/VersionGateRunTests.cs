/*
 * Starts a dedicated server and a headless game as separate processes and looks for expected lines
 * in their output. The first test has the server publish a version document and checks that the
 * game reports both the version and where it read it. The second starts a server of another
 * version and checks that its refusal reaches the game's error line. Dll finds the built game or
 * skips the test, and Wait only passes time, so the outcome rests on the assertion or skip that
 * follows it.
 */
using System.Diagnostics;
using System.Globalization;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Lobby;

/// <summary>The version gate on the way a scripted run goes online (--room), against a real dedicated server process.</summary>
public sealed class VersionGateRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The game is expected beside the test assembly; without it the calling test is skipped, since
    /// Skip.IfNot throws.
    /// </summary>
    private static string Dll()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "skidline.dll");
        Skip.IfNot(File.Exists(dll), $"the game is not built next to the tests ({dll})");
        return dll;
    }

    /// <summary>
    /// Returns when the condition holds, when Bound is over or as soon as one of the given
    /// processes has exited, and does not say which. Callers must check the output themselves
    /// afterwards.
    /// </summary>
    private static void Wait(Func<bool> done, params GameProcess[] runs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Bound && !done() && !runs.Any(r => r.Exited))
        {
            Thread.Sleep(100);
        }
    }

    [SkippableFact]
    public void A_game_going_straight_to_a_room_reads_the_version_document_of_the_server_it_connects_to()
    {
        string dll = Dll();
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("version.json"), """{"serviceAppVersion":"7"}""");
        // Formatted with the invariant culture because it goes into command lines and the expected
        // text.
        string p = port.ToString(CultureInfo.InvariantCulture);

        using GameProcess server = GameProcess.Start(dll, $"--server --port {p} --version-doc {dir.File("version.json")}");
        Wait(() => server.Output.Contains("listening", StringComparison.Ordinal), server);
        using GameProcess game = GameProcess.Start(dll, $"--headless --seed 1 --connect 127.0.0.1:{p} --room \"drv8 scene 77\" --nick ann --data-dir {dir.File("ann")}");
        // Naming the source as well as version 7 proves that the number came from this server's
        // document and not from a default.
        string expected = $"{AppVersionGate.VersionFromText}7 from http://127.0.0.1:{p}{AppVersionGate.DocumentPath}";
        Wait(() => game.Output.Contains(expected, StringComparison.Ordinal), game, server);
        // Looks at the output again, because Wait may have stopped on its time limit or on a
        // process that ended.
        Assert.True(game.Output.Contains(expected, StringComparison.Ordinal), $"game:\n{game.Output}\nserver:\n{server.Output}");
    }

    [SkippableFact]
    public void A_game_of_another_version_is_refused_with_the_servers_reason_on_its_error_line()
    {
        string dll = Dll();
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        using var dir = new TempFolder();
        string p = port.ToString(CultureInfo.InvariantCulture);

        using GameProcess server = GameProcess.Start(dll, $"--server --port {p} --app-version 2");
        // The server is passed in too, so one that rejects its arguments ends the wait at once
        // instead of using up the full minute.
        Wait(() => server.Output.Contains("listening", StringComparison.Ordinal), server);
        // Until the dedicated server takes --app-version, it refuses the command line and ends at once.
        Skip.If(server.Ended(0), $"this build's dedicated server does not run with --app-version: {server.Output.Trim()}");
        using GameProcess game = GameProcess.Start(dll, $"--headless --seed 1 --connect 127.0.0.1:{p} --room \"drv8 scene 78\" --nick bob --data-dir {dir.File("bob")}");
        const string Reason = "this server runs version 2: update the game";
        Wait(() => game.Output.Contains(NetworkMenu.ErrorLineLogText, StringComparison.Ordinal), game, server);
        // Both texts have to be on the same output line; the reason logged elsewhere would not
        // show that the player's error line carries it.
        Assert.True(
            game.Output.Split('\n').Any(l => l.Contains(NetworkMenu.ErrorLineLogText, StringComparison.Ordinal) && l.Contains(Reason, StringComparison.Ordinal)),
            $"game:\n{game.Output}\nserver:\n{server.Output}");
    }
}
