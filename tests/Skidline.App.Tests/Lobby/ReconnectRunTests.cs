/*
 * Plays one outage from start to finish with separate processes and follows it only through their
 * console output. The server starts, the game joins a room and reaches the map, the server is
 * terminated, and a second server then starts on the same port. The game process is left running
 * throughout, so a second arrival in the map has to come from its own reconnecting. Wait polls for
 * each stage, and a failed stage prints the output of both processes.
 */
using System.Diagnostics;
using System.Globalization;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Lobby;

/// <summary>A real game process in a room when its real dedicated server stops, and after the server comes back.</summary>
public sealed class ReconnectRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Polls every 100 ms in real time for at most Bound. The condition is evaluated once more at
    /// the end, so one that came true during the last sleep still counts.
    /// </summary>
    private static bool Wait(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Bound && !done())
        {
            Thread.Sleep(100);
        }

        return done();
    }

    [SkippableFact]
    public void The_server_stopped_under_a_game_shows_why_and_the_game_goes_back_online_when_it_returns()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "skidline.dll");
        Skip.IfNot(File.Exists(dll), $"the game is not built next to the tests ({dll})");
        Skip.IfNot(OperatingSystem.IsLinux(), "stops the server with SIGTERM");
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        using var dir = new TempFolder();
        string p = port.ToString(CultureInfo.InvariantCulture);
        // The game's output holds this text when its car is in the map; one occurrence means it
        // arrived, two mean it came back after the outage.
        const string InMap = ": player car '";

        // Not a using declaration, because the variable is given a second process later; the
        // finally block disposes whichever one it holds then.
        GameProcess server = GameProcess.Start(dll, $"--server --port {p}");
        try
        {
            Assert.True(Wait(() => server.Output.Contains("listening", StringComparison.Ordinal)), server.Output);
            using GameProcess game = GameProcess.Start(dll, $"--headless --seed 3 --connect 127.0.0.1:{p} --room \"drv8 scene 79\" --nick cy --data-dir {dir.Path}");
            string Both() => $"game:\n{game.Output}\nserver:\n{server.Output}";
            Assert.True(Wait(() => game.Count(InMap) >= 1), Both());

            server.Terminate();
            // The old server must have ended within ten seconds, or the new one could not take
            // over its port.
            Assert.True(server.Ended(10_000), Both());
            Assert.True(Wait(() => game.Output.Contains(NetworkMenu.ErrorLineLogText, StringComparison.Ordinal)), Both());
            string reason = game.Output.Split('\n').First(l => l.Contains(NetworkMenu.ErrorLineLogText, StringComparison.Ordinal));
            // The error line must carry a specific reason: the general DisconnectedText right
            // after the prefix would mean that the server's own words were lost.
            Assert.DoesNotContain(NetworkMenu.ErrorLineLogText + NetworkMenu.DisconnectedText, reason, StringComparison.Ordinal);

            server.Dispose();
            server = GameProcess.Start(dll, $"--server --port {p}");
            Assert.True(Wait(() => game.Count(InMap) >= 2), Both());
            // Guards against a game that reached the map again and then ended.
            Assert.False(game.Exited, Both());
        }
        finally
        {
            server.Dispose();
        }
    }
}
