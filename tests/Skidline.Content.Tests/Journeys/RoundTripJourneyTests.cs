/*
 * Walks one simulated player from the showroom into a map, through the customise panel and back.
 * The three choices are stored before the first scene opens and read from the same settings at the
 * end, so a step that resets or overwrites one fails the test. Timed waits between the clicks let
 * each scene change finish before it is checked.
 */
using Skidline.Content.Scenes;
using Skidline.Engine.Input;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>The whole single-player round: showroom, map, panel, back to the showroom.</summary>
public class RoundTripJourneyTests
{
    [Fact]
    public void Showroom_to_map_to_panel_and_back_keeps_every_choice_and_returns_to_the_showroom()
    {
        using var p = new Player();
        p.Settings.SetInt(GamePrefs.Selected_Car_Pref, 7);
        p.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 2);
        p.Settings.SetInt(GamePrefs.Selected_LUT_Pref, 3);
        p.Open(ShowroomScene.Name);
        p.Seconds(1.6);
        p.Tap(Key.Enter);
        p.Seconds(3.5);
        Assert.StartsWith("DRV8_scene", p.Scene, StringComparison.Ordinal);
        Assert.Equal(GameProperties.PlayerCars[7] + "(Clone)", PlayerInGame.PlayerCar!.Name);

        p.Click("Customize");
        Assert.True(CustomizationState.InCustomizeMode);
        p.Click("Wheels Button");
        p.Click("Configuration Button");
        p.Click("Done");
        Assert.False(CustomizationState.InCustomizeMode);
        Assert.True(p.Car.ActiveControl);

        p.Seconds(3);
        p.Click("Back To Car Select");
        p.Seconds(1);
        Assert.Equal(ShowroomScene.Name, p.Scene);
        // The fallback of -1 differs from all three stored values, so a key lost on the way fails
        // here too.
        Assert.Equal(7, p.Settings.GetInt(GamePrefs.Selected_Car_Pref, -1));
        Assert.Equal(2, p.Settings.GetInt(GamePrefs.WheelsSliderPrefs, -1));
        Assert.Equal(3, p.Settings.GetInt(GamePrefs.Selected_LUT_Pref, -1));
    }
}
