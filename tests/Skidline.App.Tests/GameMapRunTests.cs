using System.Text.Json;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// A drive on map 1 through the real app by keys: drive off, open the game menu (G), take the next car
/// (N) and the next filter (L), reset to a start point (Backspace), close the menu and go back to the
/// showroom (Escape twice).
/// </summary>
public class GameMapRunTests
{
    [Fact]
    public void A_drive_on_map_one_swaps_car_and_filter_resets_and_goes_back_to_the_showroom()
    {
        using var dir = new TempFolder();
        string script = dir.File("drive.txt");
        File.WriteAllText(script, string.Join('\n',
            "1.5 down W", "3.5 up W",
            "4.0 down G", "4.1 up G",
            "4.5 down N", "4.6 up N",
            "5.0 down L", "5.1 up L",
            "6.0 down BACKSPACE", "6.1 up BACKSPACE",
            "7.0 down ESC", "7.1 up ESC",
            "7.5 down ESC", "7.6 up ESC") + "\n");
        string telemetry = dir.File("drive.csv");

        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--frames", "270", "--map", "1", "--car", "5", "--data-dir", dir.Path, "--input-script", script, "--telemetry", telemetry);

        Assert.True(code == 0, err);
        string[] spawns = output.Split('\n').Where(l => l.Contains("player car", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, spawns.Length);
        Assert.Contains("'05 ", spawns[0], StringComparison.Ordinal);
        Assert.Contains("'06 ", spawns[1], StringComparison.Ordinal);
        Assert.Contains("'06 ", spawns[2], StringComparison.Ordinal);
        Assert.Contains("back to the showroom", output, StringComparison.Ordinal);

        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        JsonElement ints = settings.RootElement.GetProperty("ints");
        Assert.Equal(6, ints.GetProperty("DRV8A_Selected_Car_Pref").GetInt32());
        Assert.Equal(1, ints.GetProperty("DRV8A_Selected_LUT_Pref").GetInt32());

        // Driven: the car was moving before the menu opened.
        double top = File.ReadAllLines(telemetry).Skip(1).Select(r => double.Parse(r.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture)).Max();
        Assert.True(top > 20, $"top speed {top} km/h");
    }
}
