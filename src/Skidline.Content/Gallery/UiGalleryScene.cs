/*
 * Builds a demonstration screen of working UI controls. Build makes a scaled canvas and a centred
 * 1280 × 720 frame, then four builders each fill one area of it, and a separate object draws the
 * immediate-mode panel. Panel positions are relative to the frame, and control positions to their
 * panel. Behaviour lives in listeners that capture labels and local variables, so a label has to
 * exist before the listener that writes to it.
 */
using System.Globalization;
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Content.Gallery;

/// <summary>
/// Every UI control of the game on one screen, working: buttons, toggle, sliders, scroll bar, dropdown,
/// a car carousel that centres on a touched item, a scrolling list, fades, hold pedals, a drag pad,
/// and the immediate-mode GUI (text field, layout rows, scroll view, a turning tachometer needle).
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static void Build(GameRuntime runtime)
    {
        Canvas canvas = UiFactory.Canvas(runtime, "Gallery Canvas");
        // Fits the whole layout inside the window by the smaller of the two ratios, the rule
        // GalleryImmediateGui computes for itself; the two must agree or its panel drifts away
        // from this frame.
        canvas.ScaleMode = CanvasScaleMode.FitInside;
        Image backdrop = UiFactory.Picture(canvas.Transform, "Backdrop", default, GalleryTextures.Backdrop());
        backdrop.Stretch();
        // The backdrop covers the whole canvas, so it is kept out of pointer hits.
        backdrop.RaycastTarget = false;

        // The 1280 × 720 layout, centred in whatever room the window leaves.
        SceneObject frame = runtime.CreateObject("Frame", canvas.Transform);
        UiElement framed = frame.AddComponent<UiElement>();
        // Anchor and pivot both at the middle keep the frame centred when the window is wider or
        // taller than 16:9.
        framed.Anchor = new Vector2(0.5f, 0.5f);
        framed.Pivot = new Vector2(0.5f, 0.5f);
        framed.Size = new Vector2(1280, 720);
        Transform root = frame.Transform;

        TextLabel title = UiFactory.Label(root, "Title", new Rect(32, 14, 600, 48), "Skidline — UI gallery", UiTheme.TitleFontSize);
        title.Weight = Skidline.Engine.Rendering.FontWeight.Bold;
        UiFactory.Label(root, "Hint", new Rect(640, 20, 608, 40), "Tab / arrows / Enter or a pad drive the focus", UiTheme.SmallFontSize, TextAlign.Right).Color = UiTheme.TextDim;

        BuildControls(root);
        BuildCarousel(root);
        BuildList(root);
        BuildPedals(root);

        // Not a child of the frame: it works out its own position and fills the gap under the
        // Controls panel, from y = 506 to 692, level with the bottom of the lower panels.
        runtime.CreateObject("Immediate GUI").AddComponent<GalleryImmediateGui>();
    }

    private static void BuildControls(Transform root)
    {
        Image panel = UiFactory.Panel(root, "Controls", new Rect(32, 72, 400, 420));
        Transform p = panel.Transform;
        Header(p, "Controls");
        // Created before the buttons because their handlers write to it; it is the shared read-out
        // for the buttons, the toggle and the dropdown.
        TextLabel status = UiFactory.Label(p, "Status", new Rect(20, 380, 360, 28), "Press something", UiTheme.SmallFontSize);
        status.Color = UiTheme.TextDim;

        UiFactory.Button(p, "Play", new Rect(20, 60, 170, UiTheme.ControlHeight), "Play", () => status.Text = "Play pressed", primary: true);
        UiFactory.Button(p, "Options", new Rect(210, 60, 170, UiTheme.ControlHeight), "Options", () => status.Text = "Options pressed");
        Button locked = UiFactory.Button(p, "Map 1", new Rect(20, 114, 170, UiTheme.ControlHeight), "Map 1 (chosen)");
        // Shows the disabled look, so it is given no click handler.
        locked.Interactable = false;
        Toggle auto = UiFactory.Toggle(p, "Automatic", new Rect(210, 114, 170, UiTheme.ControlHeight), "Automatic", isOn: true);
        auto.OnValueChanged.AddListener(on => status.Text = on ? "Gearbox: automatic" : "Gearbox: manual");

        // The starting text is written by hand to match the slider's 0.5, since the listener is
        // added only after the slider has its value. Change both together.
        TextLabel red = UiFactory.Label(p, "Red Value", new Rect(300, 170, 80, 30), "0.50", UiTheme.SmallFontSize, TextAlign.Right);
        UiFactory.Label(p, "Red Label", new Rect(20, 170, 120, 30), "Paint red", UiTheme.SmallFontSize);
        Slider paint = UiFactory.Slider(p, "Red", new Rect(20, 198, 360, 30), 0f, 1f, 0.5f);
        paint.OnValueChanged.AddListener(v => red.Text = v.ToString("0.00", CultureInfo.InvariantCulture));

        TextLabel wheels = UiFactory.Label(p, "Wheels Value", new Rect(300, 232, 80, 30), "Set 3", UiTheme.SmallFontSize, TextAlign.Right);
        UiFactory.Label(p, "Wheels Label", new Rect(20, 232, 120, 30), "Wheel set", UiTheme.SmallFontSize);
        // Whole-number steps from 0 to 7, so the cast in the listener drops no fraction. The
        // label's first text, Set 3, must match the starting value.
        Slider set = UiFactory.Slider(p, "Wheels", new Rect(20, 260, 360, 30), 0f, 7f, 3f, wholeNumbers: true);
        set.OnValueChanged.AddListener(v => wheels.Text = "Set " + ((int)v).ToString(CultureInfo.InvariantCulture));

        Scrollbar bar = UiFactory.Scrollbar(p, "Blue", new Rect(20, 302, 170, 16), horizontal: true);
        bar.Size = 0.25f;
        bar.Value = 0.3f;
        Dropdown drive = UiFactory.Dropdown(p, "Drive Train", new Rect(210, 292, 170, UiTheme.ControlHeight), ["All wheels", "Rear wheels", "Front wheels"]);
        // The event passes the position of the chosen option, so the text is looked up in the
        // dropdown's own list.
        drive.OnValueChanged.AddListener(i => status.Text = "Drive train: " + drive.Options[i]);

        Image fading = UiFactory.Panel(p, "Fading", new Rect(20, 334, 170, 36), UiTheme.Accent);
        UiFactory.Label(fading.Transform, "Text", new Rect(0, 0, 170, 36), "I fade", UiTheme.SmallFontSize, TextAlign.Center).Color = UiTheme.TextOnAccent;
        // Captured by the click handler, so it lives on between clicks as the fade's state.
        bool shown = true;
        UiFactory.Button(p, "Fade", new Rect(210, 334, 170, 36), "Fade it", () =>
        {
            shown = !shown;
            // The first click flips shown to false and fades to 0.15, which leaves the panel
            // faintly visible; the next returns it to 1.
            AlphaFade.Begin(fading.SceneObject, 0.4f, shown ? 1f : 0.15f);
        });
    }

    /// <summary>
    /// Fills a horizontal scroll view with sixteen cards. Touching one centres it and names it in
    /// the label below.
    /// </summary>
    private static void BuildCarousel(Transform root)
    {
        Image panel = UiFactory.Panel(root, "Carousel Panel", new Rect(452, 72, 796, 250));
        Header(panel.Transform, "Car carousel — drag it, or touch a car");
        TextLabel chosen = UiFactory.Label(panel.Transform, "Chosen", new Rect(20, 210, 500, 30), "Car 1", UiTheme.SmallFontSize);
        chosen.Color = UiTheme.TextDim;
        ScrollView view = UiFactory.ScrollView(panel.Transform, "Cars", new Rect(20, 56, 756, 150), horizontal: true, spacing: 12f);
        view.Movement = ScrollMovement.Unrestricted;
        // Sits on the scroll view's own object and is captured by the card handlers, so it is
        // added before the loop.
        CarouselCentering center = view.SceneObject.AddComponent<CarouselCentering>();
        for (int i = 0; i < 16; i++)
        {
            Image card = UiFactory.Picture(view.Content!.Transform, "Item_" + i.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, 150, 126), GalleryTextures.CarCard(i));
            // Makes the picture itself clickable, by adding a button to the object that already
            // carries the image.
            Button b = card.SceneObject.AddComponent<Button>();
            TextLabel l = UiFactory.Label(card.Transform, "Name", new Rect(0, 96, 150, 30), "Car " + (i + 1).ToString(CultureInfo.InvariantCulture), UiTheme.SmallFontSize, TextAlign.Center);
            // Lets a touch on the caption reach the card underneath.
            l.RaycastTarget = false;
            // A new local on each pass, as card is, so each handler keeps its own car. Reading i
            // in the handler would not work: the loop shares one i, which is 16 by the time of a
            // click.
            string text = l.Text;
            b.OnClick.AddListener(() =>
            {
                center.CenterOn(card);
                chosen.Text = text;
            });
        }
    }

    /// <summary>
    /// Fills a vertical list with fourteen rows, more than its 284 units of height can show, so
    /// there is something to scroll: 14 rows of 44 come to 616 before spacing.
    /// </summary>
    private static void BuildList(Transform root)
    {
        Image panel = UiFactory.Panel(root, "List Panel", new Rect(452, 336, 390, 356));
        Header(panel.Transform, "Scroll view");
        ScrollView list = UiFactory.ScrollView(panel.Transform, "Rooms", new Rect(16, 56, 358, 284), horizontal: false, spacing: 6f);
        list.Movement = ScrollMovement.Elastic;
        for (int i = 0; i < 14; i++)
        {
            Image row = UiFactory.Panel(list.Content!.Transform, "Row " + i.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, 328, 44), UiTheme.PanelRaised);
            row.CornerRadius = UiTheme.SmallRadius;
            // Makes a varied but repeatable number for each row: 1001, 1618, 2235 and so on up to
            // 9022.
            UiFactory.Label(row.Transform, "Name", new Rect(12, 0, 200, 44), "drv8 scene " + (1001 + (i * 617)).ToString(CultureInfo.InvariantCulture), UiTheme.SmallFontSize);
            UiFactory.Button(row.Transform, "Join", new Rect(240, 6, 80, 32), "Join");
        }
    }

    private static void BuildPedals(Transform root)
    {
        Image panel = UiFactory.Panel(root, "Pedals Panel", new Rect(856, 336, 392, 356));
        Header(panel.Transform, "Hold buttons and drag pad");
        TextLabel state = UiFactory.Label(panel.Transform, "Pedal State", new Rect(20, 300, 360, 30), "Gas up · Brake up", UiTheme.SmallFontSize);
        state.Color = UiTheme.TextDim;
        PressButton gas = UiFactory.PressButton(panel.Transform, "Gas", new Rect(20, 60, 110, 110), text: "GAS");
        PressButton brake = UiFactory.PressButton(panel.Transform, "Brake", new Rect(140, 60, 110, 110), text: "BRAKE");
        // Rebuilds the whole line from both buttons' current state, so one handler serves all four
        // events and holding both pedals reads correctly. The label's first text matches what this
        // gives with neither pressed.
        void Show() => state.Text = (gas.IsPressed ? "Gas DOWN" : "Gas up") + " · " + (brake.IsPressed ? "Brake DOWN" : "Brake up");
        gas.OnPress.AddListener(Show);
        gas.OnRelease.AddListener(Show);
        brake.OnPress.AddListener(Show);
        brake.OnRelease.AddListener(Show);

        Image pad = UiFactory.Panel(panel.Transform, "Drag Pad", new Rect(262, 60, 110, 110), UiTheme.Track);
        TextLabel padText = UiFactory.Label(pad.Transform, "Text", new Rect(0, 0, 110, 110), "drag me", UiTheme.SmallFontSize, TextAlign.Center);
        // The label covers the whole pad, so it must let the pointer through or the pad would get
        // no drags.
        padText.RaycastTarget = false;
        DragPanel drag = pad.SceneObject.AddComponent<DragPanel>();
        // Running sum of the drag steps, captured by the listener. It is not reset between drags,
        // so a second drag carries on from the first.
        Vector2 total = Vector2.Zero;
        drag.OnDragged.AddListener(d =>
        {
            total += d.Delta;
            padText.Text = total.X.ToString("0", CultureInfo.InvariantCulture) + ", " + total.Y.ToString("0", CultureInfo.InvariantCulture);
        });

        Image needleDial = UiFactory.Picture(panel.Transform, "Dial", new Rect(20, 184, 110, 110), GalleryTextures.Dial());
        needleDial.RaycastTarget = false;
        Image needle = UiFactory.Picture(needleDial.Transform, "Needle", default, GalleryTextures.Needle());
        // Stretches the needle over the dial, so the two pictures, both 128 pixels square, share a
        // centre.
        needle.Stretch();
        needle.RaycastTarget = false;
        // The needle is drawn around the middle of its texture, so it has to turn about that
        // point; another pivot would swing the hub off the dial's centre.
        needle.Pivot = new Vector2(0.5f, 0.5f);
        // Turns the needle each frame, sweeping its z angle between 75 and -90 degrees.
        needle.SceneObject.AddComponent<GallerySpinner>();
        UiFactory.Label(panel.Transform, "Dial Text", new Rect(140, 184, 232, 110), "A retained image turned about its pivot", UiTheme.SmallFontSize).WordWrap = true;
    }

    /// <summary>
    /// Adds a bold accent title at the same place in each panel. The fixed width of 700 is wider
    /// than some panels, so a long title is not held to the panel's edge.
    /// </summary>
    private static void Header(Transform panel, string text)
    {
        TextLabel h = UiFactory.Label(panel, "Header", new Rect(20, 12, 700, 34), text, UiTheme.FontSize);
        h.Weight = Skidline.Engine.Rendering.FontWeight.Bold;
        h.Color = UiTheme.Accent;
    }
}
