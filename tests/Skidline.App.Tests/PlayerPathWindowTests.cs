/*
 * Runs the real program as a separate process in a hidden window, lets it write a screenshot after
 * a fixed number of frames, and compares average colours of picture regions. Each test makes two
 * runs that differ in one respect, with the same seed, and checks where the pictures must agree
 * and where they must not. Mean measures a region and Close compares two measurements. Without a
 * usable display the tests are skipped.
 */
using Raylib_cs;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>Journeys through the real scenes in the real window, judged by their pixels.</summary>
public class PlayerPathWindowTests
{
    [SkippableFact]
    public void A_map_reached_from_the_showroom_draws_as_the_same_map_started_directly()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string keys = temp.File("play.txt");
        File.WriteAllText(keys, "1.6 down ENTER\n1.65 up ENTER\n");
        string direct = temp.File("direct.png"), viaShowroom = temp.File("via.png");

        // Each run gets its own data folder, so nothing saved by the first can influence the
        // second.
        var display = new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display };
        (int code, string output) = AppProcess.Run($"--seed 1 --frames 150 --hidden-window --map 1 --screenshot {direct} --data-dir {temp.File("a")}", display);
        Assert.True(code == 0, $"exit {code}: {output}");
        (code, output) = AppProcess.Run($"--seed 1 --frames 250 --hidden-window --scene DRV8_CarShowroom --input-script {keys} --screenshot {viaShowroom} --data-dir {temp.File("b")}", display);
        Assert.True(code == 0, $"exit {code}: {output}");
        // Proves that the key press really led out of the showroom and into driving before the
        // pictures are compared.
        Assert.Contains("driving car 0", output, StringComparison.Ordinal);

        (float r, float g, float b) skyDirect = Mean(direct, 600, 190, 780, 240), skyVia = Mean(viaShowroom, 600, 190, 780, 240);
        // Map 1's sky is blue between its clouds, clear just under the mirror: blue well over red.
        Assert.True(skyDirect.b - skyDirect.r > 40, $"direct sky {skyDirect}");
        Assert.True(Close(skyDirect, skyVia, 4f), $"sky {skyVia} after the showroom against {skyDirect} started directly");
        Assert.True(Close(Mean(direct, 0, 0, 1200, 752), Mean(viaShowroom, 0, 0, 1200, 752), 4f), "the whole picture differs");
    }

    [SkippableFact]
    public void The_f3_timings_leave_the_map_buttons_uncovered()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string keys = temp.File("f3.txt");
        File.WriteAllText(keys, "2.5 down F3\n2.55 up F3\n");
        string plain = temp.File("plain.png"), timed = temp.File("timed.png");
        var display = new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display };
        (int code, string output) = AppProcess.Run($"--seed 1 --frames 100 --hidden-window --map 1 --screenshot {plain} --data-dir {temp.File("a")}", display);
        Assert.True(code == 0, $"exit {code}: {output}");
        (code, output) = AppProcess.Run($"--seed 1 --frames 100 --hidden-window --map 1 --input-script {keys} --screenshot {timed} --data-dir {temp.File("b")}", display);
        Assert.True(code == 0, $"exit {code}: {output}");

        // The buttons down the left edge look the same; the timings show somewhere.
        Assert.True(Close(Mean(plain, 0, 0, 380, 110), Mean(timed, 0, 0, 380, 110), 2f), "the timings cover the top-left buttons");
        // The same strip at full width must differ by more than 1 in some channel. Without this,
        // the check above would also pass if F3 did nothing.
        Assert.False(Close(Mean(plain, 0, 0, 1200, 110), Mean(timed, 0, 0, 1200, 110), 1f), "no timings were drawn");
    }

    /// <summary>
    /// Each channel must be within the limit on its own, so a gain in red cannot cancel a loss in
    /// blue.
    /// </summary>
    private static bool Close((float r, float g, float b) a, (float r, float g, float b) b, float within) =>
        Math.Abs(a.r - b.r) <= within && Math.Abs(a.g - b.g) <= within && Math.Abs(a.b - b.b) <= within;

    /// <summary>The mean colour of a rectangle of a PNG, channels 0..255.</summary>
    internal static (float R, float G, float B) Mean(string png, int x0, int y0, int x1, int y1)
    {
        Assert.True(File.Exists(png), png);
        // The image is native memory that the garbage collector does not free, hence the finally
        // block.
        Image image = Raylib.LoadImage(png);
        try
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            // Steps of two in both directions read a quarter of the pixels, which is enough for a
            // mean. The bounds are cut to the picture's size; a rectangle wholly outside it leaves
            // n at 0 and gives NaN, which Close treats as not close.
            for (int y = y0; y < Math.Min(y1, image.Height); y += 2)
            {
                for (int x = x0; x < Math.Min(x1, image.Width); x += 2)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    n++;
                }
            }

            return ((float)(r / n), (float)(g / n), (float)(b / n));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
