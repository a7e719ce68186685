/*
 * Drives the whole game with a timed key script and checks where it ends up. WriteScript puts the
 * script into a temporary data folder, the game runs for a fixed number of frames, and
 * AssertArrived reads the console output and the settings.json left in that folder. Both tests
 * share script and checks, so the headless run and the windowed run must give the same result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// The real game from the splash through the showroom into a map, by keys alone: Enter leaves the
/// splash; Right twelve times picks car 12, 2 picks map 2, Up three times filter 3, R paints at random,
/// Enter drives. Headless in-process, and again in the real window.
/// </summary>
public class FrontEndRunTests
{
    /// <summary>
    /// Must cover the whole script, whose last key goes up at 4.25, and leave time for the map to
    /// load.
    /// </summary>
    private const int Frames = 330;

    [Fact]
    public void Keys_alone_take_the_player_from_the_splash_to_map_two_in_car_twelve()
    {
        using var dir = new TempFolder();
        string script = WriteScript(dir);

        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--seed", "1", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path, "--input-script", script);

        Assert.True(code == 0, err);
        AssertArrived(output, dir);
    }

    [SkippableFact]
    public void The_same_keys_in_the_real_window_arrive_the_same_way()
    {
        // Skip.If ends the test by throwing, so nothing after it runs without a display.
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var dir = new TempFolder();
        string script = WriteScript(dir);
        string shot = dir.File("map.png");

        (int code, string output) = AppProcess.Run(
            $"--seed 1 --frames {Frames} --hidden-window --input-script {script} --screenshot {shot} --data-dir {dir.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });

        Assert.True(code == 0, $"exit {code}: {output}");
        AssertArrived(output, dir);
        Assert.True(File.Exists(shot), output);
    }

    private static void AssertArrived(string output, TempFolder dir)
    {
        Assert.Contains("scene 'DRV8_Splash'", output, StringComparison.Ordinal);
        Assert.Contains("driving car 12, '12 Car 57'", output, StringComparison.Ordinal);

        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        JsonElement ints = settings.RootElement.GetProperty("ints");
        Assert.Equal(12, ints.GetProperty("DRV8A_Selected_Car_Pref").GetInt32());
        // The map is stored counting from zero, so key 2 gives 1; the car and filter values equal
        // the number of presses, 12 and 3.
        Assert.Equal(1, ints.GetProperty("DRV8A_Selected_Map_Pref").GetInt32());
        Assert.Equal(3, ints.GetProperty("DRV8A_Selected_LUT_Pref").GetInt32());
        Assert.Equal("SinglePlayer", settings.RootElement.GetProperty("texts").GetProperty("DRV8A_Single_Multi_Pref").GetString());

        // The random paint was stored for car 12 when the showroom closed.
        JsonElement floats = settings.RootElement.GetProperty("floats");
        foreach (string channel in new[] { "redColor_", "greenColor_", "blueColor_" })
        {
            // The colour is random, so only its range is checked; a channel that was not stored
            // makes GetProperty throw and fails the test.
            Assert.InRange(floats.GetProperty(channel + "12 Car 57").GetSingle(), 0f, 1f);
        }
    }

    private static string WriteScript(TempFolder dir)
    {
        var s = new StringBuilder("# splash, then the showroom by keys\n");
        double t = 0.5;
        // Writes one key stroke at t, held for 0.05, then moves t on by gap. With the default gap
        // the next key goes down 0.05 after the release, so repeated keys count as separate
        // strokes. The invariant culture keeps a point in the times.
        void Press(string key, double gap = 0.1)
        {
            s.Append(CultureInfo.InvariantCulture, $"{t:0.00} down {key}\n{t + 0.05:0.00} up {key}\n");
            t += gap;
        }

        // The long gap gives the showroom time to open: Enter at 0.50, the first Right at 2.00,
        // the twelfth at 3.10, TWO at 3.20.
        Press("ENTER", 1.5);
        for (int i = 0; i < 12; i++)
        {
            Press("RIGHT");
        }

        Press("TWO", 0.2);
        Press("UP");
        Press("UP");
        Press("UP");
        Press("R", 0.5);
        Press("ENTER");
        string path = dir.File("flow.txt");
        File.WriteAllText(path, s.ToString());
        return path;
    }
}
