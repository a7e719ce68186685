using System.Globalization;
using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Settings;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;

namespace Skidline.Content.Hud;

/// <summary>
/// The game map's menu: a row of buttons at the top left (cars, options, reset, unflip, police, back),
/// the car and filter carousels along the bottom, the option buttons and the options panel, and the
/// on-screen driving buttons.
/// </summary>
public static class GameMenuUi
{
    public const string MenuName = "Game Menu";

    public const string CarScrollViewContainerName = "Car Scroll View Container";

    /// <param name="carScrollViewContainer">The carousels' container, which the customization panel hides while it is open; whether the carousels are open is their own state inside it.</param>
    public static GameMenu Build(GameRuntime runtime, GameManager manager, PlayerInGame session, SceneObject mainCam, DriveButtons drive, out SceneObject carScrollViewContainer)
    {
        Canvas canvas = MenuLayout.Canvas(runtime, "Game Canvas");
        canvas.SortOrder = 8;
        UiCanvasFields f = manager._uiCanvasFields;
        f.UiCanvas = canvas.SceneObject;
        var menu = new GameMenu { _playerInGame = session, mainCam = mainCam };

        // The retained-mode root the map view hides: the carousels, shown from the "Cars" button.
        UiElement root = MenuLayout.Group(canvas.Transform, "UI Root");
        manager.UiRoot = root.SceneObject;
        UiElement container = MenuLayout.Group(root.Transform, CarScrollViewContainerName);
        carScrollViewContainer = container.SceneObject;
        UiElement carousels = MenuLayout.Group(container.Transform, MenuName);
        Carousels c = ShowroomScene.BuildCarousels(carousels.Transform, menu.Select_Car, menu.Select_LUT);

        // The showroom's strips run the window's width; in a map they stop short of the minimap and the dial.
        c.CarView.SceneObject.AddComponent<StripBetweenCorners>();
        c.FilterView.SceneObject.AddComponent<StripBetweenCorners>();
        menu.scrollViewItems = c.CarItems;
        menu.scrollViewItemsLUT = c.FilterItems;
        menu.carSelectScrollView = c.CarView.Transform;
        menu.LUT_ScrollView = c.FilterView.Transform;
        manager.ChangeLUTTex = c.FilterView.SceneObject;
        carousels.SceneObject.SetActive(false);

        // Two columns down the left edge, clear of the mirror at the top and the dashboard at the right.
        Transform t = canvas.Transform;
        float y = 16f;
        SceneObject settings = MenuLayout.Group(t, "Settings Buttons").SceneObject;
        f.SettingsButtons = settings;
        Button Top(string name, string text, Action onClick, string tip)
        {
            Button b = MenuLayout.Pin(UiFactory.Button(settings.Transform, name, default, text, onClick), 0f, 0f, 16f, y, 118f, UiTheme.ControlHeight);
            HelpTip(b, tip);
            y += UiTheme.ControlHeight + 8f;
            return b;
        }

        Top("Cars", "Cars", () => ToggleCarousels(carousels.SceneObject, menu), "Another car or colour filter (G)");
        Top("Customize", "Customize", () => runtime.FindObjectOfType<CustomizerPanelUi>()?.Toggle(), "Paint, wheels and the car's set-up (K)");
        Top("Options", "Options", manager.Show_Hide_OptionsButtons, "Camera, mirror, map and settings (O)");
        Top("Reset", "Reset", session.ResetCarToStart, "Back to a start point (Backspace)");
        Top("Unflip", "Unflip", session.ResetOrSpawnCar, "Back on the wheels where you are (R)");
        Button police = Top("Police", "Police", session.TogglePoliceLightAndSound, "Lights and siren (H)");
        session.policeLightsButton = police.SceneObject;
        police.SceneObject.SetActive(false);
        Button back = Top("Back To Car Select", "Showroom", session.Call_LoadLevel_CarShowroom, "Back to the showroom (Esc)");
        f.BackToCarSelect = back.SceneObject;
        Button lobby = MenuLayout.Pin(UiFactory.Button(settings.Transform, "Return To Lobby", default, "Lobby", session.ReturnToLobby), 0f, 0f, 16f, y - UiTheme.ControlHeight - 8f, 118f, UiTheme.ControlHeight);
        HelpTip(lobby, "Leave the room for the lobby (Esc)");
        canvas.SceneObject.AddComponent<UIPopupElement>();
        lobby.SceneObject.SetActive(false);
        f.ReturnToLobby = lobby.SceneObject;
        runtime.CreateObject("Menu Manager").AddComponent(new MenuManager { _backToCarSelect = back.SceneObject });

        // Option buttons, under the top row.
        UiElement options = MenuLayout.Group(t, "Options Buttons");
        f.OptionsButtons = options.SceneObject;
        float oy = 16f;
        Button Opt(string name, string text, Action onClick)
        {
            Button b = MenuLayout.Pin(UiFactory.Button(options.Transform, name, default, text, onClick), 0f, 0f, 142f, oy, 118f, UiTheme.ControlHeight);
            oy += UiTheme.ControlHeight + 8f;
            return b;
        }

        f.ChangeCameraButton = Opt("Change Camera", "Camera", () => session.vehicleCamera?.ChangeCamera()).SceneObject;
        f.RearMirrorButton = Opt("Rear Mirror", "Mirror", manager.ToggleRearMirror).SceneObject;
        Opt("Map View", "Map", manager.MapViewCamera);
        Image panel = BuildOptionsPanel(runtime, t, manager);
        f.OptionsPanel = panel.SceneObject;
        Opt("Settings", "Settings", () => panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf));
        Button slow = Opt("Slow Motion", "Slow", () => runtime.FindObjectOfType<CustomizerPanel>()?.SlowMotion());
        f.SlowMotionButton = slow.SceneObject;
        options.SceneObject.SetActive(false);

