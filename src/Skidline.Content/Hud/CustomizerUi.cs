/*
 * Builds the car customization panel in code and then runs it. CustomizerUi.Build creates the
 * canvas, the three menus and their sliders, and hands the controls to the GameManager and
 * CustomizerPanel fields that work with them. Each menu builder returns its content height, which
 * CustomizerPanelUi keeps in Menus and uses to size the panel around the open menu.
 * CustomizerPanelUi opens, closes and steps back through the panel, and follows the shared
 * customization mode so that both end together. SliderValueText keeps the figure beside a slider
 * current from prebuilt strings.
 */
using System.Globalization;
using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;

namespace Skidline.Content.Hud;

/// <summary>
/// The customization panel's controls over a game map: a column at the right edge with the Paint,
/// Wheels and Car menus, the paint and wheel-finish sub-panels with their sliders (the scene manager's
/// 25), the wheel set, the car's drive train, gearbox, engine sound, speed units, slow motion, repair and
/// the HUD tint. The controller behind every control is <see cref="CustomizerPanel"/>.
/// </summary>
public static class CustomizerUi
{
    public const string CanvasName = "Customizer Canvas";
    public const string PanelName = "Customization Panel";

    /// <summary>Panel width and the heights its layout is built from, in canvas units.</summary>
    public const float Width = 440f, Pad = 16f, Row = 40f, Gap = 8f, MenuTop = 116f;

    /// <summary>
    /// The slider gets what these two columns leave of the panel: 440 - 32 - 118 - 60 = 230 units.
    /// It runs from x = 134 to 364, and the value column from 364 to 424, which is the right
    /// padding edge.
    /// </summary>
    private const float LabelWidth = 118f, ValueWidth = 60f;

    /// <summary>
    /// Throws on a null argument before anything is created. The manager and the panel are filled
    /// in along the way, so on return their fields point at the controls made here. The returned
    /// component is already attached and the panel is closed.
    /// </summary>
    public static CustomizerPanelUi Build(GameRuntime runtime, GameManager manager, CustomizerPanel panel)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(panel);
        Canvas canvas = MenuLayout.Canvas(runtime, CanvasName);
        canvas.SortOrder = 9;
        Transform t = canvas.Transform;
        UiCanvasFields f = manager._uiCanvasFields;

        // The message line (engine-sound names), under the mirror, on a dark strip while it has text.
        Image strip = MenuLayout.Pin(UiFactory.Panel(t, "Game Messages Strip", default, UiTheme.Backdrop), 0.5f, 0f, 0f, 190f, 380f, 40f);
        // Neither the strip nor its label takes pointer hits, so a click on the message line goes
        // to whatever lies behind it.
        strip.RaycastTarget = false;
        TextLabel message = UiFactory.Label(strip.Transform, "Game Messages", default, string.Empty, UiTheme.FontSize, TextAlign.Center);
        message.Stretch();
        message.Weight = FontWeight.Bold;
        message.RaycastTarget = false;
        manager.GameMessagesTxt = message;

        // Only the header's height for now; CustomizerPanelUi.Update adds the open menu's height
        // once the panel is shown.
        Image root = MenuLayout.Pin(UiFactory.Panel(t, PanelName, default), 1f, 0f, -Pad, Pad, Width, MenuTop);
        f.CustomizationPanel = root.SceneObject;
        Transform p = root.Transform;
        MenuLayout.Heading(p, "Header", new Rect(Pad, 12, 240, 32), "Customize", UiTheme.FontSize + 2f);
        // Created here but attached to the canvas only at the end, because the Done button and the
        // menu builders need the instance while its properties are still being filled.
        var ui = new CustomizerPanelUi { Panel = panel, Manager = manager, PanelRoot = root, MessageStrip = strip, Message = message };
        Button done = UiFactory.Button(p, "Done", new Rect(Width - Pad - 104, 10, 104, Row), "Done", ui.Close, primary: true);
        ui.DoneButton = done;

        // The three menus and their buttons; each menu's height sets the panel's while it is open.
        float tab = (Width - (2 * Pad) - (2 * Gap)) / 3f;
        // The menu objects come first because the tab buttons' click handlers capture them; their
        // contents are built further down, once the panel knows its menus and tabs.
        SceneObject paint = Menu(p, "Car Body Color Menu");
        SceneObject wheels = Menu(p, "Wheels Menu");
        SceneObject config = Menu(p, "Configuration Menu");
        panel.carBodyColorMenu = paint;
        panel.wheelsMenu = wheels;
        panel.configurationMenu = config;
        panel.BodyColorTgl = Tab(p, "Body Color Button", new Rect(Pad, 60, tab, UiTheme.ControlHeight), "Paint", () => panel.OpenMenu(paint));
        panel.WheelsTgl = Tab(p, "Wheels Button", new Rect(Pad + tab + Gap, 60, tab, UiTheme.ControlHeight), "Wheels", () => panel.OpenMenu(wheels));
        panel.ConfigTgl = Tab(p, "Configuration Button", new Rect(Pad + (2 * (tab + Gap)), 60, tab, UiTheme.ControlHeight), "Car", () => panel.OpenMenu(config));

