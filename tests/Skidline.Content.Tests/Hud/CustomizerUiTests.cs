/*
 * Works the customization panel through its buttons, the keyboard, the gamepad and the pointer,
 * and checks both what the panel shows and what reaches the car, the stored settings and the time
 * scale. Each test builds its own Track, which loads a driving scene and looks up the panel once
 * some frames have run. Tests then act, run a frame or more and only then assert, because queued
 * input and the panel's reactions need frames to take effect. Customize mode and the player's car
 * are static state that the tests read alongside the panel.
 */
using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

public class CustomizerUiTests
{
    /// <summary>
    /// Used to register and load the scene, and again to prove that Escape did not leave it.
    /// </summary>
    private const string SceneName = "Customizer Rig";

    /// <summary>The game map's rig alone, driving the first catalogue car (painted and with changeable wheels).</summary>
    private sealed class Track : IDisposable
    {
        /// <summary>
        /// The order matters: resolution, systems, input device and content are in place before the
        /// scene is loaded, and the panel is looked up only after 15 frames. The fields read from
        /// Ui would be unusable if the lookup came before the rig had built it.
        /// </summary>
        public Track(int width = 1280, int height = 720)
        {
            World.Runtime.Screen.SetResolution(width, height, false);
            World.Runtime.AddSystem(new PhysicsSystem());
            World.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
            World.Runtime.Input.AddDevice(Input);
            Skidline.Content.Cars.ContentAssets.Register(World.Runtime);
            World.Runtime.Scenes.Register(SceneName, _ =>
            {
                // Has to come first, since the rig options on the next line take the first entry
                // of PlayerCars.
                CatalogueFallback.FillCarsAndWheels(World.Runtime);
                DrivingRig.Build(World.Runtime, new RigOptions { Start = new Vector3(0, 0.5f, 0), Car = LoadPlayerCars.PlayerCars![0], SpawnAtOnce = true });
            });
            World.Runtime.Scenes.LoadSceneNow(SceneName);
            World.Runtime.Time.TargetFrameRate = 50;
            World.Frames(15);
            Ui = World.Runtime.FindObjectOfType<CustomizerPanelUi>()!;
            Panel = Ui.Panel!;
            Manager = Ui.Manager!;
        }

        public TestWorld World { get; } = new();

        public NextFrameInput Input { get; } = new();

        public CustomizerPanelUi Ui { get; }

        public CustomizerPanel Panel { get; }

        public GameManager Manager { get; }

        public UiEventSystem Events => World.Runtime.GetSystem<RetainedUiSystem>()!.Events;

        /// <summary>
        /// Looked up afresh on each read, so it follows the current player car and throws when
        /// there is none.
        /// </summary>
        public VehicleControl Car => PlayerInGame.PlayerCar!.GetComponent<VehicleControl>()!;

        public Material Paint => Car.GetComponent<CarsBodyColor_Game>()!._carBodyMat!;

        /// <summary>
        /// Press and release are queued as two separate steps and two frames play them, so the key
        /// is seen down before it is seen up.
        /// </summary>
        public void Tap(Key key)
        {
            Input.Then(i => i.PressKey(key));
            Input.Then(i => i.ReleaseKey(key));
            World.Frames(2);
        }

        /// <summary>
        /// Position and button go into one queued step, so a single frame sees both. Repeated calls
        /// with down true and a new position make a drag; a call with down false ends it.
        /// </summary>
        public void Pointer(Vector2 at, bool down)
        {
            Input.Then(i =>
            {
                i.SetPointerPosition(at);
                i.SetPointerButton(0, down);
            });
            World.Frames(1);
        }

