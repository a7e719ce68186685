/*
 * Assembles ready-made control trees from elements, theme colours and behaviour components. Apart
 * from the canvas, which is made straight from the runtime, objects come from Create, which
 * parents, names and places them. Parts that follow their parent's size are created with a default
 * rectangle and then anchored or stretched. The behaviour is added once its graphics exist, is
 * handed references to them, and gets its starting value last. The class keeps no state, so a
 * caller owns what it gets back and can change it freely.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>
/// Builds the game's controls in the theme's look, the way a scene editor's presets would: each control
/// is an object with its element, its graphic and its behaviour, placed at a rectangle of its parent
/// (top-left corner and size in canvas units). Scenes and menus change anything afterwards.
/// </summary>
public static class UiFactory
{
    /// <summary>A canvas that scales from 1280 × 720, fair to both width and height.</summary>
    public static Canvas Canvas(GameRuntime runtime, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SceneObject o = runtime.CreateObject(name);
        // Only the sort order is set here; the reference size and the scaling are the Canvas
        // component's own defaults.
        Canvas c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static Image Panel(Transform parent, string name, Rect rect, ColorRGBA? color = null)
    {
        Image img = Create<Image>(parent, name, rect);
        img.Color = color ?? UiTheme.Panel;
        img.CornerRadius = UiTheme.Radius;
        img.OutlineColor = UiTheme.PanelOutline;
        img.OutlineWidth = 1f;
        return img;
    }

    /// <summary>
    /// The default font size is a default argument, so UiTheme.FontSize has to stay a compile-time
    /// constant. Wrapping and vertical alignment keep TextLabel's defaults: no wrap, middle.
    /// </summary>
    public static TextLabel Label(Transform parent, string name, Rect rect, string text, float fontSize = UiTheme.FontSize, TextAlign align = TextAlign.Left)
    {
        TextLabel l = Create<TextLabel>(parent, name, rect);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = UiTheme.Text;
        l.Alignment = align;
        return l;
    }

    public static Image Picture(Transform parent, string name, Rect rect, Texture2D? texture, ColorRGBA? tint = null)
    {
        Image img = Create<Image>(parent, name, rect);
        img.Texture = texture;
        img.Color = tint ?? ColorRGBA.White;
        return img;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="primary"/> gives it the accent colour.</summary>
    public static Button Button(Transform parent, string name, Rect rect, string text, Action? onClick = null, bool primary = false)
    {
        Image bg = Create<Image>(parent, name, rect);
        bg.Color = primary ? UiTheme.Accent : UiTheme.Control;
        bg.CornerRadius = UiTheme.Radius;
        Button b = bg.SceneObject.AddComponent<Button>();
        TextLabel caption = Label(bg.Transform, "Text", default, text, UiTheme.FontSize, TextAlign.Center);
        caption.Stretch(8, 0, 8, 0);
        caption.Weight = FontWeight.Bold;
        // Label has already set the ordinary text colour, so the accent variant has to be applied
        // after it.
        caption.Color = primary ? UiTheme.TextOnAccent : UiTheme.Text;
        b.TargetLabel = caption;
        if (onClick is not null)
        {
            b.OnClick.AddListener(onClick);
        }

        return b;
    }

    /// <summary>A sliding switch with its label to the right.</summary>
    public static Toggle Toggle(Transform parent, string name, Rect rect, string text, bool isOn = false)
    {
        UiElement row = Create<UiElement>(parent, name, rect);
        // The track keeps a fixed 52 × 28 and is centred in the row's height: in a row 40 high it
        // starts at y = 6.
        Image track = Create<Image>(row.Transform, "Track", new Rect(0, (rect.Height - 28f) * 0.5f, 52f, 28f));
        track.Color = UiTheme.Track;
        track.CornerRadius = 14f;
        track.OutlineColor = UiTheme.PanelOutline;
        track.OutlineWidth = 1f;
        Image on = Create<Image>(track.Transform, "On", default);
        on.Stretch();
        on.Color = UiTheme.Accent;
        on.CornerRadius = 14f;
        // The fill and the knob lie over the track, so they give up raycasts and the pointer
        // reaches the track, which carries the Toggle.
        on.RaycastTarget = false;
        Image knob = Create<Image>(track.Transform, "Knob", default);
        knob.Anchor = new Vector2(0f, 0.5f);
        knob.Pivot = new Vector2(0f, 0.5f);
        knob.Size = new Vector2(22f, 22f);
        knob.Color = UiTheme.Text;
        knob.CornerRadius = 11f;
        knob.RaycastTarget = false;

        // The behaviour sits on the track, not the row. To move or hide the whole control with its
        // label, use the returned toggle's parent object.
        Toggle t = track.SceneObject.AddComponent<Toggle>();
        t.Graphic = on;
        t.Knob = knob;
        t.SetIsOnWithoutNotify(isOn);
        on.Enabled = isOn;
        // Starts 12 units after the 52-wide track and takes the rest of the row.
        TextLabel label = Label(row.Transform, "Label", new Rect(64f, 0, rect.Width - 64f, rect.Height), text);
        label.RaycastTarget = false;
        return t;
    }

    /// <summary>A horizontal slider: a dark track, an accent fill up to the value and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Rect rect, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        UiElement root = Create<UiElement>(parent, name, rect);
        // The root is a plain element that carries the Slider, so it takes the pointer over the
        // full rectangle while the parts below opt out.
        root.RaycastTarget = true;
        Image track = Create<Image>(root.Transform, "Track", default);
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.Pivot = new Vector2(0.5f, 0.5f);
        // With anchors spanning the parent's width, the size is a difference from that span. At
        // 200 × 30 the track is 170 wide, 15 in from each end, so a 26-wide handle centred on
        // either end stays inside the rectangle.
        track.Size = new Vector2(-rect.Height, 8f);
        track.Color = UiTheme.Track;
        track.CornerRadius = 4f;
        track.RaycastTarget = false;
        Image fill = Create<Image>(track.Transform, "Fill", default);
        fill.AnchorMin = Vector2.Zero;
        // Both anchors start at the left edge, so the fill has no width until the slider lays it
        // out for its value.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Size = Vector2.Zero;
        fill.Color = UiTheme.Accent;
        fill.CornerRadius = 4f;
        fill.RaycastTarget = false;
        Image handle = Create<Image>(track.Transform, "Handle", default);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AnchorMin = new Vector2(0f, 0.5f);
        handle.AnchorMax = new Vector2(0f, 0.5f);
        float knob = MathF.Min(rect.Height, 26f);
        handle.Size = new Vector2(knob, knob);
        handle.Color = UiTheme.Text;
        handle.CornerRadius = knob * 0.5f;
        handle.RaycastTarget = false;

        Slider s = root.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill;
        s.HandleRect = handle;
        s.SlideArea = track;
        // Range and rounding go in before the value, so that the value is set against the final
        // limits; the visuals are refreshed once everything is linked.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    public static Scrollbar Scrollbar(Transform parent, string name, Rect rect, bool horizontal)
    {
        Image track = Create<Image>(parent, name, rect);
        track.Color = UiTheme.Track;
        // Half the shorter side gives fully round ends in either direction: a 10 × 300 bar gets a
        // radius of 5.
        track.CornerRadius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        Image handle = Create<Image>(track.Transform, "Handle", default);
        handle.AnchorMin = Vector2.Zero;
        // The handle begins by covering the whole track; UpdateVisuals then runs with the
        // direction and handle already set.
        handle.AnchorMax = Vector2.One;
        handle.Size = Vector2.Zero;
        handle.Color = UiTheme.ControlHover;
        handle.CornerRadius = track.CornerRadius;
        handle.RaycastTarget = false;
        Scrollbar bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Horizontal = horizontal;
        bar.HandleRect = handle;
        bar.TargetGraphic = handle;
        bar.UpdateVisuals();
        return bar;
    }

    public static Dropdown Dropdown(Transform parent, string name, Rect rect, IEnumerable<string> options, int value = 0)
    {
        Image bg = Create<Image>(parent, name, rect);
        bg.Color = UiTheme.Control;
        bg.CornerRadius = UiTheme.Radius;
        TextLabel caption = Label(bg.Transform, "Caption", default, string.Empty);
        // The wider inset on the right, 36, keeps the caption clear of the 34-wide arrow strip.
        caption.Stretch(14, 0, 36, 0);
        TextLabel arrow = Label(bg.Transform, "Arrow", default, "\u25BC", UiTheme.SmallFontSize, TextAlign.Center);
        arrow.AnchorMin = new Vector2(1f, 0f);
        arrow.AnchorMax = new Vector2(1f, 1f);
        arrow.Pivot = new Vector2(1f, 0f);
        arrow.Size = new Vector2(34f, 0f);
        arrow.Color = UiTheme.TextDim;
        Dropdown d = bg.SceneObject.AddComponent<Dropdown>();
        d.CaptionText = caption;
        d.TargetLabel = caption;
        // The options must be in the list before an index into them is selected, and the caption
        // is refreshed after both.
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        d.RefreshShownValue();
        return d;
    }

    /// <summary>
    /// A clipping viewport with a content element laid out as a row (horizontal) or a column; add items
    /// under <see cref="ScrollView.Content"/>. A vertical list gets a scroll bar on its right.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, string name, Rect rect, bool horizontal, float spacing = 8f)
    {
        Image view = Create<Image>(parent, name, rect);
        view.Color = UiTheme.Track with { A = 0.6f };
        view.CornerRadius = UiTheme.Radius;
        view.ClipChildren = true;
        UiElement content = Create<UiElement>(view.Transform, "Content", default);
        // The length along the line starts at 0 because LinearLayout, with FitContent on by
        // default, sets it from the items. A column is 18 narrower than the view to leave room for
        // the scroll bar.
        content.Size = horizontal ? new Vector2(0, rect.Height) : new Vector2(rect.Width - (horizontal ? 0 : 18f), 0);
        LinearLayout line = content.SceneObject.AddComponent<LinearLayout>();
        line.Horizontal = horizontal;
        line.Spacing = spacing;
        // The spacing also serves as the padding at both ends: three items 100 high with spacing 8
        // need 16 + 300 + 16 = 332.
        line.Padding = spacing;
        ScrollView sv = view.SceneObject.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Horizontal = horizontal;
        // Exactly one axis is enabled. The view sends the wheel sideways when Vertical is off, so
        // a row scrolls with it too.
        sv.Vertical = !horizontal;
        if (!horizontal)
        {
            // The bar is a child of the viewport, not the content, so it stays put while the items
            // move. In a view 300 wide the content ends at 282 and the bar runs from 286 to 296.
            Scrollbar bar = Scrollbar(view.Transform, "Scrollbar", new Rect(rect.Width - 14f, 4f, 10f, rect.Height - 8f), horizontal: false);
            sv.VerticalScrollbar = bar;
        }

        return sv;
    }

    /// <summary>A hold button (an on-screen pedal) on a picture or a rounded solid face.</summary>
    public static PressButton PressButton(Transform parent, string name, Rect rect, Texture2D? texture = null, string? text = null)
    {
        Image img = Create<Image>(parent, name, rect);
        img.Texture = texture;
        // A picture is shown with white and square corners; without one, the face is a slightly
        // see-through control colour with enlarged rounding.
        img.Color = texture is null ? UiTheme.Control with { A = 0.85f } : ColorRGBA.White;
        img.CornerRadius = texture is null ? UiTheme.Radius * 1.6f : 0f;
        if (text is not null)
        {
            TextLabel l = Label(img.Transform, "Text", default, text, UiTheme.FontSize, TextAlign.Center);
            l.Stretch();
            l.Weight = FontWeight.Bold;
        }

        return img.SceneObject.AddComponent<PressButton>();
    }

    /// <summary>
    /// Makes a named child in the parent's own runtime and places it by top-left corner and size. A
    /// null parent throws before anything is created. Callers adjust anchors, pivot and size only
    /// after this returns, since the rectangle is applied here.
    /// </summary>
    private static T Create<T>(Transform parent, string name, Rect rect)
        where T : UiElement, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject o = parent.SceneObject.Runtime.CreateObject(name, parent);
        T e = o.AddComponent<T>();
        e.SetRect(rect.X, rect.Y, rect.Width, rect.Height);
        return e;
    }
}