        // The height stored with each menu is that of its content alone. Update adds MenuTop and
        // Pad, so a builder that returns a wrong sum cuts the panel short or leaves an empty foot.
        ui.Menus.Add((paint, BuildPaintMenu(paint.Transform, manager, panel, tab)));
        ui.Menus.Add((wheels, BuildWheelsMenu(wheels.Transform, manager, panel, tab)));
        ui.Menus.Add((config, BuildConfigMenu(config.Transform, manager, panel, runtime, ui)));
        BuildGearButtons(t, panel, f);

        // The menus start closed; the panel opens on the paint menu's colour sub-panel.
        panel.CloseAllMenus();
        panel.CloseAllCarBodySubPanels();
        panel.CloseAllWheelsSubPanels();
        // With the root inactive IsOpen starts out false, and with the menus closed the first Open
        // finds none active and picks the paint menu.
        root.SceneObject.SetActive(false);
        // Sits on the canvas and not on the panel root: the root is inactive while the panel is
        // closed, and Update has to keep running then to notice K or the pad's Start.
        canvas.SceneObject.AddComponent(ui);
        return ui;
    }

    /// <summary>
    /// The menus fill the same area below the header, so they overlap and depend on one at a time
    /// being active.
    /// </summary>
    private static SceneObject Menu(Transform parent, string name)
    {
        UiElement e = MenuLayout.Group(parent, name);
        e.Stretch(0, MenuTop, 0, 0);
        return e.SceneObject;
    }

    /// <summary>A menu or sub-panel button: its dot shows amber while its panel is open, white otherwise.</summary>
    private static Image Tab(Transform parent, string name, Rect rect, string text, Action onClick)
    {
        Button b = UiFactory.Button(parent, name, rect, text, onClick);
        // The caption starts 22 units in to clear the dot, which covers 10 to 20. A button without
        // a caption is left as it is.
        if (b.GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption)
        {
            caption.Stretch(22, 0, 2, 0);
            caption.FontSize = UiTheme.SmallFontSize;
            caption.Weight = FontWeight.Regular;
        }

        // A corner radius of half its 10 unit size makes the square a circle. The caller stores
        // the returned image in a panel field; nothing in this class recolours it after this.
        Image dot = UiFactory.Panel(b.Transform, "State", default, ColorRGBA.White);
        dot.Anchor = new Vector2(0f, 0.5f);
        dot.Pivot = new Vector2(0f, 0.5f);
        dot.Offset = new Vector2(10f, 0f);
        dot.Size = new Vector2(10f, 10f);
        dot.CornerRadius = 5f;
        dot.OutlineWidth = 0f;
        dot.RaycastTarget = false;
        return dot;
    }

    /// <summary>
    /// Builds three sub-panels on the same spot under a row of tabs. The sliders come back in row
    /// order and are given to the manager by index, so c[3] is Metallic only because Metallic is
    /// the fourth row: reordering the rows without the assignments compiles but wires the wrong
    /// sliders. No value listener is added here; the manager's fields are the link to the sliders.
    /// </summary>
    private static float BuildPaintMenu(Transform m, GameManager gm, CustomizerPanel panel, float tab)
    {
        (SceneObject color, float h1) = SubPanel(m, "Car Body Color Sub Panel", 52f, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Metallic", 0f, 1f), ("Smoothness", 0f, 1f)],
            "Random colour", panel.RandomColor_CarBody, out Slider[] c);
        (SceneObject spec, float h2) = SubPanel(m, "Car Body Specular Sub Panel", 52f, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Gloss", 0f, 1f)],
            "Random reflection", panel.RandomSpecularColor_CarBody, out Slider[] s);
        (SceneObject fres, float h3) = SubPanel(m, "Fresnel Color Sub Panel", 52f, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Power", 0.1f, 10f)],
            "Random fresnel", panel.RandomFresnelColor_CarBody, out Slider[] fr);
        (gm.CarBody_Color_R, gm.CarBody_Color_G, gm.CarBody_Color_B, gm.CarBody_Metallic, gm.CarBody_Smoothness) = (c[0], c[1], c[2], c[3], c[4]);
        (gm.CarBody_Specular_R, gm.CarBody_Specular_G, gm.CarBody_Specular_B, gm.CarBody_ReflGloss) = (s[0], s[1], s[2], s[3]);
        (gm.CarBody_Fresnel_R, gm.CarBody_Fresnel_G, gm.CarBody_Fresnel_B, gm.CarBody_FresnelPower) = (fr[0], fr[1], fr[2], fr[3]);

        panel._carBodyColorSubPanel = color;
        panel._carBodySpecularSubPanel = spec;
        panel._fresnelColorSubPanel = fres;
        panel._carBodyColorBtn = Tab(m, "Car Body Color Button", new Rect(Pad, 0, tab, UiTheme.ControlHeight), "Colour", () => panel.OpenCarBodySubPanel(color));
        panel._carBodySpecularBtn = Tab(m, "Car Body Specular Button", new Rect(Pad + tab + Gap, 0, tab, UiTheme.ControlHeight), "Reflection", () => panel.OpenCarBodySubPanel(spec));
        panel._fresnelColorBtn = Tab(m, "Fresnel Color Button", new Rect(Pad + (2 * (tab + Gap)), 0, tab, UiTheme.ControlHeight), "Fresnel", () => panel.OpenCarBodySubPanel(fres));
        // The tallest sub-panel decides, so the panel keeps its height when the tabs are switched.
        // Colour has five rows against four in the others and therefore sets it: 52 + 244 +
        // ControlHeight.
        return 52f + MathF.Max(h1, MathF.Max(h2, h3));
    }

    /// <summary>
    /// Same scheme as the paint menu, with the wheel set slider in a row above the tabs. The slider
    /// arrays are again matched to the manager's fields by position.
    /// </summary>
    private static float BuildWheelsMenu(Transform m, GameManager gm, CustomizerPanel panel, float tab)
    {
        UiFactory.Label(m, "Wheel Set Label", new Rect(Pad, 0, LabelWidth, Row), "Wheel set", UiTheme.SmallFontSize).RaycastTarget = false;
        // Whole numbers only, as the value is an index into the wheel sets; the text beside it
        // counts from one, so value 0 reads "1".
        Slider set = UiFactory.Slider(m, "Wheels Slider", new Rect(Pad + LabelWidth, 0, Width - (2 * Pad) - LabelWidth - ValueWidth, Row), 0f, 1f, 0f, wholeNumbers: true);
        set.SceneObject.AddComponent<ChangableWheelsCount>();
        set.SceneObject.AddComponent<ManageCarOrbitRotationOnSelect>();
        // The handler ignores the event's argument and passes the slider itself, from which the
        // panel can read the value.
        set.OnValueChanged.AddListener(_ => panel.ChangeWheelsBySlider(set));
        Value(m, set, new Rect(Width - Pad - ValueWidth, 0, ValueWidth, Row), SliderValueText.Kind.Index);
        panel.wheelsSlider = set;

        // Where the sub-panels begin: 48 for the wheel set row (Row + Gap), then 52 for the tabs.
        // The tabs below sit at y = 48 to match.
        const float sub = 48f + 52f;
        (SceneObject color, float h1) = SubPanel(m, "Wheels Color Sub Panel", sub, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Smoothness", 0f, 1f)],
            "Random colour", panel.RandomColor_Wheels, out Slider[] c);
        (SceneObject spec, float h2) = SubPanel(m, "Wheels Specular Sub Panel", sub, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Smoothness", 0f, 1f)],
            "Random reflection", panel.RandomSpecularColor_Wheels, out Slider[] s);
        (SceneObject glow, float h3) = SubPanel(m, "Glow Color Sub Panel", sub, [
            ("Red", 0f, 1f), ("Green", 0f, 1f), ("Blue", 0f, 1f), ("Alpha", 0f, 1f)],
            "Random glow", panel.RandomGlowColor_Wheels, out Slider[] g);
        (gm.Wheels_Color_R, gm.Wheels_Color_G, gm.Wheels_Color_B, gm.Wheels_Smoothness) = (c[0], c[1], c[2], c[3]);
        (gm.Wheels_Specular_R, gm.Wheels_Specular_G, gm.Wheels_Specular_B, gm.Specular_Smoothness) = (s[0], s[1], s[2], s[3]);
        (gm.Glow_Color_R, gm.Glow_Color_G, gm.Glow_Color_B, gm.Glow_Alpha) = (g[0], g[1], g[2], g[3]);

        panel._wheelsColorSubPanel = color;
        panel._wheelsSpecularSubPanel = spec;
        panel._glowColorSubPanel = glow;
        panel._wheelsColorBtn = Tab(m, "Wheels Color Button", new Rect(Pad, 48, tab, UiTheme.ControlHeight), "Colour", () => panel.OpenWheelsSubPanel(color));
        panel._wheelsSpecularBtn = Tab(m, "Wheels Specular Button", new Rect(Pad + tab + Gap, 48, tab, UiTheme.ControlHeight), "Reflection", () => panel.OpenWheelsSubPanel(spec));
        panel._glowColorBtn = Tab(m, "Glow Color Button", new Rect(Pad + (2 * (tab + Gap)), 48, tab, UiTheme.ControlHeight), "Glow", () => panel.OpenWheelsSubPanel(glow));
        // All three sub-panels have four rows, so this comes to 100 + 196 + ControlHeight, the
        // same total as the paint menu's 52 + 244 + ControlHeight: going between the two leaves
        // the panel's height alone.
        return sub + MathF.Max(h1, MathF.Max(h2, h3));
    }

    /// <summary>Rows of labelled sliders with their values, then a random-colour button.</summary>
    private static (SceneObject Panel, float Height) SubPanel(Transform menu, string name, float top, (string Label, float Min, float Max)[] rows, string random, Action onRandom, out Slider[] sliders)
    {
        UiElement e = MenuLayout.Group(menu, name);
        e.Stretch(0, top, 0, 0);
        // Filled in the order of the rows, which the callers rely on when they pick sliders by
        // index.
        sliders = new Slider[rows.Length];
        float y = 0f;
        for (int i = 0; i < rows.Length; i++)
        {
            sliders[i] = SliderRow(e.Transform, rows[i].Label, y, rows[i].Min, rows[i].Max);
            y += Row + Gap;
        }

        UiFactory.Button(e.Transform, "Random", new Rect(Pad, y + 4f, 220f, UiTheme.ControlHeight), random, onRandom);
        // The height is worked out from the rows and not measured. Five rows of 48 give y = 240,
        // so the result is 244 + ControlHeight; four rows give 196 + ControlHeight. The 4 must
        // match the button's offset above.
        return (e.SceneObject, y + 4f + UiTheme.ControlHeight);
    }

    /// <summary>
    /// One labelled slider with its value text. The object takes the bare label as its name, so
    /// "Red" occurs in several sub-panels and is unique only within its parent. It starts at its
    /// minimum.
    /// </summary>
    private static Slider SliderRow(Transform parent, string label, float y, float min, float max)
    {
        UiFactory.Label(parent, label + " Label", new Rect(Pad, y, LabelWidth, Row), label, UiTheme.SmallFontSize).RaycastTarget = false;
        Slider s = UiFactory.Slider(parent, label, new Rect(Pad + LabelWidth, y, Width - (2 * Pad) - LabelWidth - ValueWidth, Row), min, max, min);
        s.SceneObject.AddComponent<ManageCarOrbitRotationOnSelect>();
        // The range chooses the format: a slider that ends at 1 shows a percentage, one that goes
        // higher shows a decimal. Of the rows built here only the fresnel Power, 0.1 to 10, is a
        // decimal.
        Value(parent, s, new Rect(Width - Pad - ValueWidth, y, ValueWidth, Row), max > 1f ? SliderValueText.Kind.Decimal : SliderValueText.Kind.Percent);
        return s;
    }

    /// <summary>
    /// The label stays empty until the SliderValueText attached to it runs its first LateUpdate.
    /// </summary>
    private static void Value(Transform parent, Slider s, Rect rect, SliderValueText.Kind kind)
    {
        TextLabel l = UiFactory.Label(parent, s.SceneObject.Name + " Value", rect, string.Empty, UiTheme.SmallFontSize, TextAlign.Right);
        l.Color = UiTheme.TextDim;
        l.RaycastTarget = false;
        l.SceneObject.AddComponent(new SliderValueText { Slider = s, Label = l, Shown = kind });
    }

    /// <summary>
    /// Lays the rows out downwards with a running y that each row advances after placing its
    /// controls. The height returned comes from the same y, so a new row needs its own increment or
    /// it overlaps the next one and the panel ends too short.
    /// </summary>
    private static float BuildConfigMenu(Transform m, GameManager gm, CustomizerPanel panel, GameRuntime runtime, CustomizerPanelUi ui)
    {
        float y = 0f;
        // Controls start at x = 142 and are 282 wide, ending at 424, the right padding edge. Rows
        // with an 80 unit button at the end shorten the main control to 194, which leaves a gap of
        // 8 between the two.
        float control = Width - (2 * Pad) - LabelWidth - 8f;
        float x = Pad + LabelWidth + 8f;
        // Reads the current y through the closure, so it has to be called before the row's
        // increment. The object's name is the text plus " Label", which the slow motion row below
        // looks up.
        void Label(string text) => UiFactory.Label(m, text + " Label", new Rect(Pad, y, LabelWidth + 8f, UiTheme.ControlHeight), text, UiTheme.SmallFontSize).RaycastTarget = false;

        Label("Drive train");
        Dropdown drive = UiFactory.Dropdown(m, "Drive Train", new Rect(x, y, control, UiTheme.ControlHeight), ["All-wheel", "Rear-wheel", "Front-wheel"]);
        drive.OnValueChanged.AddListener(_ => panel.SetDriveTrainModeByDropdown(drive));
        panel.drivetrainMode = drive;
        y += UiTheme.ControlHeight + Gap;

        Label("Gearbox");
        // The initial state is only a default: Open sets the toggle from the car's own setting
        // each time.
        Toggle auto = UiFactory.Toggle(m, "Transmission", new Rect(x, y, control, UiTheme.ControlHeight), "Automatic", isOn: true);
        auto.OnValueChanged.AddListener(_ => panel.SetTransmission(auto));
        panel.transmission = auto;
        y += UiTheme.ControlHeight + Gap;

        Label("Engine sound");
        Dropdown sound = UiFactory.Dropdown(m, "Engine Sound", new Rect(x, y, control - 80f - Gap, UiTheme.ControlHeight), CarEngineSoundsConfig.Names);
        sound.FontSize = UiTheme.SmallFontSize;
        sound.CaptionText!.FontSize = UiTheme.SmallFontSize;
        sound.OnValueChanged.AddListener(_ => panel.SetEngineSoundByDropdown(sound));
        panel.engineSoundDropdown = sound;
        UiFactory.Button(m, "Engine Sounds", new Rect(Width - Pad - 80f, y, 80f, UiTheme.ControlHeight), "Next", panel.EngineSounds);
        y += UiTheme.ControlHeight + Gap;

        Label("Speed units");
        Button units = UiFactory.Button(m, "Speed Units", new Rect(x, y, control - 80f - Gap, UiTheme.ControlHeight), UnitsText(runtime));
        // Change first, then caption: the text is read back from the settings, so the button shows
        // the unit actually stored.
        units.OnClick.AddListener(() =>
        {
            panel.SetSpeedUnits();
            Caption(units, UnitsText(runtime));
        });

        // Beside the units, shown for police cars only (the panel opens with the car's kind known).
        ui.PoliceLights = UiFactory.Button(m, "Police Lights", new Rect(Width - Pad - 80f, y, 80f, UiTheme.ControlHeight), "Police", panel.TogglePoliceLightAndSound).SceneObject;
        y += UiTheme.ControlHeight + Gap;

        // Slow motion is for single player only; the panel shows the row then.
        Label("Slow motion");
        Button slow = UiFactory.Button(m, "Slow Motion", new Rect(x, y, control, UiTheme.ControlHeight), CustomizerPanelUi.Off, panel.SlowMotion);
        ui.SlowMotion = slow;
        ui.SlowMotionCaption = slow.GetComponentInChildren<TextLabel>(includeInactive: true);
        // Finds the label by the name the local Label function gave it. If the row's text changes,
        // this has to change too; otherwise the lookup gives null and Open no longer hides the
        // label outside single player.
        ui.SlowMotionLabel = m.Find("Slow motion Label")?.SceneObject;
        y += UiTheme.ControlHeight + Gap;

        MenuLayout.Heading(m, "HUD Tint", new Rect(Pad, y, 240, 28), "Dashboard tint", UiTheme.SmallFontSize);
        y += 32f;
        // These three share the y of the first and are spaced by hand, so the one increment after
        // them covers all three: 3 * 48 = 144.
        Slider r = SliderRow(m, "Red", y, 0f, 1f);
        Slider g = SliderRow(m, "Green", y + Row + Gap, 0f, 1f);
        Slider b = SliderRow(m, "Blue", y + (2 * (Row + Gap)), 0f, 1f);
        y += 3 * (Row + Gap);

        // Last, so that it leaves no gap while hidden: shown, and usable, once the car is dented.
        Button repair = UiFactory.Button(m, "Repair", new Rect(Pad, y, Width - (2 * Pad), UiTheme.ControlHeight), "Repair the car", panel.RepairCar, primary: true);
        // Update takes an alpha of 0 on this group to mean the button is hidden, and then
        // subtracts ControlHeight + Gap, exactly what the next line adds. The two amounts have to
        // stay equal.
        panel.RepairBtnCanvasGroup = repair.SceneObject.AddComponent<CanvasGroup>();
        y += UiTheme.ControlHeight + Gap;

        // The needle takes the tint; the dashboard's dark dial keeps its own colour.
        var huds = new List<Image>();
        // Any missing link in this chain, be it the dashboard, the tachometer, the needle or its
        // image, leaves the list empty and the tint without a target, but the build goes on.
        if (gm._uiCanvasFields.DashboardPanel?.Transform.Find("Tachometer")?.Find("Needle")?.SceneObject.GetComponent<Image>() is { } needle)
        {
            huds.Add(needle);
        }

        // On the canvas, which is always active: the stored tint shows from the map start, not from the menu's first opening.
        m.Root.SceneObject.AddComponent(new DashboardColors { huds = [.. huds], hudColor_R = r, hudColor_G = g, hudColor_B = b });
        // Drops the gap after the last row. With six control rows, the 32 unit heading and 144 of
        // sliders the height is 6 * ControlHeight + 216.
        return y - Gap;
    }

    /// <summary>Manual shift buttons beside the dashboard, shown with a manual gearbox while driving.</summary>
    private static void BuildGearButtons(Transform t, CustomizerPanel panel, UiCanvasFields f)
    {
        UiElement row = MenuLayout.Group(t, "Gear Up Down Buttons");
        // Shifts on the touch, not on the release, as a paddle does.
        MenuLayout.Pin(UiFactory.Button(row.Transform, "Gear Down", default, "Gear \u2212"), 1f, 1f, -132f, -262f, 104f, UiTheme.ControlHeight).SceneObject.AddComponent<PressHandler>().OnPress.Add(panel.GearDown);
        // The left button's offset follows from this one: 20 from the edge, 104 wide and a gap of
        // 8 make 132.
        MenuLayout.Pin(UiFactory.Button(row.Transform, "Gear Up", default, "Gear +"), 1f, 1f, -20f, -262f, 104f, UiTheme.ControlHeight).SceneObject.AddComponent<PressHandler>().OnPress.Add(panel.GearUp);
        // Hidden until a manual gearbox needs it. The manager's canvas fields and the panel both
        // hold this same row, so either can show or hide it.
        row.SceneObject.SetActive(false);
        f.GearUpDownButtons = row.SceneObject;
        panel._gearUpDownBtns = row.SceneObject;
    }

    /// <summary>
    /// Any stored unit other than Kmh reads as mph.
    /// </summary>
    private static string UnitsText(GameRuntime runtime) => CustomizationState.SpeedUnits(runtime.Settings) == CustomizationState.Kmh ? "km/h" : "mph";

    private static void Caption(Button b, string text)
    {
        if (b.GetComponentInChildren<TextLabel>() is { } l)
        {
            l.Text = text;
        }
    }
}

