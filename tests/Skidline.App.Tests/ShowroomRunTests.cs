/*
 * Runs the app headless with a data folder of its own and checks what settings.json holds after
 * the run ends. One test starts from an empty folder and changes the paint by a scripted key
 * press; the other starts from a prepared file and checks that its good values outlive a bad one.
 */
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
        // R is pressed at 1.0 s and let go at 1.05 s, with no other input, so the stored colour
        // has to come from this one press.
        File.WriteAllText(keys, "1.0 down R\n1.05 up R\n");

        (int code, string _, string err) = CommandLineRunTests.Run("--headless", "--scene", "DRV8_CarShowroom", "--frames", "60", "--data-dir", dir.Path, "--input-script", keys);

        Assert.True(code == 0, err);
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        JsonElement floats = settings.RootElement.GetProperty("floats");
        foreach (string channel in new[] { "redColor_", "greenColor_", "blueColor_" })
        {
            // The new paint isn't known here, so only the presence of the three channels and their
            // range, 0 to 1 inclusive, are checked.
            Assert.True(floats.TryGetProperty(channel + "00 Car 43", out JsonElement v), $"{channel} of car 0 was not stored: {floats}");
            Assert.InRange(v.GetSingle(), 0f, 1f);
        }
    }

    [Fact]
    public void A_settings_file_with_one_bad_value_keeps_the_car_and_paint_it_holds()
    {
        using var dir = new TempFolder();
        // The map entry is text where a number belongs. The colour keys end in the name of car 12,
        // the selected one, so car and paint can be checked together.
        File.WriteAllText(dir.File("settings.json"), """
            {
              "ints": { "DRV8A_Selected_Car_Pref": 12, "DRV8A_Selected_LUT_Pref": 2, "DRV8A_Selected_Map_Pref": "two" },
              "floats": { "redColor_12 Car 57": 0.9, "greenColor_12 Car 57": 0.1, "blueColor_12 Car 57": 0.2 },
              "texts": { "DRV8A_Single_Multi_Pref": "SinglePlayer" }
            }
            """);

        (int code, string output, string err) = CommandLineRunTests.Run("--headless", "--map", "1", "--frames", "60", "--data-dir", dir.Path);

        Assert.True(code == 0, err);
        Assert.Contains("player car '12 Car 57(Clone)'", output, StringComparison.Ordinal);
        // Both streams are searched: the bad key must be named, on whichever of them.
        Assert.Contains("DRV8A_Selected_Map_Pref", output + err, StringComparison.Ordinal);
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        Assert.Equal(12, settings.RootElement.GetProperty("ints").GetProperty("DRV8A_Selected_Car_Pref").GetInt32());
        Assert.Equal(2, settings.RootElement.GetProperty("ints").GetProperty("DRV8A_Selected_LUT_Pref").GetInt32());
        Assert.Equal(0.9f, settings.RootElement.GetProperty("floats").GetProperty("redColor_12 Car 57").GetSingle());
    }
}
