/*
 * Runs the real app in a hidden window, has it save a screenshot, and judges that picture by its
 * pixels. Both tests follow one path: skip when there is no usable display, run the app with its
 * own data folder, require exit code 0, then load the picture through the Png wrapper. One
 * measures text contrast through Luminance; the other finds a panel and a red car by colour
 * thresholds, so a change of palette or layout can fail them.
 */
using Raylib_cs;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>What the splash and the customization panel show a player, judged by the real window's pixels.</summary>
public class ScreensWindowTests
{
    [SkippableFact]
    public void The_splash_tagline_stands_out_from_the_backdrop_a_second_in()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string shot = temp.File("splash.png");
        (int code, string output) = AppProcess.Run($"--seed 1 --frames 30 --hidden-window --scene DRV8_Splash --screenshot {shot} --data-dir {temp.File("d")}", new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });
        Assert.True(code == 0, $"exit {code}: {output}");

        // The tagline's line, under the title's sweep: its brightest pixels against the backdrop round them.
        using var picture = new Png(shot);
        // The band is 32 rows tall, centred 70 pixels below the picture's middle, and spans the
        // middle half of the width. Moving the tagline means moving this offset too.
        int midY = (picture.Height / 2) + 70;
        var lum = new List<double>();
        for (int y = midY - 16; y < midY + 16; y++)
        {
            for (int x = picture.Width / 4; x < picture.Width * 3 / 4; x++)
            {
                lum.Add(Luminance(picture.At(x, y)));
            }
        }

        lum.Sort();
        // Text covers few of the samples, so the median stands for the backdrop and the 99.5th
        // percentile for the text. At a width of 1280 there are 640 * 32 = 20480 samples; index
        // 20377 leaves 102 brighter ones, so a few stray bright pixels can't set the result.
        double text = lum[(int)(lum.Count * 0.995)], backdrop = lum[lum.Count / 2];
        // This is the WCAG contrast ratio: the 0.05 terms keep a black backdrop from dividing by
        // zero, and white on black gives 1.05 / 0.05 = 21.
        double contrast = (text + 0.05) / (backdrop + 0.05);
        Assert.True(contrast >= 7.0, $"the tagline's contrast with the backdrop is {contrast:F1}:1 (text {text:F3}, backdrop {backdrop:F3})");
    }

    [SkippableFact]
    public void Opening_the_customization_panel_shows_the_whole_car_in_the_screen_the_panel_leaves_free()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string keys = temp.File("customize.txt"), shot = temp.File("customize.png");
        File.WriteAllText(keys, "2.0 pointer 70 83 move\n2.1 pointer 70 83 down\n2.2 pointer 70 83 up\n");
        (int code, string output) = AppProcess.Run($"--seed 1 --frames 150 --hidden-window --map 1 --car 0 --input-script {keys} --screenshot {shot} --data-dir {temp.File("d")}", new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });
        Assert.True(code == 0, $"exit {code}: {output}");

        // Car 0 is red; the panel is the dark block on the right. Its left edge is the first column from
        // the right whose middle rows are the panel's colour all the way down.
        using var picture = new Png(shot);
        int panelLeft = picture.Width;
        // Only row 150 is sampled. A pixel that isn't dark ends the scan only once the edge found
        // lies more than 40 pixels in from the right, so a light border or margin there is stepped
        // over. With no dark pixel at all, panelLeft stays at the full width and the next
        // assertion fails.
        for (int x = picture.Width - 1; x > picture.Width / 2; x--)
        {
            Color c = picture.At(x, 150);
            if (c.R < 50 && c.G < 55 && c.B < 70)
            {
                panelLeft = x;
            }
            else if (panelLeft < picture.Width - 40)
            {
                break;
            }
        }

        Assert.True(panelLeft < picture.Width - 100, $"no panel found (left edge at {panelLeft})");
        int minX = int.MaxValue, maxX = -1, count = 0;
        double sumX = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                Color c = picture.At(x, y);
                if (c.R > 150 && c.G < 90 && c.B < 90)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    sumX += x;
                    count++;
                }
            }
        }

        // This has to come before the two checks below: with no red pixels maxX would still be -1
        // and pass as clear of the panel, and the mean would divide by zero.
        Assert.True(count > 2000, $"only {count} red pixels of the car");
        Assert.True(maxX < panelLeft - 10, $"the car reaches x {maxX}, under the panel from {panelLeft}");
        double centre = sumX / count;
        // The free part starts at x 0, so its middle is half of panelLeft. The car may be off by
        // 8% of the width, about 102 pixels at 1280.
        Assert.True(Math.Abs(centre - (panelLeft / 2.0)) < picture.Width * 0.08, $"the car's middle is at x {centre:F0}, the free part's at {panelLeft / 2}");
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, since luminance is a sum of linear light. Bytes up to 10 (10 /
        // 255 = 0.0392) take the straight segment, and 11 upwards the power curve.
        static double Lin(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
    }

    private sealed class Png : IDisposable
    {
        private Image _image;

        public Png(string path)
        {
            // LoadImage doesn't throw for a missing file, so the check here makes a screenshot
            // that was never written fail with its path.
            Assert.True(File.Exists(path), path);
            _image = Raylib.LoadImage(path);
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
