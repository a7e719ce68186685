using System.Text.Json;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The showroom run by the real app until its window closes.</summary>
public class ShowroomRunTests
{
    [Fact]
    public void A_paint_chosen_in_the_showroom_is_kept_when_the_window_closes_there()
    {
        using var dir = new TempFolder();
        string keys = dir.File("paint.txt");
        File.WriteAllText(keys, "1.0 down R\n1.05 up R\n");

        (int code, string _, string err) = CommandLineRunTests.Run("--headless", "--scene", "DRV8_CarShowroom", "--frames", "60", "--data-dir", dir.Path, "--input-script", keys);

        Assert.True(code == 0, err);
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        JsonElement floats = settings.RootElement.GetProperty("floats");
        foreach (string channel in new[] { "redColor_", "greenColor_", "blueColor_" })
        {
            Assert.True(floats.TryGetProperty(channel + "00 Car 43", out JsonElement v), $"{channel} of car 0 was not stored: {floats}");
            Assert.InRange(v.GetSingle(), 0f, 1f);
        }
    }
}
