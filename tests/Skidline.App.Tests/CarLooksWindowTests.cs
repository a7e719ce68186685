using Raylib_cs;
using Skidline.Content.Cars;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The cars' looks where only pixels tell: the game's own scenes in a real window.</summary>
public class CarLooksWindowTests
{
    [SkippableFact]
    public void A_rim_face_on_in_full_sun_reads_as_metal_not_as_a_white_cut_out()
    {
        using Shot shot = Shot.Of(CarShowcaseScene.WheelName);
        int clipped = 0, samples = 0;
        double bright = 0;
        // The rim fills the middle of the picture; its outer edge is some 0.23 of the picture's height out.
        float reach = 0.19f * shot.Height;
        for (int y = (int)(shot.CentreY - reach); y <= shot.CentreY + reach; y += 2)
        {
            for (int x = (int)(shot.CentreX - reach); x <= shot.CentreX + reach; x += 2)
            {
                if (Math.Sqrt(Math.Pow(x - shot.CentreX, 2) + Math.Pow(y - shot.CentreY, 2)) > reach)
                {
                    continue;
                }

                Color c = shot.At(x, y);
                samples++;
                // Blown out: two channels or more at the top, whatever tint the third keeps.
                clipped += (c.R >= 248 ? 1 : 0) + (c.G >= 248 ? 1 : 0) + (c.B >= 248 ? 1 : 0) >= 2 ? 1 : 0;
                bright = Math.Max(bright, (c.R + c.G + c.B) / 3.0);
            }
        }

        Assert.True(clipped < samples / 100, $"{clipped} of {samples} rim pixels clip to white");
        Assert.True(bright > 110, $"the rim's brightest pixel is only {bright:F0}: it reads as dark, not as metal");
    }

    [SkippableFact]
    public void A_lit_police_bar_glows_and_lights_only_the_ground_near_the_car()
    {
        using Shot shot = Shot.Of(CarShowcaseScene.PoliceAboveName);
        // Straight down from the camera's height: how many pixels one metre of ground spans.
        double perMetre = shot.Height / 2.0 / (CarShowcaseScene.AboveHeight * Math.Tan(CarShowcaseScene.AboveFieldOfView * Math.PI / 360));

        // Ground from six to nine metres out, all round: no red cast left of the lamp there.
        int worst = int.MinValue;
        for (int a = 0; a < 32; a++)
        {
            for (double m = 6; m <= 9; m += 0.5)
            {
                (int x, int y) = shot.Round(a, m, perMetre);
                if (shot.Inside(x, y))
                {
                    Color c = shot.At(x, y);
                    worst = Math.Max(worst, c.R - c.B);
                }
            }
        }

        Assert.True(worst <= 4, $"ground 6 to 9 m from the car is still red-lit (red over blue by {worst})");

        // Beside the car, two to three metres out, the flash shows as a faint red pool.
        double pool = 0;
        int n = 0;
        foreach (int a in (int[])[0, 16])
        {
            for (double m = 2; m <= 3; m += 0.25)
            {
                Color c = shot.At(shot.Round(a, m, perMetre));
                pool += c.R - c.B;
                n++;
            }
        }

        Assert.True(pool / n >= 6, $"no red pool beside the car: red over blue by {pool / n:F1}");

        // The bar itself burns bright red.
        int barRed = 0;
        for (int y = shot.CentreY - 60; y <= shot.CentreY + 60; y++)
        {
            for (int x = shot.CentreX - 60; x <= shot.CentreX + 60; x++)
            {
                Color c = shot.At(x, y);
                barRed = Math.Max(barRed, c.R > 1.6 * c.B && c.R > 1.6 * c.G ? c.R : 0);
            }
        }

        Assert.True(barRed >= 220, $"the lit bar's reddest pixel is only {barRed}");
    }

    /// <summary>A screenshot of one scene after a few frames, read back as pixels.</summary>
    private sealed class Shot : IDisposable
    {
        private readonly TempFolder _temp;
        private Image _image;

        private Shot(TempFolder temp, Image image)
        {
            _temp = temp;
            _image = image;
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        public int CentreX => _image.Width / 2;

        public int CentreY => _image.Height / 2;

        public static Shot Of(string scene)
        {
            Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
            var temp = new TempFolder();
            string file = temp.File(scene + ".png");
            (int code, string output) = AppProcess.Run(
                $"--scene {scene} --frames 5 --hidden-window --screenshot {file} --data-dir {temp.Path}",
                new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });
            Assert.True(code == 0 && File.Exists(file), $"exit {code}: {output}");
            return new Shot(temp, Raylib.LoadImage(file));
        }

        public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

        public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

        public Color At((int X, int Y) p) => At(p.X, p.Y);

        /// <summary>The pixel <paramref name="metres"/> out from the centre, at the <paramref name="step"/>-th of 32 directions.</summary>
        public (int X, int Y) Round(int step, double metres, double perMetre)
        {
            double a = Math.Tau * step / 32;
            return (CentreX + (int)(Math.Cos(a) * metres * perMetre), CentreY + (int)(Math.Sin(a) * metres * perMetre));
        }

        public void Dispose()
        {
            Raylib.UnloadImage(_image);
            _temp.Dispose();
        }
    }
}