/// <summary>
/// Opens and closes the customization panel: the Customize button, K and the pad's Start open it; Done,
/// Escape and the pad's B close it (an open sub-panel first). While it is open the driving buttons,
/// option panels, carousels and dashboard step aside and the panel's height follows the open menu.
/// </summary>
public sealed class CustomizerPanelUi : Component
{
    /// <summary>
    /// Constants, so each is one string instance and Update can compare the caption by reference.
    /// </summary>
    public const string On = "On", Off = "Off";

    /// <summary>
    /// Whether this component regards the panel as shown, while IsOpen reads the real state of the
    /// root. When other code hides the root the two differ, and that is how Update notices that it
    /// still has to end the customization mode.
    /// </summary>
    private bool _shown;

    public CustomizerPanel? Panel { get; set; }

    public GameManager? Manager { get; set; }

    public Button? SlowMotion { get; set; }

    public SceneObject? SlowMotionLabel { get; set; }

    public TextLabel? SlowMotionCaption { get; set; }

    /// <summary>The car menu's police button, for police cars only.</summary>
    public SceneObject? PoliceLights { get; set; }

    public Image? MessageStrip { get; set; }

    public TextLabel? Message { get; set; }

    public Image? PanelRoot { get; set; }

    public Button? DoneButton { get; set; }

