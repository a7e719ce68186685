using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>How one kind of immediate-mode control looks: type, colours by state, padding and fixed sizes.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = UiTheme.FontSize;

    public FontWeight Weight { get; set; }

    public ColorRGBA TextColor { get; set; } = UiTheme.Text;

    public TextAlign Alignment { get; set; }

    /// <summary>Where text sits in a taller rectangle: labels read from the top, buttons and fields centre.</summary>
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    public ColorRGBA Background { get; set; } = ColorRGBA.Clear;

    public ColorRGBA HoverBackground { get; set; } = ColorRGBA.Clear;

    public ColorRGBA ActiveBackground { get; set; } = ColorRGBA.Clear;

    /// <summary>Background while the control has the keyboard (a text field being typed in).</summary>
    public ColorRGBA FocusedBackground { get; set; } = ColorRGBA.Clear;

    public ColorRGBA Outline { get; set; } = ColorRGBA.Clear;

    public float CornerRadius { get; set; }

    public float Padding { get; set; } = 6f;

    /// <summary>A height every control of this style takes (0: from its content).</summary>
    public float FixedHeight { get; set; }

    /// <summary>A width every control of this style takes (0: from its content or its group).</summary>
    public float FixedWidth { get; set; }

    public bool WordWrap { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
