/*
 * Starts two headless game processes with the same port and room, and polls their output until
 * each has reported the other's nickname. The assertions then read that collected output for the
 * nicknames, the car numbers and which process became the host.
 */
using System.Diagnostics;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>Two real game processes on this machine: the first hosts the room server, both meet in one room.</summary>
public sealed class TwoPlayerRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void Two_headless_games_on_loopback_each_see_the_others_car()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "skidline.dll");
        Skip.IfNot(File.Exists(dll), $"the game is not built next to the tests ({dll})");
        int port = GameProcess.FreeUdpPort();
        // A port of 0 means none was found, so the test is skipped, not failed.
        Skip.If(port == 0, "no free UDP port on loopback");
        using var ann = new TempFolder();
        using var bob = new TempFolder();
        string room = NetworkMenu.SceneNamePrefix + "4711";

        using GameProcess a = GameProcess.Start(dll, $"--headless --port {port} --room \"{room}\" --nick ann --car 2 --data-dir {ann.Path}");
        using GameProcess b = GameProcess.Start(dll, $"--headless --port {port} --room \"{room}\" --nick bob --car 7 --data-dir {bob.Path}");
        var clock = Stopwatch.StartNew();
        // Stops early if either process exits, so a crash fails at once with both outputs and
        // doesn't use up the 60 s.
        while (clock.Elapsed < Bound && !(a.Sees("bob") && b.Sees("ann")) && !a.Exited && !b.Exited)
        {
            Thread.Sleep(100);
        }

        string both = $"ann:\n{a.Output}\nbob:\n{b.Output}";
        Assert.True(a.Sees("bob"), both);
        Assert.True(b.Sees("ann"), both);
        // Car numbers are printed with two digits: --car 7 appears as 07 in ann's output.
        Assert.Contains("'bob' (07 ", a.Output, StringComparison.Ordinal);
        Assert.Contains("'ann' (02 ", b.Output, StringComparison.Ordinal);

        // One game hosted the server, the other joined it.
        Assert.Single(new[] { a, b }, g => g.Output.Contains($"hosting on 127.0.0.1 port {port}", StringComparison.Ordinal));
        // Covers both outputs, since a player removed after being seen would still pass the checks
        // above.
        Assert.DoesNotContain("kick", both, StringComparison.Ordinal);
    }
}
