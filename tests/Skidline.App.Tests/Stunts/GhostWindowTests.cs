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

        // Standing still nine metres ahead (the start area faces west) and a lane aside, so the car itself
        // hides none of it from any chase camera that looks ahead, for longer than the run.
        string ghost = temp.File("ahead.ghost");
        var at = Enumerable.Repeat(spawn - new Vector3(9, 0, 3.5f), 400).ToArray();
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
            int changed = 0, bluer = 0, seeThrough = 0;
            for (int y = 0; y < a.Height; y += 2)
            {
                for (int x = 0; x < a.Width; x += 2)
                {
                    Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                    {
                        changed++;
                        bluer += p.B - p.R > q.B - q.R ? 1 : 0;
                        seeThrough += ShowsThrough(q, p) ? 1 : 0;
                    }
                }
            }

            Assert.True(changed > 500, $"only {changed} pixels differ with the ghost");
            Assert.True(bluer > changed * 0.8, $"{bluer} of {changed} changed pixels took the ghost's tint");

            // Each pixel is what lay behind it, blended towards the tint through one or more of the ghost's
            // faces: an opaque ghost, or one in another material, would break the blend.
            Assert.True(seeThrough > changed * 0.9, $"the world shows through {seeThrough} of {changed} ghost pixels");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>
    /// Whether <paramref name="seen"/> is <paramref name="behind"/> blended towards the ghost's tint with some
    /// of the world left: on the line from the world's colour to the tint, short of the tint.
    /// </summary>
    private static bool ShowsThrough(Color behind, Color seen)
    {
        Vector3 world = new(behind.R, behind.G, behind.B), tint = new Vector3(GhostCar.Tint.R, GhostCar.Tint.G, GhostCar.Tint.B) * 255f;
        Vector3 toTint = tint - world, moved = new Vector3(seen.R, seen.G, seen.B) - world;
        float cover = Vector3.Dot(moved, toTint) / MathF.Max(1f, toTint.LengthSquared());
        Vector3 off = Vector3.Abs(moved - (toTint * cover));
        return cover > 0.1f && cover < 0.9f && off.X + off.Y + off.Z < 10f;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"player car '[^']*', position \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex SpawnLine();
}
