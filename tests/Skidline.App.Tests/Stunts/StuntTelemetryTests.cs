/*
 * Checks what a jump leaves in the telemetry text and on the plot drawn from it, and that a reset
 * in mid-chain scores nothing. The jump's rows are captured in a StringWriter, searched for the
 * landing and then backwards for the take-off, and written to two files, one stripped of its stunt
 * news. DrivePlot turns both into pictures, and MarkPixels tells them apart by counting pixels of
 * the mark colour.
 */
using System.Globalization;
using SkiaSharp;
using Skidline.App.Composition;
using Skidline.Game.Stunts;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Stunts;

/// <summary>What a jump leaves in the telemetry and on its plot; a reset from the game menu mid-chain.</summary>
public sealed class StuntTelemetryTests
{
    [Fact]
    public void A_jump_shows_in_the_telemetry_as_the_cars_attitude_and_its_stunts_and_on_the_plot_as_a_mark()
    {
        using var dir = new TempFolder();
        var csv = new StringWriter();
        // The drive is closed before the text is read, so rows written up to shutdown are
        // included.
        using (var drive = new KickerDrive(1, dir.Path, telemetry: csv))
        {
            drive.PlaceBeforeKicker();
            drive.DriveOverKicker(100f);
        }

        string[] lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        // With 20 columns, this ending fixes the indexes used below: grounded 14, up_y 15, yaw 16,
        // pitch 17, roll 18, stunt 19.
        Assert.EndsWith(",grounded,up_y,yaw,pitch,roll,stunt", lines[0], StringComparison.Ordinal);
        string[][] rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
        // Rows are split at plain commas, so a comma inside a stunt text would show up here as a
        // 21st field.
        Assert.All(rows, r => Assert.Equal(20, r.Length));
        static float Col(string[] r, int i) => float.Parse(r[i], CultureInfo.InvariantCulture);

        // Heading down the runway (west), the nose up on the kicker's face, level across.
        int landed = Array.FindIndex(rows, r => r[19].StartsWith("Big air ", StringComparison.Ordinal));
        Assert.True(landed > 0, "no stunt in the telemetry");
        Assert.Contains("Clean landing", rows[landed][19], StringComparison.Ordinal);
        // Searches backwards from the landing for the last row on the ground with the nose more
        // than 5° up, which is the take-off.
        int takeoff = Array.FindLastIndex(rows, landed, r => r[14] != "0" && Col(r, 17) > 5f);
        Assert.True(takeoff > 0, "never nose up before the landing");
        Assert.InRange(Col(rows[takeoff], 16), -92f, -88f);
        Assert.InRange(Col(rows[takeoff], 18), -3f, 3f);
        Assert.Contains(rows.Skip(takeoff).Take(landed - takeoff), r => r[14] == "0");
        Assert.Contains(rows, r => r[19].StartsWith("Chain ×1 · ", StringComparison.Ordinal));

        // The plot marks the steps with stunt news; the same drive without them has no mark.
        string withNews = dir.File("with.csv"), without = dir.File("without.csv");
        File.WriteAllLines(withNews, lines);
        // Cuts after the last comma but keeps it, so the row still has 20 fields, the last one
        // empty.
        File.WriteAllLines(without, lines.Take(1).Concat(lines.Skip(1).Select(l => l[..(l.LastIndexOf(',') + 1)])));
        DrivePlot.Write(withNews, dir.File("with.png"), "with");
        DrivePlot.Write(without, dir.File("without.png"), "without");
        Assert.True(MarkPixels(dir.File("with.png")) > 200, "no stunt marks drawn");
        Assert.Equal(0, MarkPixels(dir.File("without.png")));
    }

    /// <summary>
    /// The chain must be open when the reset comes, or its loss would prove nothing.
    /// </summary>
    [Fact]
    public void Unflip_from_the_game_menu_mid_chain_loses_the_chain_and_banks_nothing()
    {
        using var dir = new TempFolder();
        using var drive = new KickerDrive(1, dir.Path);
        drive.PlaceBeforeKicker();
        drive.DriveOverKicker(100f, after: 0.5f);
        Assert.True(drive.Tracker.Session.Chain.Active);

        drive.Press("Unflip");
        // Six seconds is enough for a chain to bank in an undisturbed drive, so a score of 0
        // afterwards is not merely a chain still running.
        drive.Frames(6 * KickerDrive.StepsPerSecond);

        Assert.Contains("Reset · chain lost", drive.News());
        Assert.Equal(0, drive.Tracker.Session.VisitScore);
        Assert.Equal(0, drive.Settings.GetInt($"Stunt_BestChain_{drive.Tracker.MapName}_Pref"));
    }

    /// <summary>Pixels of the marks' violet (#9467bd), which no panel's line uses.</summary>
    private static int MarkPixels(string png)
    {
        using SKBitmap picture = SKBitmap.Decode(png);
        int n = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                SKColor c = picture.GetPixel(x, y);
                // Each channel may be off by up to 11, so red passes from 137 to 159; smoothed
                // edges close to the mark colour still count.
                if (Math.Abs(c.Red - 0x94) < 12 && Math.Abs(c.Green - 0x67) < 12 && Math.Abs(c.Blue - 0xbd) < 12)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
