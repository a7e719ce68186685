/*
 * Holds the styles from which Gui takes colours, padding and alignment, and GuiLayout its default
 * sizes. The property initialisers are the default look, so CreateDefault only constructs a skin,
 * and each one gets its own style objects. Clone starts a variant from an existing skin.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>The styles of every immediate-mode control; a scene gives its menus their own skins.</summary>
public sealed class GuiSkin
{
    public string Name { get; set; } = "Skidline";

    public FontWeight Font { get; set; }

    /// <summary>
    /// Aligned to the top, so the text starts 2 pixels in from the rectangle's left and top edges.
    /// </summary>
    public GuiStyle Label { get; set; } = new() { Padding = 2f, VerticalAlignment = VerticalAlign.Top };

    public GuiStyle Box { get; set; } = new()
    {
        Background = UiTheme.Panel,
        Outline = UiTheme.PanelOutline,
        CornerRadius = UiTheme.Radius,
        Alignment = TextAlign.Center,
    };

    /// <summary>
    /// The padding adds 16 pixels to a measured width or height, and insets a picture by 8 on each
    /// side.
    /// </summary>
    public GuiStyle Button { get; set; } = new()
    {
        Background = UiTheme.Control,
        HoverBackground = UiTheme.ControlHover,
        ActiveBackground = UiTheme.ControlPressed,
        CornerRadius = UiTheme.SmallRadius,
        Alignment = TextAlign.Center,
        Weight = FontWeight.Bold,
        Padding = 8f,
    };

    public GuiStyle TextField { get; set; } = new()
    {
        Background = UiTheme.Track,
        HoverBackground = UiTheme.Track,
        FocusedBackground = new ColorRGBA(0.03f, 0.05f, 0.08f),
        Outline = UiTheme.PanelOutline,
        CornerRadius = UiTheme.SmallRadius,
        Padding = 8f,
    };

    public GuiStyle TextArea { get; set; } = new()
    {
        Background = UiTheme.Track,
        Outline = UiTheme.PanelOutline,
        CornerRadius = UiTheme.SmallRadius,
        Padding = 8f,
        WordWrap = true,
    };

    /// <summary>
    /// This width is taken off the scroll content: a view 300 wide leaves 288.
    /// </summary>
    public GuiStyle VerticalScrollbar { get; set; } = new()
    {
        Background = UiTheme.Track,
        CornerRadius = 6f,
        FixedWidth = 12f,
    };

    /// <summary>
    /// A thumb narrower than the bar is centred in it; a wider one is cut to the bar's width.
    /// </summary>
    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Background = UiTheme.ControlHover,
        HoverBackground = UiTheme.Accent,
        ActiveBackground = UiTheme.AccentPressed,
        CornerRadius = 6f,
        FixedWidth = 12f,
    };

    public GuiStyle ScrollView { get; set; } = new() { Padding = 0f };

    /// <summary>A fresh copy of the game's default skin.</summary>
    public static GuiSkin CreateDefault() => new();

    /// <summary>
    /// Clones each style, so the copy does not share this skin's style objects. A property added to
    /// the class must be added here too, or copies will get its default.
    /// </summary>
    public GuiSkin Clone() => new()
    {
        Name = Name,
        Font = Font,
        Label = Label.Clone(),
        Box = Box.Clone(),
        Button = Button.Clone(),
        TextField = TextField.Clone(),
        TextArea = TextArea.Clone(),
        VerticalScrollbar = VerticalScrollbar.Clone(),
        VerticalScrollbarThumb = VerticalScrollbarThumb.Clone(),
        ScrollView = ScrollView.Clone(),
    };
}
