/*
 * Presses buttons and keys in a map and checks the effect on the car, the camera, the mirror, the
 * panels and the stored settings. The first test is a table: each description in Presses is both
 * the name of a case and the label that the switch selects on. The others cover what shows while a
 * map starts, help tips, the manual gear button and a resized window. Some of the state read here,
 * such as the camera view and mirror visibility, is static, so the tests read or assert its
 * starting value before acting.
 */
using System.Numerics;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Police;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>Press this button or key in a map started as the player starts it, expect this effect.</summary>
public class MapButtonTests
{
    /// <summary>
    /// First throws when no car counts as a police car, so a catalogue without one fails the tests
    /// of this class.
    /// </summary>
    private static readonly int PoliceCar = Enumerable.Range(0, GameProperties.PlayerCars.Count).First(i => GameProperties.IsPoliceCar(GameProperties.PlayerCars[i]));

    /// <summary>
    /// The wording matters: a text needs its own case in the switch, and one that contains "Police"
    /// or starts with H gets the police car.
    /// </summary>
    public static TheoryData<string> Presses => new()
    {
        "Police button in the top bar lights the bar",
        "Police button in the panel lights the bar",
        "H lights the bar",
        "Repair button repairs the dented car",
        "Camera option button moves to the next view and stores it",
        "Mirror option button hides the mirror and stores it",
        "Settings option button opens the options panel with the mirror out of the way",
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_has_its_effect(string press)
    {
        using var p = new Player();
        // The light bar cases need a police car and the rest use car 3. The choice is stored
        // before the map opens, because the car is spawned during the map start.
        p.Settings.SetInt(GamePrefs.Selected_Car_Pref, press.Contains("Police", StringComparison.Ordinal) || press.StartsWith('H') ? PoliceCar : 3);
        p.OpenMap(1);
        switch (press)
        {
            case "Police button in the top bar lights the bar":
                p.Click("Police");
                AssertBarLit(p);
                break;
            case "Police button in the panel lights the bar":
                p.Tap(Key.K);
                p.Click("Configuration Button");
                p.Click("Police Lights");
                AssertBarLit(p);
                break;
            case "H lights the bar":
                p.Tap(Key.H);
                AssertBarLit(p);
                break;
            case "Repair button repairs the dented car":
                {
                    PlayerCar_MeshDamage dents = p.Car.GetComponent<PlayerCar_MeshDamage>()!;
                    // ToArray takes a copy, so the dents made next cannot alter the shape kept for
                    // comparison.
                    Vector3[] before = dents.deformableMeshFilters[0]!.Mesh!.Vertices.ToArray();
                    // Strikes the car directly instead of crashing it: one contact 2 units ahead
                    // of its position, with the normal pointing back at it.
                    dents.Impact(new Vector3(0, 0, -80f), [new ContactPoint(p.Car.Transform.Position + (p.Car.Transform.Forward * 2f), -p.Car.Transform.Forward, 0f)], soft: false);
                    Vector3[] dented = dents.deformableMeshFilters[0]!.Mesh!.Vertices.ToArray();
                    // Without a real dent the repair check would have nothing to measure.
                    Assert.NotEqual(before, dented);
                    p.Tap(Key.K);
                    p.Click("Configuration Button");
                    p.Click("Repair");
                    p.Seconds(2);
                    Vector3[] after = dents.deformableMeshFilters[0]!.Mesh!.Vertices.ToArray();
                    // The largest distance that any vertex moved, pairing vertices by index. A
                    // dent of 0.2 has to shrink below 0.02 to count as repaired.
                    float dentBefore = before.Zip(dented).Max(v => Vector3.Distance(v.First, v.Second));
                    float dentAfter = before.Zip(after).Max(v => Vector3.Distance(v.First, v.Second));
                    Assert.True(dentAfter < dentBefore * 0.1f, $"the dents stay: {dentAfter} m of {dentBefore} m");
                    break;
                }

            case "Camera option button moves to the next view and stores it":
                {
                    // Read rather than assumed to be zero, because the view number is static and
                    // not tied to this player.
                    int view = VehicleCamera.SwitchCarCamera;
                    p.Click("Options");
                    p.Click("Change Camera");
                    Assert.Equal(view + 1, VehicleCamera.SwitchCarCamera);
                    Assert.Equal(view + 1, p.Settings.GetInt(VehicleCamera.CamSwitchPlayerPref, -1));
                    break;
                }

            case "Mirror option button hides the mirror and stores it":
                Assert.True(GameManager.RenderMirrorTex_Visible);
                p.Click("Options");
                p.Click("Rear Mirror");
                Assert.False(GameManager.RenderMirrorTex_Visible);
                Assert.Equal(0, p.Settings.GetInt(GamePrefs.RenderMirrorVisiblePref, -1));
                // Closes the options again; the mirror must remain hidden, since the player
                // switched it off.
                p.Click("Options");
                Assert.False(GameManager.RenderMirrorTex_Visible);
                p.Click("Options");
                p.Click("Rear Mirror");
                // The stored value is checked while the options are still open, and the mirror
                // itself after the click that closes them.
                Assert.Equal(1, p.Settings.GetInt(GamePrefs.RenderMirrorVisiblePref, -1));
                p.Click("Options");
                Assert.True(GameManager.RenderMirrorTex_Visible);
                break;
            case "Settings option button opens the options panel with the mirror out of the way":
                Assert.True(GameManager.RenderMirrorTex_Visible);
                p.Click("Options");
                p.Click("Settings");
                Assert.NotNull(p.FindShown("Options Panel"));
                Assert.True(CustomizationState.InOptionsMenuMode);
                // The mirror gives way to the panel here without being switched off, so it must
                // return when the panel closes.
                Assert.False(GameManager.RenderMirrorTex_Visible);
                p.Click("Settings");
                Assert.Null(p.FindShown("Options Panel"));
                Assert.False(CustomizationState.InOptionsMenuMode);
                Assert.True(GameManager.RenderMirrorTex_Visible);
                break;
            // Reached when a text is added to Presses without a matching case, which would
            // otherwise pass untested.
            default:
                Assert.Fail(press);
                break;
        }
    }

    [Fact]
    public void No_panel_shows_while_the_map_starts()
    {
        using var p = new Player();
        // Opens the scene directly, because OpenMap would let 2.2 seconds go by unwatched.
        p.Open(Skidline.Content.Maps.MapCatalog.Definitions[0].SceneName);
        // 120 frames at 50 a second are 2.4 seconds, a little longer than the wait in OpenMap, and
        // a panel that flashes up for a single frame is caught.
        for (int i = 0; i < 120; i++)
        {
            p.Frames(1);
            Assert.Null(p.FindShown("Options Panel"));
            Assert.Null(p.FindShown(Skidline.Content.Hud.CustomizerUi.PanelName));
        }
    }

    [Fact]
    public void A_button_rested_on_shows_its_help_tip_after_a_moment_and_leaving_hides_it()
    {
        using var p = new Player();
        p.OpenMap(1);
        // The tip is hidden through its alpha, so the test holds on to its canvas group and reads
        // that instead of looking for a shown control.
        Skidline.Engine.UI.CanvasGroup tip = p.Shown("Reset").Transform.Find(Skidline.Content.Hud.GameMenuUi.TipName)!.SceneObject.GetComponent<Skidline.Engine.UI.CanvasGroup>()!;
        Assert.Equal(0f, tip.Alpha);
        p.PointAt(p.Shown("Reset").ScreenRect.Center);
        // PointAt runs two frames, about 0.04 seconds, which must be too short a rest to bring up
        // the tip.
        Assert.Equal(0f, tip.Alpha);
        p.Seconds(0.4);
        Assert.Equal(1f, tip.Alpha);
        p.PointAt(new Vector2(640, 400));
        Assert.Equal(0f, tip.Alpha);
    }

    [Fact]
    public void A_manual_gear_button_shifts_on_the_press_not_the_release()
    {
        using var p = new Player();
        p.OpenMap(1);
        p.Tap(Key.K);
        p.Click("Configuration Button");
        p.Seconds(0.3);
        Skidline.Engine.UI.Rect box = p.Shown("Transmission").ScreenRect;
        // Clicks 14 pixels in from the left edge instead of the centre, as the side that is hit
        // decides the mode; the assert below confirms manual.
        p.ClickAt(new Vector2(box.X + 14f, box.Center.Y));
        Assert.False(p.Car.carSetting.automaticGear);
        p.Click("Done");
        p.Seconds(1);
        (int, bool) before = (p.Car.currentGear, p.Car.NeutralGear);
        // Keeps the button down, so the gear read next can owe nothing to a release.
        p.PressOn("Gear Up");
        (int, bool) pressed = (p.Car.currentGear, p.Car.NeutralGear);
        Assert.NotEqual(before, pressed);
        p.Seconds(0.6);
        p.Release();
        // Neither holding for 0.6 seconds nor letting go may shift again. Neutral is compared
        // along with the gear number, as a shift may change either.
        Assert.Equal(pressed, (p.Car.currentGear, p.Car.NeutralGear));
    }

    [Fact]
    public void A_resized_window_lays_the_mirror_out_again()
    {
        using var p = new Player();
        p.OpenMap(1);
        int layouts = 0;
        void Count(bool visible) => layouts++;
        GameManager.OnMirrorTexVisibilityChange += Count;
        try
        {
            p.Frames(5);
            // No layout may happen in idle frames, so any counted later comes from the new window
            // size.
            Assert.Equal(0, layouts);
            p.World.Runtime.Screen.SetResolution(1024, 768, false);
            p.Frames(3);
            Assert.True(layouts > 0, "the mirror was not laid out again");
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests, so it is
            // removed even when an assert fails.
            GameManager.OnMirrorTexVisibilityChange -= Count;
        }
    }

    private static void AssertBarLit(Player p)
    {
        PoliceLights2 lights = PlayerInGame.PlayerCar!.GetComponentInChildren<PoliceLights2>()!;
        Assert.True(lights.activeLight, "the lights are off");
        bool anyOn = false;
        // The lamps need not be lit in the first frame, so up to 25 frames, half a second, are
        // watched, ending at the first lit lamp of either colour.
        for (int i = 0; i < 25 && !anyOn; i++)
        {
            p.Frames(1);
            anyOn = lights.RedLights.Concat(lights.BlueLights).Any(l => l.ActiveSelf);
        }

        Assert.True(anyOn, "no lamp of the bar came on");
    }
}
