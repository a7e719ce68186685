/*
 * Passes ghost files to the app on the command line and checks how it answers. A valid file,
 * written with GhostFile, must be announced in the log; a missing or unreadable one must end the
 * run with the bad-input code before the starting line is logged.
 */
using System.Numerics;
using Skidline.Game.Stunts;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Stunts;

/// <summary><c>--ghost FILE</c> through the app's own run path.</summary>
public sealed class GhostOptionTests
{
    [Fact]
    public void A_ghost_file_given_on_the_command_line_replays_once_the_car_is_on_the_map()
    {
        using var dir = new TempFolder();
        string file = dir.File("run.ghost");
        // 200 positions at a step of 0.02 s make the 4.0 s expected in the message, and the 321
        // passed below is its point count. Change them together.
        var positions = Enumerable.Range(0, 200).Select(i => new Vector3(700 - (i * 0.5f), 0f, -270)).ToArray();
        GhostFile.Write(file, new Ghost("DRV8_scene2Game", 0.02f, 321, positions, positions.Select(_ => Quaternion.Identity).ToArray()));

        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--frames", "150", "--map", "2", "--data-dir", dir.Path, "--ghost", file);

        Assert.True(code == 0, err);
        Assert.Contains("Replaying a ghost of 4.0 s (a chain of 321 points on DRV8_scene2Game).", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing.ghost", false)]
    [InlineData("junk.ghost", true)]
    public void A_ghost_file_that_cannot_be_read_stops_the_run_before_anything_is_built(string name, bool exists)
    {
        using var dir = new TempFolder();
        string file = dir.File(name);
        // The missing case leaves the file out; the junk case writes plain text, so opening
        // succeeds and reading its content has to fail.
        if (exists)
        {
            File.WriteAllText(file, "SKGH but not really");
        }

        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--frames", "10", "--map", "2", "--data-dir", dir.Path, "--ghost", file);

        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains($"--ghost: {file} cannot be replayed:", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Skidline starting", output, StringComparison.Ordinal);
    }
}