        /// <summary>The panel's controls that take the focus now, with their screen rectangles.</summary>
        public List<Selectable> Controls()
        {
            var all = new List<Selectable>();
            Ui.PanelRoot!.SceneObject.GetComponentsInChildren(all);
            return all.FindAll(s => s.IsInteractable());
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_customize_button_opens_the_panel_over_a_stopped_car_and_done_ends_the_mode_and_restores_the_view()
    {
        using var t = new Track();
        SceneObject dashboard = t.World.Runtime.Find("Driving HUD")!;
        Button open = t.World.Runtime.Find("Customize")!.GetComponent<Button>()!;
        // Press acts on the button itself, so this test does not depend on where the button lies
        // on the screen.
        open.Press();
        t.World.Frames(1);

        Assert.True(t.Ui.IsOpen);
        Assert.True(CustomizationState.InCustomizeMode);
        Assert.False(t.Car.ActiveControl);
        Assert.False(dashboard.ActiveSelf);
        Assert.True(t.Panel.carBodyColorMenu!.ActiveSelf);
        Assert.True(t.Panel._carBodyColorSubPanel!.ActiveSelf);
        // The open menu's button carries OpenColor while the others stay white; the panel is
        // expected to start on the body colour menu with its colour sub panel showing.
        Assert.Equal(CustomizerPanel.OpenColor, t.Panel.BodyColorTgl!.Color);
        Assert.Equal(ColorRGBA.White, t.Panel.WheelsTgl!.Color);

        t.Ui.DoneButton!.Press();
        t.World.Frames(1);
        Assert.False(t.Ui.IsOpen);
        Assert.False(CustomizationState.InCustomizeMode);
        Assert.True(t.Car.ActiveControl);
        Assert.True(dashboard.ActiveSelf);

        // The option buttons (O) opened over the panel end the customization as well.
        t.Tap(Key.K);
        Assert.True(CustomizationState.InCustomizeMode);
        t.Tap(Key.O);
        Assert.True(t.Manager._uiCanvasFields.OptionsButtons!.ActiveSelf, "options");
        // The option buttons are up as soon as the tap is over, but the panel has one more frame
        // to notice them and close.
        t.World.Frames(1);
        Assert.False(t.Ui.IsOpen);
        Assert.False(CustomizationState.InCustomizeMode);
        Assert.True(t.Car.ActiveControl);
    }

    [Fact]
    public void Slow_motion_in_the_car_menu_and_in_the_option_buttons_is_one_switch_shown_on_its_button()
    {
        using var t = new Track();
        t.Ui.Open();
        t.Panel.OpenMenu(t.Panel.configurationMenu!);
        t.World.Frames(1);
        Assert.True(t.Ui.SlowMotion!.SceneObject.ActiveInHierarchy);
        t.Ui.SlowMotion.Press();
        t.World.Frames(1);
        Assert.Equal(0.2f, t.World.Runtime.Time.TimeScale);
        Assert.Equal(CustomizerPanelUi.On, t.Ui.SlowMotionCaption!.Text);

        // The second press comes from the other menu's button and must return the scale to 1. If
        // the two buttons kept separate flags, this press would turn slow motion on again and the
        // caption would still read On.
        t.World.Runtime.FindObjectOfType<GameMenuKeys>()!.Manager!._uiCanvasFields.SlowMotionButton!.GetComponent<Button>()!.OnClick.Invoke();
        t.World.Frames(1);
        Assert.Equal(1f, t.World.Runtime.Time.TimeScale);
        Assert.Equal(CustomizerPanelUi.Off, t.Ui.SlowMotionCaption.Text);
    }

    public static TheoryData<int, int> Windows => new() { { 1024, 600 }, { 1280, 720 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_menu_and_sub_panel_fits_inside_the_window_without_overlapping_controls(int width, int height)
    {
        using var t = new Track(width, height);
        t.Ui.Open();
        CustomizerPanel p = t.Panel;
        // Pairs each menu with a sub panel to show in it; the configuration menu has none, hence
        // the null.
        var views = new (SceneObject Menu, SceneObject? Sub)[]
        {
            (p.carBodyColorMenu!, p._carBodyColorSubPanel), (p.carBodyColorMenu!, p._carBodySpecularSubPanel), (p.carBodyColorMenu!, p._fresnelColorSubPanel),
            (p.wheelsMenu!, p._wheelsColorSubPanel), (p.wheelsMenu!, p._wheelsSpecularSubPanel), (p.wheelsMenu!, p._glowColorSubPanel),
            (p.configurationMenu!, null),
        };
        // Puts the repair button in its usable state before the configuration menu is measured.
        p.CarIsDamaged();
        var window = new Rect(0, 0, width, height);
        foreach ((SceneObject menu, SceneObject? sub) in views)
        {
            // Views that share a menu follow one another, so a menu that is already showing is
            // left alone and only its sub panel changes.
            if (!menu.ActiveSelf)
            {
                p.OpenMenu(menu);
            }

            // Wheel sub panels and body sub panels have separate open methods. The cast gives the
            // two method groups a common delegate type, so that the choice can be called with sub.
            if (sub is not null && !sub.ActiveSelf)
            {
                (menu == p.wheelsMenu ? (Action<SceneObject>)p.OpenWheelsSubPanel : p.OpenCarBodySubPanel)(sub);
            }

            t.World.Frames(2);
            Rect panel = t.Ui.PanelRoot!.ScreenRect;
            Assert.True(Inside(panel, window), $"{menu.Name}/{sub?.Name}: the panel {panel} leaves the window");
            var shown = new List<UiElement>();
            t.Ui.PanelRoot.SceneObject.GetComponentsInChildren(shown);
            // Keeps what the player can see and use or read: active elements that are selectable
            // or hold non-empty text. Plain backgrounds drop out, as they lie under the controls
            // and would count as overlaps.
            shown = shown.FindAll(e => e.SceneObject.ActiveInHierarchy && (e.GetComponent<Selectable>() is not null || e is TextLabel { Text.Length: > 0 }));
            // Guards the loops below, which would pass without checking anything if the list were
            // empty.
            Assert.True(shown.Count > 8, $"{menu.Name}: only {shown.Count} elements shown");
            foreach (UiElement e in shown)
            {
                Assert.True(Inside(e.ScreenRect, panel), $"{menu.Name}/{sub?.Name}: '{e.SceneObject.Name}' at {e.ScreenRect} is outside the panel {panel}");
            }

            // Controls and labels side by side never cover each other (a caption inside its own button does).
            List<UiElement> tops = shown.FindAll(e => e.Transform.Parent?.SceneObject.GetComponent<Selectable>() is null);
            for (int i = 0; i < tops.Count; i++)
            {
                // Starting at i + 1 compares each pair once and no element with itself; 10
                // elements make 45 pairs.
                for (int j = i + 1; j < tops.Count; j++)
                {
                    Assert.False(Overlap(tops[i].ScreenRect, tops[j].ScreenRect), $"{menu.Name}/{sub?.Name}: '{tops[i].SceneObject.Name}' and '{tops[j].SceneObject.Name}' overlap");
                }
            }
        }

        // Readable: at the smallest window the small type is still about 14 pixels high.
        float scale = t.Ui.GetComponent<Canvas>()!.Scale;
        // This runs for each window size in Windows. At a scale of 0.8, for example, the font size
        // would have to be at least 17.5 to pass.
        Assert.True(UiTheme.SmallFontSize * scale >= 14f, $"small text is {UiTheme.SmallFontSize * scale} px");
    }

    [Fact]
    public void Tab_reaches_every_control_of_each_menu_and_enter_and_the_arrows_change_them()
    {
        using var t = new Track();
        t.Ui.Open();
        t.World.Frames(1);
        // The first Tab has to make the focus visible; the walk through the menus starts from
        // wherever it lands.
        t.Tap(Key.Tab);
        Assert.True(t.Events.FocusVisible);

        foreach (SceneObject menu in new[] { t.Panel.carBodyColorMenu!, t.Panel.wheelsMenu!, t.Panel.configurationMenu! })
        {
            if (!menu.ActiveSelf)
            {
                t.Panel.OpenMenu(menu);
                t.World.Frames(1);
            }

            List<Selectable> controls = t.Controls();
            var reached = new HashSet<SceneObject>();
            // Four presses more than there are controls leave room for a start in the middle of
            // the order or a stop that is not in the list. The set ignores controls visited twice.
            for (int i = 0; i < controls.Count + 4; i++)
            {
                t.Tap(Key.Tab);
                reached.Add(t.Events.Selected!);
            }

            foreach (Selectable s in controls)
            {
                Assert.True(reached.Contains(s.SceneObject), $"{menu.Name}: Tab never reaches '{s.SceneObject.Name}'");
            }
        }

        // Enter on the wheels button opens that menu, closing the car menu.
        Select(t, t.Panel.WheelsTgl!.Transform.Parent!.SceneObject);
        // The focus was put on the parent of WheelsTgl, because that parent is the object that
        // takes the focus and the Enter key.
        t.Tap(Key.Enter);
        Assert.True(t.Panel.wheelsMenu!.ActiveSelf);
        Assert.False(t.Panel.configurationMenu!.ActiveSelf);

        // Back on the paint colour: the right arrow on the red slider repaints and stores.
        Select(t, t.Panel.BodyColorTgl!.Transform.Parent!.SceneObject);
        t.Tap(Key.Enter);
        Slider red = t.Manager.CarBody_Color_R!;
        // A known start makes the result exact: one arrow press adds 0.1, so 0.2 becomes 0.3 on
        // the slider, in the paint and in the settings.
        red.Value = 0.2f;
        Select(t, red.SceneObject);
        t.Tap(Key.Right);
        Assert.Equal(0.3f, red.Value, 4);
        Assert.Equal(0.3f, t.Paint.Color.R, 4);
        string car = t.Car.GetComponent<CarsBodyColor_Game>()!._carName;
        // The key joins the colour's prefix and the car's name, so each car name has its own
        // stored value. The fallback of -1 lies outside the colour range and cannot pass for a
        // stored one.
        Assert.Equal(0.3f, t.World.Runtime.Settings.GetFloat(CarsBodyColor_Game.RedColor + car, -1f), 4);

        // Enter on the gearbox switch makes it manual.
        t.Panel.OpenMenu(t.Panel.configurationMenu!);
        t.World.Frames(1);
        Select(t, t.Panel.transmission!.SceneObject);
        t.Tap(Key.Enter);
        Assert.False(t.Car.carSetting.automaticGear);
    }

    /// <summary>
    /// Moves the focus directly instead of tabbing to the control, then runs a frame so that the
    /// selection is in place before the next key arrives.
    /// </summary>
    private static void Select(Track t, SceneObject o)
    {
        t.Events.SetSelected(o);
        t.World.Frames(1);
    }

    [Fact]
    public void Escape_closes_the_open_sub_panel_then_the_panel_and_in_full_screen_first_only_leaves_it()
    {
        using var t = new Track();
        t.Ui.Open();
        t.World.Frames(1);
        t.Tap(Key.Escape);
        Assert.True(t.Ui.IsOpen);
        // The first Escape closes only the sub panel and turns its button white again; the second
        // one closes the panel.
        Assert.False(t.Panel._carBodyColorSubPanel!.ActiveSelf);
        Assert.Equal(ColorRGBA.White, t.Panel._carBodyColorBtn!.Color);

        t.Tap(Key.Escape);
        Assert.False(t.Ui.IsOpen);
        Assert.False(CustomizationState.InCustomizeMode);
        // Closing the panel must use up the key press: the car is still there and the same scene
        // is active, so Escape did not also leave the game.
        Assert.NotNull(PlayerInGame.PlayerCar);
        Assert.Equal(SceneName, t.World.Runtime.Scenes.ActiveScene.Name);

        t.Ui.Open();
        t.World.Runtime.FindObjectOfType<Torvane.EditorTools.Fullscreen>()!.ChangeScreenMode();
        t.World.Frames(2);
        Assert.True(t.World.Runtime.Screen.FullScreen);
        t.Tap(Key.Escape);
        Assert.False(t.World.Runtime.Screen.FullScreen);
        Assert.True(t.Ui.IsOpen);
        // Open has brought the colour sub panel back after the earlier Escape closed it, and it is
        // still open here because this key press went only to the full screen mode.
        Assert.True(t.Panel._carBodyColorSubPanel.ActiveSelf);
    }

    [Fact]
    public void The_pad_opens_the_panel_walks_it_with_the_d_pad_presses_with_a_and_backs_out_with_b()
    {
        using var t = new Track();
        // Like Tap, it queues press and release separately and runs two frames, so the button is
        // down for one frame.
        void Pad(GamepadButton b)
        {
            t.Input.Then(i => i.Gamepad(0).SetButton(b, true));
            t.Input.Then(i => i.Gamepad(0).SetButton(b, false));
            t.World.Frames(2);
        }

        Pad(GamepadButton.Start);
        Assert.True(t.Ui.IsOpen);
        Pad(GamepadButton.DpadDown);
        Assert.True(t.Events.FocusVisible);
        Assert.NotNull(t.Events.Selected);

        // Down from the paint button, then right along the menu row, reaches the wheels button.
        t.Events.SetSelected(t.Panel.BodyColorTgl!.Transform.Parent!.SceneObject);
        Pad(GamepadButton.DpadRight);
        Assert.Same(t.Panel.WheelsTgl!.Transform.Parent!.SceneObject, t.Events.Selected);
        Pad(GamepadButton.A);
        Assert.True(t.Panel.wheelsMenu!.ActiveSelf);

        // B backs out in the same two steps as Escape: the sub panel first, then the panel and the
        // mode.
        Pad(GamepadButton.B);
        Assert.True(t.Ui.IsOpen);
        Assert.False(t.Panel._wheelsColorSubPanel!.ActiveSelf);
        Pad(GamepadButton.B);
        Assert.False(t.Ui.IsOpen);
        Assert.False(CustomizationState.InCustomizeMode);
    }

    [Fact]
    public void Dragging_a_paint_slider_repaints_the_car_live_and_stores_each_value()
    {
        using var t = new Track();
        t.Ui.Open();
        t.World.Frames(2);
        Slider green = t.Manager.CarBody_Color_G!;
        Rect track = green.SlideArea!.ScreenRect;
        string key = CarsBodyColor_Game.GreenColor + t.Car.GetComponent<CarsBodyColor_Game>()!._carName;

        t.Pointer(new Vector2(track.X + (track.Width * 0.25f), track.Y + 4), down: true);
        // Two decimals allow for the pointer's position on the track. The paint is compared with
        // the slider to four, since it must take over the slider's own value.
        Assert.Equal(0.25f, green.Value, 2);
        Assert.Equal(green.Value, t.Paint.Color.G, 4);
        foreach (float at in new[] { 0.5f, 0.9f })
        {
            // The button is still down from the first call, so these moves continue one drag, and
            // paint and settings are checked before it is let go.
            t.Pointer(new Vector2(track.X + (track.Width * at), track.Y + 4), down: true);
            Assert.Equal(at, t.Paint.Color.G, 2);
            Assert.Equal(at, t.World.Runtime.Settings.GetFloat(key, -1f), 2);
        }

        t.Pointer(new Vector2(track.X + (track.Width * 0.9f), track.Y + 4), down: false);

        // The drag went to the slider, not to the camera orbit.
        Assert.True(t.Events.Selected == green.SceneObject);
        Assert.True(CustomizationState.DisableCarOrbitRotation);
    }

    [Fact]
    public void The_wheel_set_slider_spans_the_catalogue_and_the_repair_button_takes_input_only_when_the_car_is_damaged()
    {
        using var t = new Track();
        t.Ui.Open();
        t.Panel.OpenMenu(t.Panel.wheelsMenu!);
        t.World.Frames(1);
        // The slider's value is an index into the wheel sets, so its maximum is one less than the
        // count: 8 sets give 0 to 7.
        Assert.Equal(LoadPlayerCars.ChangableWheels!.Count - 1, t.Panel.wheelsSlider!.MaxValue);

        // With nothing stored the finish sliders show the fitted rims' own colour, and store nothing until moved.
        List<Material> rims = t.Car.GetComponent<WheelsCustomizations>()!._instanceMaterials;
        Assert.NotEmpty(rims);
        Assert.Equal(rims[0].Color.R, t.Manager.Wheels_Color_R!.Value, 4);
        Assert.False(t.World.Runtime.Settings.HasKey(WheelsCustomizations.WheelsRed));

        // Moving the wheel set slider fits that set and stores it.
        t.Panel.wheelsSlider.Value = 2;
        // The fallback of -1 tells a missing entry from a stored set, whose index starts at 0.
        Assert.Equal(2, t.World.Runtime.Settings.GetInt(Torvane.EditorTools.GamePrefs.WheelsSliderPrefs, -1));
        Assert.NotEmpty(t.Car.GetComponent<WheelsCustomizations>()!._instanceMaterials);

        t.Panel.OpenMenu(t.Panel.configurationMenu!);
        t.World.Frames(1);
        Button repair = t.Panel.RepairBtnCanvasGroup!.GetComponent<Button>()!;
        // The configuration menu is open here, so the button is missing from the list because of
        // the undamaged car and not because its menu is closed.
        Assert.DoesNotContain(repair, t.Controls());
        t.Panel.CarIsDamaged();
        t.World.Frames(1);
        Assert.Contains(repair, t.Controls());
        Assert.Equal(1f, t.Panel.RepairBtnCanvasGroup.Alpha);
    }

    /// <summary>
    /// Allows half a pixel of rounding on each side: in a 1280 wide window a right edge at 1280.4
    /// is inside and one at 1281 is not.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Rectangles must intrude on each other by more than half a pixel on both axes, so neighbours
    /// that touch do not count: an edge at 100.3 against one at 100 is no overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
