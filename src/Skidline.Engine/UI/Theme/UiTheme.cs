using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// The game's one look: dark slate panels with rounded corners, an amber accent, light readable type.
/// Controls built by <see cref="UiFactory"/> and the immediate-mode default skin both take their colours here.
/// </summary>
public static class UiTheme
{
    public static readonly ColorRGBA Backdrop = Rgb(0x12, 0x16, 0x1E, 0.82f);
    public static readonly ColorRGBA Panel = Rgb(0x1C, 0x22, 0x2E, 0.94f);
    public static readonly ColorRGBA PanelRaised = Rgb(0x27, 0x2F, 0x3E);
    public static readonly ColorRGBA PanelOutline = Rgb(0x3A, 0x45, 0x58);
    public static readonly ColorRGBA Control = Rgb(0x33, 0x3D, 0x50);
    public static readonly ColorRGBA ControlHover = Rgb(0x40, 0x4C, 0x63);
    public static readonly ColorRGBA ControlPressed = Rgb(0x26, 0x2E, 0x3C);
    public static readonly ColorRGBA Track = Rgb(0x0E, 0x12, 0x19);
    public static readonly ColorRGBA Accent = Rgb(0xFF, 0xB0, 0x20);
    public static readonly ColorRGBA AccentHover = Rgb(0xFF, 0xC4, 0x55);
    public static readonly ColorRGBA AccentPressed = Rgb(0xD9, 0x8C, 0x00);
    public static readonly ColorRGBA Focus = Rgb(0x5C, 0xC8, 0xFF);
    public static readonly ColorRGBA Text = Rgb(0xEE, 0xF1, 0xF6);
    public static readonly ColorRGBA TextDim = Rgb(0xA3, 0xAD, 0xBF);
    public static readonly ColorRGBA TextOnAccent = Rgb(0x1A, 0x14, 0x08);
    public static readonly ColorRGBA TextDisabled = Rgb(0x7A, 0x82, 0x90);
    public static readonly ColorRGBA Danger = Rgb(0xE5, 0x48, 0x4D);

    public const float Radius = 10f;
    public const float SmallRadius = 6f;
    public const float FontSize = 22f;
    public const float SmallFontSize = 18f;
    public const float TitleFontSize = 34f;
    public const float ControlHeight = 44f;
    public const float FocusWidth = 3f;

    /// <summary>Tints a control's graphic by its state (the graphic's own colour is kept and multiplied).</summary>
    public static readonly ColorBlock ControlColors = new(
        Normal: ColorRGBA.White,
        Highlighted: new ColorRGBA(1.18f, 1.18f, 1.18f),
        Pressed: new ColorRGBA(0.78f, 0.78f, 0.78f),
        Selected: new ColorRGBA(1.08f, 1.08f, 1.08f),
        Disabled: new ColorRGBA(0.62f, 0.62f, 0.62f, 0.55f));

    private static ColorRGBA Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}

/// <summary>State tints of a control; values above 1 brighten.</summary>
public readonly record struct ColorBlock(ColorRGBA Normal, ColorRGBA Highlighted, ColorRGBA Pressed, ColorRGBA Selected, ColorRGBA Disabled, float FadeDuration = 0.08f);
