/*
 * Drives the start menu with timed key presses and checks that the arrows change the stored car,
 * and that a number key stores the map, loads its scene and leads to a spawned car. The clock is
 * advanced in short runs that stop between presses, so each assertion sees the effect of the keys
 * up to that moment.
 */
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Scenes;

public class StartMenuTests
{
    [Fact]
    public void Arrows_cycle_the_stored_car_and_a_number_drives_it_on_that_map()
    {
        using var w = new TestWorld();
        ContentScenes.RegisterAll(w.Runtime);
        // The stored car goes from 0 to 59 on LEFT, then back to 0 and on to 1 with the two RIGHT
        // presses. The checks fall at about 0.12 s, 0.37 s and 0.57 s, each after the press it
        // depends on.
        w.Runtime.Input.AddDevice(InputScript.Parse("0.1 down LEFT\n0.15 up LEFT\n0.2 down RIGHT\n0.25 up RIGHT\n0.3 down RIGHT\n0.35 up RIGHT\n0.5 down TWO", "keys"));
        w.Runtime.Scenes.LoadSceneNow(StartScene.Name);
        TextLabel car = w.Runtime.Find("Car")!.GetComponent<TextLabel>()!;
        w.Host.Step(0.05);
        Assert.Equal("< Car 43 >", car.Text);

        w.Host.RunFor(0.07);
        Assert.Equal(59, w.Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref)); // wraps below 0
        w.Host.RunFor(0.25);
        Assert.Equal(1, w.Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref));
        Assert.Equal("< Car 22 >", car.Text);

        w.Host.RunFor(0.2);
        Assert.Equal(GameProperties.Scene2_Name, w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal((1, 1), DirectStart.Request);
        Assert.Equal(1, w.Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref));

        // The session creates the car one second after the map starts.
        w.Host.RunFor(1.2);
        Assert.NotNull(w.Runtime.FindWithTag("Player"));
    }
}