    /// <summary>Each menu with the height of its content.</summary>
    public List<(SceneObject Menu, float Height)> Menus { get; } = new();

    /// <summary>
    /// Looks at the root's own active flag; there is no separate open state to keep in step.
    /// </summary>
    public bool IsOpen => PanelRoot is not null && PanelRoot.SceneObject.ActiveSelf;

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Opens on the paint colour sub-panel; without a car there is nothing to customize.</summary>
    public void Open()
    {
        // A missing or destroyed car, or an open map view, turns the call into a no-op. In map
        // view the panel would not last anyway, as Update closes it whenever both are active.
        if (Panel?.CarController is not { IsDestroyed: false } car || PanelRoot is null || Manager is null || GameManager.MapCamViewActive)
        {
            return;
        }

        UiCanvasFields f = Manager._uiCanvasFields;
        if (f.OptionsButtons is { ActiveSelf: true })
        {
            Manager.Show_Hide_OptionsButtons();
        }

        foreach (SceneObject? o in (SceneObject?[])[f.OptionsPanel, f.SettingsButtons, f.DashboardPanel])
        {
            o?.SetActive(false);
        }

        // Hidden as a whole and shown again on closing: carousels open before stay open after.
        Panel.Deactivate_CarScrollViewContainer();

        PanelRoot.SceneObject.SetActive(true);
        _shown = true;
        // Button and label are switched together, or a lone label would remain in the row. The row
        // keeps its space in the menu's height either way.
        SlowMotion?.SceneObject.SetActive(GameManager.IsSinglePlayer);
        SlowMotionLabel?.SetActive(GameManager.IsSinglePlayer);
        PoliceLights?.SetActive(Torvane.EditorTools.GameProperties.IsPoliceCar(car.Name));
        // Set without notifying, since showing the car's present gearbox must not run the
        // SetTransmission listener as if the player had changed it.
        Panel.transmission?.SetIsOnWithoutNotify(car.carSetting.automaticGear);
        Panel.SetCustomizationMode(true);
        // True only while no menu has been left active. Close hides just the root, so a later
        // opening returns to the menu last used. The wheels colour sub-panel is opened here too,
        // ready for when that menu is first shown.
        if (!AnyActive())
        {
            Panel.OpenMenu(Panel.carBodyColorMenu!);
            Panel.OpenCarBodySubPanel(Panel._carBodyColorSubPanel!);
            Panel.OpenWheelsSubPanel(Panel._wheelsColorSubPanel!);
        }

        // With the focus visible, Done is selected so that the keyboard or pad has a starting
        // point inside the panel.
        if (Runtime.GetSystem<RetainedUiSystem>()?.Events is { FocusVisible: true } events && DoneButton is not null)
        {
            events.SetSelected(DoneButton.SceneObject);
        }
    }

