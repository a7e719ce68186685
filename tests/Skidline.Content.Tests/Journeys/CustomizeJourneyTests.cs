/*
 * Covers how stored customization choices reach the car and survive the panel. Each test writes
 * settings before the map opens, since the map start is what applies them, then opens and closes
 * menus as a player would and compares the store, the car or the dashboard with the starting
 * values. Stored numbers that fit no entry are covered too: they must stay as written, even where
 * the game falls back to something else.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>Every stored choice is on the car when the map starts; opening and closing the panel changes none of them.</summary>
public class CustomizeJourneyTests
{
    /// <summary>
    /// The fitted set hangs as the first child of a wheel model, so its object name tells which set
    /// is on; the first wheel stands for the car.
    /// </summary>
    private static string FittedWheel(Player p) => p.Car.AllWheelModels[0].GetChild(0).SceneObject.Name;

    [Theory]
    [InlineData("Done")]
    [InlineData("K")]
    public void A_stored_wheel_set_is_on_the_car_at_the_start_and_survives_the_panel(string close)
    {
        using var p = new Player();
        p.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 3);
        p.OpenMap(1);
        // Index 3 needs at least four sets in the catalogue; this fails with a plain cause before
        // the index is used.
        Assert.True(LoadPlayerCars.ChangableWheels!.Count > 3);
        string set3 = LoadPlayerCars.ChangableWheels[3].Name + "(Clone)";
        Assert.Equal(set3, FittedWheel(p));

        p.Click("Customize");
        Assert.True(CustomizationState.InCustomizeMode);
        p.Click("Wheels Button");
        if (close == "Done")
        {
            p.Click("Done");
        }
        else
        {
            p.Tap(Key.K);
        }

        Assert.False(CustomizationState.InCustomizeMode);
        // The fallback of -1 differs from the stored 3, so a deleted key fails as well as an
        // overwritten one.
        Assert.Equal(3, p.Settings.GetInt(GamePrefs.WheelsSliderPrefs, -1));
        Assert.Equal(set3, FittedWheel(p));
    }

    [Fact]
    public void A_wheel_set_the_catalogue_does_not_hold_is_not_stored_over_by_opening_the_panel()
    {
        using var p = new Player();
        // Far past the end of the catalogue, so any clamping that is written back while the panel
        // opens would show up as a different number.
        p.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 999);
        p.OpenMap(1);
        p.Tap(Key.K);
        p.Click("Wheels Button");
        p.Tap(Key.K);
        Assert.Equal(999, p.Settings.GetInt(GamePrefs.WheelsSliderPrefs, -1));
    }

    [Fact]
    public void Stored_choices_out_of_range_stay_as_stored_through_the_map_start_and_the_panel_and_the_car_is_the_first()
    {
        using var p = new Player();
        p.Settings.SetInt(GamePrefs.Selected_Car_Pref, -1);
        p.Settings.SetInt(GamePrefs.GraphicsQualityLevelPref, 2);
        p.Settings.SetInt(CustomizerPanel.DriveTrainPref, 5);
        p.Settings.SetInt(GamePrefs.EngineSoundsPref, 99);
        p.OpenMap(1);
        // The stored -1 names no car, so the first one is spawned while the setting itself keeps
        // its -1.
        Assert.Equal(GameProperties.PlayerCars[0] + "(Clone)", PlayerInGame.PlayerCar!.Name);

        p.Tap(Key.K);
        p.Click("Configuration Button");
        p.Seconds(0.5);
        p.Tap(Key.K);
        p.Click("Options");
        p.Click("Settings");
        // The second click closes the settings panel again, so both its opening and its closing
        // get a chance to write settings.
        p.Click("Settings");
        p.Seconds(1);
        // The fallback 0 in these four reads equals none of the expected values, so a missing key
        // cannot pass.
        Assert.Equal(-1, p.Settings.GetInt(GamePrefs.Selected_Car_Pref, 0));
        Assert.Equal(2, p.Settings.GetInt(GamePrefs.GraphicsQualityLevelPref, 0));
        Assert.Equal(5, p.Settings.GetInt(CustomizerPanel.DriveTrainPref, 0));
        Assert.Equal(99, p.Settings.GetInt(GamePrefs.EngineSoundsPref, 0));
    }

    [Fact]
    public void A_stored_dashboard_tint_shows_from_the_start_and_opening_the_car_menu_keeps_it()
    {
        using var p = new Player();
        p.Settings.SetFloat(DashboardColors.RedPref, 0.1f);
        p.Settings.SetFloat(DashboardColors.GreenPref, 0.8f);
        p.Settings.SetFloat(DashboardColors.BluePref, 0.3f);
        p.OpenMap(1);
        Image needle = p.World.Runtime.Find("Needle")!.GetComponent<Image>()!;
        // Compared without tolerance: the stored channels must reach the needle's colour
        // unchanged.
        Assert.Equal((0.1f, 0.8f, 0.3f), (needle.Color.R, needle.Color.G, needle.Color.B));

        p.Tap(Key.K);
        p.Click("Configuration Button");
        // Leaves the car menu open for a while, so that a late write from its controls would be
        // caught too.
        p.Seconds(1.5);
        p.Tap(Key.K);
        Assert.Equal((0.1f, 0.8f, 0.3f), (needle.Color.R, needle.Color.G, needle.Color.B));
        Assert.Equal(0.8f, p.Settings.GetFloat(DashboardColors.GreenPref, -1f));
    }
}
