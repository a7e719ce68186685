using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Skidline.Game.Stunts;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Stunts;

/// <summary>A ghost in the real window: drawn in front of the car, tinted, and see-through.</summary>
public sealed partial class GhostWindowTests
{
    [SkippableFact]
    public void A_ghost_ahead_of_the_car_shows_tinted_with_the_world_showing_through()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();

        // Where the car starts on this seed, from a headless run of the same start.
        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--frames", "70", "--map", "2", "--seed", "2", "--data-dir", temp.File("probe"));
        Assert.True(code == 0, err);
        Match m = SpawnLine().Match(output);
        Assert.True(m.Success, output);
        var spawn = new Vector3(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value));

        // Standing still nine metres ahead (the start area faces west), for longer than the run.
        string ghost = temp.File("ahead.ghost");
        var at = Enumerable.Repeat(spawn - new Vector3(9, 0, 0), 400).ToArray();
        GhostFile.Write(ghost, new Ghost("DRV8_scene2Game", 0.02f, 1, at, at.Select(_ => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)).ToArray()));

        var env = new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display };
        string with = temp.File("with.png"), without = temp.File("without.png");
        (int c1, string o1) = AppProcess.Run($"--frames 90 --map 2 --seed 2 --data-dir {temp.File("a")} --screenshot {with} --ghost {ghost}", env);
        (int c2, string o2) = AppProcess.Run($"--frames 90 --map 2 --seed 2 --data-dir {temp.File("b")} --screenshot {without}", env);
        Assert.True(c1 == 0, o1);
        Assert.True(c2 == 0, o2);

        Image a = Raylib.LoadImage(with), b = Raylib.LoadImage(without);
        try
        {
            int changed = 0, bluer = 0;
            var shades = new HashSet<int>();
            for (int y = 0; y < a.Height; y += 2)
            {
                for (int x = 0; x < a.Width; x += 2)
                {
                    Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                    {
                        changed++;
                        bluer += p.B - p.R > q.B - q.R ? 1 : 0;
                        shades.Add((p.R / 16 * 256) + (p.G / 16 * 16) + (p.B / 16));
                    }
                }
            }

            Assert.True(changed > 500, $"only {changed} pixels differ with the ghost");
            Assert.True(bluer > changed * 0.8, $"{bluer} of {changed} changed pixels took the ghost's tint");

            // A flat tint would be a handful of shades; through it the ground, sky and car parts still vary.
            Assert.True(shades.Count > 40, $"{shades.Count} shades where the ghost is");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"player car '[^']*', position \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex SpawnLine();
}