    /// <summary>Ends the customization mode (sending the car's customization) and brings the driving view back.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        // The root is hidden and _shown cleared before the mode ends. If ending it raises the mode
        // event, FollowMode finds the panel closed and does nothing, so the car is not reset
        // twice; Update likewise sees no mismatch.
        PanelRoot!.SceneObject.SetActive(false);
        _shown = false;
        Panel?.ExitCustomizationMode();
        Manager?.OnResetCarFromCustomizationMode();
        Panel?.Update_GearUpDownButtons();
    }

    /// <summary>Escape and the pad's B: an open sub-panel closes first, then the panel. False when closed.</summary>
    public bool Back()
    {
        if (!IsOpen || Panel is null)
        {
            return false;
        }

        // An open dropdown list closes first.
        foreach (Dropdown? d in (Dropdown?[])[Panel.drivetrainMode, Panel.engineSoundDropdown])
        {
            // Closes one list and stops there, so the same press does not also close the panel
            // behind it.
            if (d is { IsExpanded: true })
            {
                d.Hide();
                return true;
            }
        }

        // In the paint menu with Colour open, the first call closes the sub-panel and the second
        // closes the panel. The Car menu has no sub-panels, so the first call already closes the
        // panel.
        SceneObject? sub = OpenSubPanel();
        if (sub is not null)
        {
            Panel.CloseAllCarBodySubPanels();
            Panel.CloseAllWheelsSubPanels();
            Panel.CarBodySubPanelsColorStates();
            Panel.WheelsSubPanelsColorStates();
        }
        else
        {
            Close();
        }

        return true;
    }

    /// <summary>
    /// Asks only the active menu's sub-panels. Those in a hidden menu can keep their own active
    /// flag, as the wheels colour one does after the first opening, and counting them would cost
    /// the player an extra step back.
    /// </summary>
    private SceneObject? OpenSubPanel()
    {
        CustomizerPanel p = Panel!;
        SceneObject? menu = ActiveMenu();
        SceneObject?[] subs = menu == p.carBodyColorMenu
            ? [p._carBodyColorSubPanel, p._carBodySpecularSubPanel, p._fresnelColorSubPanel]
            : menu == p.wheelsMenu ? [p._wheelsColorSubPanel, p._wheelsSpecularSubPanel, p._glowColorSubPanel] : [];
        foreach (SceneObject? s in subs)
        {
            if (s is { ActiveSelf: true })
            {
                return s;
            }
        }

        return null;
    }

    private SceneObject? ActiveMenu()
    {
        for (int i = 0; i < Menus.Count; i++)
        {
            if (Menus[i].Menu.ActiveSelf)
            {
                return Menus[i].Menu;
            }
        }

        return null;
    }

    private bool AnyActive() => ActiveMenu() is not null;

    /// <summary>
    /// Subscribed only while enabled. The event belongs to CustomizationState and not to this
    /// component, so without the matching removal it would go on calling a panel that is disabled
    /// or gone.
    /// </summary>
    protected override void OnEnable() => CustomizationState.CustomizationModeUpdate += FollowMode;

    protected override void OnDisable() => CustomizationState.CustomizationModeUpdate -= FollowMode;

    // The mode can end elsewhere (the car removed, the scene left): the panel goes with it.
    private void FollowMode()
    {
        // The mode is already over here, so unlike Close this does not call ExitCustomizationMode;
        // clearing _shown stops Update from calling it either.
        if (!CustomizationState.InCustomizeMode && IsOpen)
        {
            PanelRoot!.SceneObject.SetActive(false);
            _shown = false;
            Manager?.OnResetCarFromCustomizationMode();
        }
    }

    protected override void Update()
    {
        // Keys come first, then the checks for a panel hidden or overtaken by the map view, and
        // last the size, so the layout work sees the state this frame ends up with.
        GamepadState pad = Input.Gamepad(0);
        if (Input.ShortcutDown(Key.K) || pad.ButtonDown(GamepadButton.Start))
        {
            Toggle();
        }
        else if (IsOpen && pad.ButtonDown(GamepadButton.B))
        {
            // An open dropdown list goes first, as the focused control's own cancel would close it.
            Back();
        }

        // Runs with the panel closed as well, since messages can appear while driving. The strip
        // is written only when its state has to change.
        if (MessageStrip is not null && Message is not null && MessageStrip.Enabled != (Message.Text.Length > 0))
        {
            MessageStrip.Enabled = Message.Text.Length > 0;
        }

        // The map view, or the option buttons hiding the panel, end the customization too.
        if (IsOpen && GameManager.MapCamViewActive)
        {
            Close();
        }
        else if (_shown && !IsOpen)
        {
            _shown = false;
            Panel?.ExitCustomizationMode();
            Manager?._uiCanvasFields.SettingsButtons?.SetActive(true);
        }

        // Escape is the menu keys' (they leave full screen first, then ask this panel).
        if (IsOpen && PanelRoot is not null)
        {
            if (SlowMotionCaption is { } slow)
            {
                string want = Time.TimeScale < 1f ? On : Off;
                if (!ReferenceEquals(slow.Text, want))
                {
                    slow.Text = want;
                }
            }

            SceneObject? menu = ActiveMenu();
            // For the paint menu this gives 116 + 16 + 296 + ControlHeight. With no menu active
            // only the header and the padding remain.
            float h = CustomizerUi.MenuTop + CustomizerUi.Pad;
            for (int i = 0; i < Menus.Count; i++)
            {
                if (Menus[i].Menu == menu)
                {
                    h += Menus[i].Height;
                }
            }

            // The hidden repair button at the car menu's foot takes no room.
            if (menu is not null && menu == Panel?.configurationMenu && Panel.RepairBtnCanvasGroup is { Alpha: 0f })
            {
                h -= UiTheme.ControlHeight + CustomizerUi.Gap;
            }

            var size = new Vector2(CustomizerUi.Width, h);
            // Assigned only on a real change, so an unchanged panel is not resized every frame.
            if (PanelRoot.Size != size)
            {
                PanelRoot.Size = size;
            }
        }
    }
}