        BuildDriveButtons(runtime, t, drive, menu);
        canvas.SceneObject.AddComponent(new GameMenuKeys { Manager = manager, Menu = menu, Carousels = carousels.SceneObject });
        runtime.CreateObject(MenuName).AddComponent(menu);
        return menu;
    }

    public const string TipName = "Tip";

    // A help tip to the right of a button: shown a moment after the pointer rests on it, through the scene's one pop-up element.
    private static void HelpTip(Button button, string text)
    {
        button.SceneObject.AddComponent(new UIPopupOnHover { PopupType = PopupTypeEnum.HelpTip });
        Image tip = MenuLayout.Pin(UiFactory.Panel(button.Transform, TipName, default, UiTheme.Backdrop), 0f, 0.5f, 126f, 0f, 300f, 32f);
        tip.RaycastTarget = false;
        tip.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksRaycasts = false });
        TextLabel label = UiFactory.Label(tip.Transform, "Text", default, text, UiTheme.SmallFontSize);
        label.Stretch(10, 0, 6, 0);
        label.RaycastTarget = false;
    }

    /// <summary>Opens or closes the carousels; opened, they centre on the stored car and filter.</summary>
    public static void ToggleCarousels(SceneObject carousels, GameMenu menu)
    {
        ArgumentNullException.ThrowIfNull(carousels);
        ArgumentNullException.ThrowIfNull(menu);
        // The active flag is the record of the state, so it is flipped first and then tested;
        // closing skips the centring.
        carousels.SetActive(!carousels.ActiveSelf);
        if (carousels.ActiveSelf)
        {
            // Centred once laid out, a frame after they appear.
            menu.Get_SelectedCarPref();
            menu.Invoke(nameof(GameMenu.TriggerOnClick_Car), 0.05f);
            menu.Invoke(nameof(GameMenu.TriggerOnClick_LUT), 0.05f);
        }
    }

    private static Image BuildOptionsPanel(GameRuntime runtime, Transform t, GameManager manager)
    {
        Image panel = MenuLayout.Pin(UiFactory.Panel(t, "Options Panel", default), 0f, 0f, 268f, 16f, 300f, 330f);
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<OptionsMenuModeBinding>();
        Transform p = panel.Transform;
        MenuLayout.Heading(p, "Header", new Rect(16, 10, 260, 30), "Options");
        UiFactory.Label(p, "Graphics Label", new Rect(16, 48, 120, 30), "Graphics", UiTheme.SmallFontSize);
        manager._graphicsLevelDropdown = UiFactory.Dropdown(p, "Graphics Level", new Rect(140, 46, 144, UiTheme.ControlHeight), ["High", "Low"]);
        SettingsStore s = runtime.Settings;
        Button fps = UiFactory.Button(p, "Frame Rate", new Rect(16, 96, 268, UiTheme.ControlHeight), FrameRateText(s));
        fps.OnClick.AddListener(() =>
        {
            DesktopOptions.CycleFrameRateLimit(s);
            runtime.Time.TargetFrameRate = DesktopOptions.FrameRateTarget(s);
            if (fps.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = FrameRateText(s);
            }
        });
        Toggle vsync = UiFactory.Toggle(p, "VSync", new Rect(16, 140, 130, UiTheme.ControlHeight), "VSync", DesktopOptions.VSync(s));
        vsync.OnValueChanged.AddListener(on => s.SetInt(DesktopOptions.VSyncPref, on ? 1 : 0));
        Toggle full = UiFactory.Toggle(p, "Full Screen", new Rect(154, 140, 130, UiTheme.ControlHeight), "Full screen", DesktopOptions.FullScreen(s));
        full.OnValueChanged.AddListener(on =>
        {
            s.SetInt(DesktopOptions.FullScreenPref, on ? 1 : 0);
            if (runtime.FindObjectOfType<Torvane.EditorTools.Fullscreen>() is { } window && window.IsFullScreen() != on)
            {
                window.ChangeScreenMode();
            }
        });
        Toggle buttons = UiFactory.Toggle(p, "Driving Buttons", new Rect(16, 192, 268, UiTheme.ControlHeight), "Driving buttons", DesktopOptions.ShowDriveButtons(s));
        buttons.OnValueChanged.AddListener(on =>
        {
            s.SetInt(DesktopOptions.ShowDriveButtonsPref, on ? 1 : 0);
            if (runtime.Find(DriveButtonsName) is { } row)
            {
                row.SetActive(on);
            }
        });
        UiFactory.Label(p, "Volume Label", new Rect(16, 244, 120, 30), "Volume", UiTheme.SmallFontSize);
        Slider volume = UiFactory.Slider(p, "Master Volume", new Rect(120, 250, 164, 20), 0f, 1f, DesktopOptions.MasterVolume(s));
        volume.OnValueChanged.AddListener(v =>
        {
            s.SetFloat(DesktopOptions.MasterVolumePref, v);
            DesktopOptions.ApplyVolume(runtime);
        });
        volume.SceneObject.AddComponent<ManageCarOrbitRotationOnSelect>();

        // Closed from the start: shown until the scene manager's start-up hid it, it flashed open at every map start.
        panel.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Names the row when it is built and finds it again from the options toggle, so both must use
    /// this constant.
    /// </summary>
    public const string DriveButtonsName = "On-Screen Driving Buttons";

    /// <summary>The four pedals, handbrake and boost as real buttons; hidden unless the option is on.</summary>
    private static void BuildDriveButtons(GameRuntime runtime, Transform t, DriveButtons drive, GameMenu menu)
    {
        UiElement row = MenuLayout.Group(t, DriveButtonsName);
        // ax picks the side, 0 for left and 1 for right, and px is the offset from it. Neighbours
        // are 104 apart, a 96-wide button plus 8: 24 and 132 on the left, -340 and -236 on the
        // right. A null DriveButton leaves its pedal out.
        void Pedal(string name, string text, float ax, float px, DriveButton? d)
        {
            if (d is null)
            {
                return;
            }

            PressButton b = MenuLayout.Pin(UiFactory.PressButton(row.Transform, name, default, text: text), ax, 1f, px, -24f, 96f, 96f);
            b.OnPress.AddListener(d.OnPointerDown);
            b.OnRelease.AddListener(d.OnPointerUp);
            menu._controllerButtonImages.Add(b.GetComponent<Image>()!);
        }

        // The buttons' inputs live on the rig (keys and pad feed them too); these only press them.
        Pedal("Left", "\u25C0", 0f, 24f, drive.leftButton);
        Pedal("Right", "\u25B6", 0f, 132f, drive.rightButton);
        Pedal("Brake", "Brake", 1f, -340f, drive.brakeButton);
        Pedal("Gas", "Gas", 1f, -236f, drive.gasButton);
        // These two sit a row above the pedals: margin 24, height 96 and a gap of 8 make 128. They
        // have no DriveButton and set the car's field directly, true on press and false on
        // release.
        Hold("Handbrake", "Hand", -340f, -128f, static (car, on) => car.brake = on);
        Hold("Boost", "Boost", -236f, -128f, static (car, on) => car.shift = on);
        row.SceneObject.SetActive(DesktopOptions.ShowDriveButtons(runtime.Settings));

        void Hold(string name, string text, float px, float py, Action<VehicleControl, bool> set)
        {
            PressButton b = MenuLayout.Pin(UiFactory.PressButton(row.Transform, name, default, text: text), 1f, 1f, px, py, 96f, 64f);
            b.OnPress.AddListener(() => Apply(set, true));
            b.OnRelease.AddListener(() => Apply(set, false));
            menu._controllerButtonImages.Add(b.GetComponent<Image>()!);
        }

        // Finds the car anew at each press and release, so a replaced car is picked up. Without a
        // player car or a VehicleControl, or while ActiveControl is false, nothing is set.
        static void Apply(Action<VehicleControl, bool> set, bool on)
        {
            if (PlayerInGame.PlayerCar?.GetComponent<VehicleControl>() is { ActiveControl: true } car)
            {
                set(car, on);
            }
        }
    }

    /// <summary>
    /// DisplayRefresh is matched first; any other value is shown as a number, so a limit of 60
    /// reads "Frame rate: 60".
    /// </summary>
    private static string FrameRateText(SettingsStore s) => DesktopOptions.FrameRateLimit(s) switch
    {
        DesktopOptions.DisplayRefresh => "Frame rate: display",
        int n => "Frame rate: " + n.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The game map's menu keys: G opens or closes the car and filter carousels, N and P pick the next and
/// previous car, M switches the map view, O the option buttons; Escape closes what is open, one at a
/// time, and with nothing open goes back (to the showroom, or the lobby in a room). Escape in full
/// screen only leaves full screen.
/// </summary>
public sealed class GameMenuKeys : Component
{
    /// <summary>
    /// The full-screen state seen by the previous Update.
    /// </summary>
    private bool _wasFullScreen;

    public GameManager? Manager { get; set; }

    public GameMenu? Menu { get; set; }

    public SceneObject? Carousels { get; set; }

    protected override void Update()
    {
        // Read before the window-mode component may have left full screen on this very press.
        bool fullScreen = _wasFullScreen;
        _wasFullScreen = Torvane.EditorTools.Fullscreen.IsFullScreenNow;
        if (Manager is not { } m)
        {
            return;
        }

        if (Input.ShortcutDown(Key.G) && Carousels is not null && !GameManager.MapCamViewActive && Menu is not null)
        {
            GameMenuUi.ToggleCarousels(Carousels, Menu);
        }
        else if (Input.ShortcutDown(Key.N))
        {
            Menu?.NextCar();
        }
        else if (Input.ShortcutDown(Key.P))
        {
            Menu?.PreviousCar();
        }
        else if (Input.ShortcutDown(Key.M))
        {
            m.MapViewCamera();
        }
        else if (Input.ShortcutDown(Key.O))
        {
            m.Show_Hide_OptionsButtons();
        }
        else if (Input.ShortcutDown(Key.Escape) && !fullScreen && !Torvane.EditorTools.Fullscreen.IsFullScreenNow)
        {
            Back(m);
        }
    }

    /// <summary>
    /// Closes the first open thing it finds and stops, so the order of the checks is the rule. With
    /// the options panel and the option buttons both open, the first press hides the panel, the
    /// second the buttons, and the third goes on to the map view or the carousels.
    /// </summary>
    private void Back(GameManager m)
    {
        UiCanvasFields f = m._uiCanvasFields;
        // A true result means the customizer has used the press itself; false, or no customizer,
        // passes it on to the checks below.
        if (Runtime.FindObjectOfType<CustomizerPanelUi>() is { } customizer && customizer.Back())
        {
            return;
        }

        if (f.OptionsPanel is { ActiveSelf: true })
        {
            f.OptionsPanel.SetActive(false);
        }
        else if (f.OptionsButtons is { ActiveSelf: true })
        {
            m.Show_Hide_OptionsButtons();
        }
        else if (GameManager.MapCamViewActive)
        {
            m.MapViewCamera();
        }
        else if (Carousels is { ActiveSelf: true })
        {
            Carousels.SetActive(false);
        }
        else if (m.PlayerInGame is { } session)
        {
            if (GameManager.IsSinglePlayer)
            {
                session.Call_LoadLevel_CarShowroom();
            }
            else
            {
                session.ReturnToLobby();
            }
        }
    }
}
