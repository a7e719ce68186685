/*
 * Runs one scripted drive with telemetry and a plot, then decodes the PNG and samples its pixels
 * to see that curves were really drawn. The checks are on size, variety of hue and amount of
 * colour, so the plot's exact layout can change without breaking them.
 */
using SkiaSharp;
using Skidline.App.Composition;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

public class DrivePlotRunTests
{
    [Fact]
    public void A_drive_with_telemetry_and_plot_leaves_a_readable_picture_of_it()
    {
        using var dir = new TempFolder();
        string script = dir.File("drive.txt");
        // W is held from 0.2 s to the end and D for one second, from 2.5 to 3.5 s.
        File.WriteAllText(script, "0.2 down W\n2.5 down D\n3.5 up D\n");
        string png = dir.File("plots/drive.png");

        (int code, _, string err) = CommandLineRunTests.Run(
            "--headless", "--seed", "1", "--scene", "test-track", "--frames", "300", "--input-script", script,
            "--telemetry", dir.File("drive.csv"), "--plot", png, "--data-dir", dir.File("data"));

        Assert.True(code == 0, err);
        using SKBitmap? picture = SKBitmap.Decode(png);
        // Decode returns null for a missing or unreadable picture.
        Assert.NotNull(picture);
        Assert.Equal((DrivePlot.Width, DrivePlot.Height), (picture.Width, picture.Height));

        // Four coloured lines on white: count the strongly coloured pixels by hue family.
        var families = new HashSet<int>();
        int inked = 0;
        for (int y = 0; y < picture.Height; y += 2)
        {
            for (int x = 0; x < picture.Width; x += 2)
            {
                picture.GetPixel(x, y).ToHsv(out float h, out float s, out float v);
                if (s > 0.5f && v > 0.4f)
                {
                    // Each family spans 30 degrees of hue: 200 falls in family 6.
                    families.Add((int)(h / 30f));
                    inked++;
                }
            }
        }

        Assert.True(families.Count >= 4, $"only {families.Count} hue families");
        Assert.True(inked > 2000, $"only {inked} coloured pixels");
    }
}