/// <summary>A slider's value as short text: a percentage, one decimal or a one-based index, from cached strings so a drag allocates nothing.</summary>
public sealed class SliderValueText : Component
{
    /// <summary>
    /// Each table's index is the scaled value: 0 to 100 for "0%" to "100%", 0 to 200 for "0.0" to
    /// "20.0", and 0 to 99 for "1" to "100". Values beyond a table's end show its last entry. The
    /// invariant culture keeps the decimal point a point in every locale.
    /// </summary>
    private static readonly string[] s_percent = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private static readonly string[] s_decimal = Enumerable.Range(0, 201).Select(i => (i / 10f).ToString("0.0", CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] s_index = Enumerable.Range(0, 100).Select(i => (i + 1).ToString(CultureInfo.InvariantCulture)).ToArray();

    public enum Kind
    {
        Percent,
        Decimal,
        Index,
    }

    public Slider? Slider { get; set; }

    public TextLabel? Label { get; set; }

    public Kind Shown { get; set; }

    protected override void LateUpdate()
    {
        // Both references are needed; until they are set the component idles.
        if (Slider is null || Label is null)
        {
            return;
        }

        float v = Slider.Value;
        string[] table = Shown switch
        {
            Kind.Percent => s_percent,
            Kind.Decimal => s_decimal,
            _ => s_index,
        };
        // Turns the value into a table index: 0.37 as a percentage becomes 37, and 2.5 as a
        // decimal becomes 25, shown as "2.5". An index is used as it stands.
        float scaled = Shown switch
        {
            Kind.Percent => v * 100f,
            Kind.Decimal => v * 10f,
            _ => v,
        };
        // Rounding absorbs float error such as 28.999998, which a bare cast would cut to 28. Exact
        // halves go to the even neighbour, so 12.5 gives 12. NaN and infinity fall back to entry
        // 0, as casting them to int gives no usable index.
        int i = float.IsFinite(scaled) ? Math.Clamp((int)MathF.Round(scaled), 0, table.Length - 1) : 0;
        // The table hands out the same instance for the same index, so a reference check is enough
        // to skip the write while the shown text stays the same.
        if (!ReferenceEquals(Label.Text, table[i]))
        {
            Label.Text = table[i];
        }
    }
}
