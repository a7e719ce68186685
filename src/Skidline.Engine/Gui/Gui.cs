/*
 * Draws labels, boxes, pictures, buttons and text fields straight from the call, keeping what must
 * survive between calls in the current GuiSystem. The public methods look that system up, turn the
 * rectangle into an absolute one and hand over to the Do and Draw helpers, which paint through its
 * Painter. Painting and input handling both happen in the Repaint pass; in other passes buttons
 * return false and text fields return their text. Buttons and text fields are recognised by a
 * running number, so the calls before a pressed or focused control must keep their count and order
 * from frame to frame.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>
/// The immediate-mode GUI at fixed rectangles, called from OnGUI: labels, boxes, buttons (text or
/// image), text fields, groups, colour, enabled and changed flags, and the GUI matrix (rotation about
/// a pivot). Rectangles are window pixels relative to the current group. Outside a GUI pass every call
/// does nothing.
/// </summary>
public static class Gui
{
    /// <summary>
    /// In seconds; the caret shows during the first half of each period.
    /// </summary>
    private const float CaretBlinkPeriod = 1.0f;

    public static GuiSkin Skin
    {
        // Never null, even outside a GUI pass, because the short overloads read Skin.Label,
        // Skin.Button and the like before any check for a current system.
        get => GuiSystem.Current?.Skin ?? DefaultSkinFallback;
        set
        {
            if (GuiSystem.Current is { } g)
            {
                // Assigning null goes back to the system's default skin.
                g.Skin = value ?? g.DefaultSkin;
            }
        }
    }

    /// <summary>Tints everything drawn after it (alpha included).</summary>
    public static ColorRGBA Color
    {
        get => GuiSystem.Current?.Color ?? ColorRGBA.White;
        set
        {
            if (GuiSystem.Current is { } g)
            {
                g.Color = value;
            }
        }
    }

    /// <summary>While false, controls are drawn dimmed and take no input.</summary>
    public static bool Enabled
    {
        get => GuiSystem.Current?.Enabled ?? true;
        set
        {
            if (GuiSystem.Current is { } g)
            {
                g.Enabled = value;
            }
        }
    }

    /// <summary>Set when a control changed its value (typing, a press) in this pass; cleared at each pass.</summary>
    public static bool Changed
    {
        get => GuiSystem.Current?.Changed ?? false;
        set
        {
            if (GuiSystem.Current is { } g)
            {
                g.Changed = value;
            }
        }
    }

    /// <summary>
    /// Assigning replaces the whole matrix rather than adding to it. Begin copies it to the painter
    /// at each draw, so it affects only what is drawn afterwards.
    /// </summary>
    public static Matrix3x2 Matrix
    {
        get => GuiSystem.Current?.Matrix ?? Matrix3x2.Identity;
        set
        {
            if (GuiSystem.Current is { } g)
            {
                g.Matrix = value;
            }
        }
    }

    /// <summary>
    /// Reads as Layout outside a GUI pass, so code that tests for Repaint does not try to draw
    /// there.
    /// </summary>
    public static GuiPass Pass => GuiSystem.Current?.Pass ?? GuiPass.Layout;

    private static GuiSkin DefaultSkinFallback { get; } = GuiSkin.CreateDefault();

    /// <summary>Turns everything drawn after it clockwise by <paramref name="angleDegrees"/> about a point of the current group.</summary>
    public static void RotateAroundPivot(float angleDegrees, Vector2 pivot)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        // The matrix works on absolute coordinates, so the pivot is shifted by the group's origin:
        // pivot (50, 20) in a group at (100, 100) is the point (150, 120).
        Vector2 p = g.Origin + pivot;
        // Factors apply from left to right: move the pivot to zero, turn, move it back, then apply
        // the matrix already set. Nested rotations therefore turn inside the outer one, and the
        // order cannot be swapped.
        g.Matrix = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateRotation(angleDegrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p) * g.Matrix;
    }

    public static void BeginGroup(Rect rect)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        // Worked out before the push, while the outer group's origin still applies; this is what
        // makes nested groups add up.
        Rect abs = g.Absolute(rect);
        g.PushOrigin(abs.Position);
        g.PushClip(g.ToScreen(abs));
    }

    /// <summary>
    /// Undoes one BeginGroup. Both work in every pass, so each pair must be called whatever the
    /// pass, or the origin and clip stay wrong for later controls.
    /// </summary>
    public static void EndGroup()
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        g.PopClip();
        g.PopOrigin();
    }

    public static void Label(Rect rect, string text) => Label(rect, text, Skin.Label);

    /// <summary>
    /// Takes no control number, so labels can come and go without disturbing a button press or a
    /// focused text field.
    /// </summary>
    public static void Label(Rect rect, string text, GuiStyle style)
    {
        if (GuiSystem.Current is { Pass: GuiPass.Repaint } g)
        {
            DrawLabel(g, g.Absolute(rect), text, style);
        }
    }

    /// <summary>A picture, fitted into the rectangle with its proportions kept.</summary>
    public static void Label(Rect rect, Texture2D? texture)
    {
        if (GuiSystem.Current is { Pass: GuiPass.Repaint } g && texture is not null)
        {
            DrawFitted(g, g.Absolute(rect), texture);
        }
    }

    /// <summary>
    /// Stretches the picture to fill the rectangle, whereas the picture form of Label keeps its
    /// proportions.
    /// </summary>
    public static void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (GuiSystem.Current is { Pass: GuiPass.Repaint } g && texture is not null)
        {
            Begin(g);
            g.Painter.Texture(texture, g.Absolute(rect), Tint(g, ColorRGBA.White));
        }
    }

    public static void Box(Rect rect, string text) => Box(rect, text, Skin.Box);

    public static void Box(Rect rect, string text, GuiStyle style)
    {
        if (GuiSystem.Current is { Pass: GuiPass.Repaint } g)
        {
            Rect abs = g.Absolute(rect);
            DrawBackground(g, abs, style, style.Background);
            DrawLabel(g, abs, text, style);
        }
    }

    public static bool Button(Rect rect, string text) => Button(rect, text, Skin.Button);

    public static bool Button(Rect rect, string text, GuiStyle style)
    {
        GuiSystem? g = GuiSystem.Current;
        return g is not null && DoButton(g, g.Absolute(rect), text, null, style);
    }

    public static bool Button(Rect rect, Texture2D? image) => Button(rect, image, Skin.Button);

    /// <summary>
    /// With a null image only the background is drawn, but the button still takes clicks.
    /// </summary>
    public static bool Button(Rect rect, Texture2D? image, GuiStyle style)
    {
        GuiSystem? g = GuiSystem.Current;
        return g is not null && DoButton(g, g.Absolute(rect), string.Empty, image, style);
    }

    /// <summary>A one-line text field; it refuses characters beyond <paramref name="maxLength"/> (negative: no limit).</summary>
    public static string TextField(Rect rect, string text, int maxLength = -1) => TextField(rect, text, maxLength, Skin.TextField);

    public static string TextField(Rect rect, string text, int maxLength, GuiStyle style)
    {
        GuiSystem? g = GuiSystem.Current;
        return g is null ? text : DoTextField(g, g.Absolute(rect), text ?? string.Empty, maxLength, style);
    }

    // ---- shared with the layout calls ----

    internal static bool DoButton(GuiSystem g, Rect abs, string text, Texture2D? image, GuiStyle style)
    {
        // Counted before the pass check, so that a control advances the numbering equally in every
        // pass.
        int id = ++g.NextId;
        if (g.Pass != GuiPass.Repaint)
        {
            return false;
        }

        InputState input = g.Runtime.Input;
        bool over = g.Enabled && g.PointerOver(abs);
        // The press must start over the button: sliding onto it with the mouse already held does
        // not make it hot.
        if (over && input.GetMouseButtonDown(0))
        {
            g.HotControl = id;
        }

        bool clicked = false;
        // Also lets go when the button is no longer held but no release was seen, so a lost
        // release cannot leave the control hot. A click needs the release to be over the enabled
        // button; a press and release within one frame still counts.
        if (g.HotControl == id && (input.GetMouseButtonUp(0) || !input.GetMouseButton(0)))
        {
            clicked = over && input.GetMouseButtonUp(0);
            g.HotControl = 0;
        }

        ColorRGBA bg = g.HotControl == id && over ? style.ActiveBackground : over ? style.HoverBackground : style.Background;
        // A style with a fully transparent hover or active colour keeps its normal background.
        DrawBackground(g, abs, style, bg.A > 0 ? bg : style.Background);
        if (image is not null)
        {
            DrawFitted(g, abs.Inset(style.Padding), image);
        }
        else
        {
            DrawLabel(g, abs, text, style);
        }

        if (clicked)
        {
            g.Changed = true;
        }

        return clicked;
    }

    internal static string DoTextField(GuiSystem g, Rect abs, string text, int maxLength, GuiStyle style)
    {
        int id = ++g.NextId;
        if (g.Pass != GuiPass.Repaint)
        {
            return text;
        }

        InputState input = g.Runtime.Input;
        bool over = g.Enabled && g.PointerOver(abs);
        if (over && input.GetMouseButtonDown(0))
        {
            g.KeyboardControl = id;
            g.KeyboardClaimed = true;
            // A click puts the caret at the end of the text, wherever in the field it lands.
            g.Caret = text.Length;
        }

        // Disabling the field stops editing but leaves KeyboardControl set, so typing resumes once
        // it is enabled again.
        bool focused = g.KeyboardControl == id && g.Enabled;
        if (focused && input.GetKeyDown(Key.Escape))
        {
            // Escape ends the typing; the next Escape is the screen's again.
            g.KeyboardControl = 0;
            focused = false;
        }

        if (focused)
        {
            g.TextFocusDrawn = true;
            // Edited before drawing, so a keystroke shows in the same frame.
            text = Edit(g, input, text, maxLength);
        }

        DrawBackground(g, abs, style, focused && style.FocusedBackground.A > 0 ? style.FocusedBackground : style.Background);
        if (focused)
        {
            Begin(g);
            g.Painter.Stroke(abs, style.CornerRadius, 2f, Tint(g, UiTheme.Accent));
        }

        // Measured on a fixed letter, so an empty field still has a line height for its caret.
        float lineH = g.Painter.MeasureText("A", style.FontSize, style.Weight).Y;
        float y = abs.Y + ((abs.Height - lineH) * 0.5f);
        float x = abs.X + style.Padding;
        Begin(g);
        g.PushClip(g.ToScreen(abs.Inset(2f)));
        g.Painter.Text(text, new Vector2(x, y), style.FontSize, Tint(g, style.TextColor), style.Weight);
        // At 12.3 seconds the remainder is 0.3 and the caret shows; at 12.7 it is hidden.
        if (focused && (g.Runtime.Time.RealtimeSinceStartup % CaretBlinkPeriod) < CaretBlinkPeriod * 0.5f)
        {
            int caret = Math.Clamp(g.Caret, 0, text.Length);
            float cx = x + g.Painter.MeasureText(text.AsSpan(0, caret), style.FontSize, style.Weight).X;
            g.Painter.Fill(new Rect(cx, y, 2f, lineH), Tint(g, UiTheme.Accent));
        }

        g.PopClip();
        return text;
    }

    /// <summary>
    /// Applies one frame's keys in a fixed order: insertions, Backspace, Delete, arrows, Home, End.
    /// Returns the new text and leaves the caret in g.Caret.
    /// </summary>
    private static string Edit(GuiSystem g, InputState input, string text, int maxLength)
    {
        // The caller owns the text and may have shortened it since the last frame, so the stored
        // caret can lie past its end.
        int caret = Math.Clamp(g.Caret, 0, text.Length);
        string before = text;
        string typed = input.TypedText;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.V) && input.Clipboard is { } clip)
        {
            // Pasted text joins the typed characters and passes the same filter and length limit.
            typed += clip.GetText();
        }

        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // Control characters are dropped, so a pasted line break or tab cannot enter the
            // one-line field.
            if (c < ' ' || c == '\u007f')
            {
                continue;
            }

            // With a limit of 5, pasting "xyz" after "abc" gives "abcxy". Text that is already too
            // long is not cut, only kept from growing.
            if (maxLength >= 0 && text.Length >= maxLength)
            {
                break;
            }

            text = text.Insert(caret, c.ToString());
            caret++;
        }

        double now = g.Runtime.Time.RealtimeAsDouble;
        // Presses gives a count, so several deletions can fall in one frame; the loop stops at the
        // start of the text.
        for (int n = g.Repeat.Presses(input, Key.Backspace, now); n > 0 && caret > 0; n--)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
        }

        for (int n = g.Repeat.Presses(input, Key.Delete, now); n > 0 && caret < text.Length; n--)
        {
            text = text.Remove(caret, 1);
        }

        caret = Math.Max(0, caret - g.Repeat.Presses(input, Key.Left, now));
        caret = Math.Min(text.Length, caret + g.Repeat.Presses(input, Key.Right, now));

        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            caret = text.Length;
        }

        g.Caret = caret;
        // Compares contents, so typing a character and deleting it in the same frame does not
        // count as a change.
        if (!ReferenceEquals(before, text) && before != text)
        {
            g.Changed = true;
        }

        return text;
    }

    internal static void DrawLabel(GuiSystem g, Rect abs, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Begin(g);
        Vector2 size = g.Painter.MeasureText(text, style.FontSize, style.Weight);
        // Centring ignores the padding. For a rectangle at X 10, 200 wide, with text 60 wide and
        // padding 8, centre gives 80, right gives 142 and left gives 18.
        float x = style.Alignment switch
        {
            TextAlign.Center => abs.X + ((abs.Width - size.X) * 0.5f),
            TextAlign.Right => abs.XMax - style.Padding - size.X,
            _ => abs.X + style.Padding,
        };
        float y = style.VerticalAlignment switch
        {
            VerticalAlign.Top => abs.Y + style.Padding,
            VerticalAlign.Bottom => abs.YMax - style.Padding - size.Y,
            _ => abs.Y + ((abs.Height - size.Y) * 0.5f),
        };
        ColorRGBA c = style.TextColor;
        if (!g.Enabled)
        {
            // The disabled colour replaces the style's own but keeps its alpha, so see-through
            // text stays see-through.
            c = UiTheme.TextDisabled with { A = c.A };
        }

        g.Painter.Text(text, new Vector2(x, y), style.FontSize, Tint(g, c), style.Weight);
    }

    internal static void DrawBackground(GuiSystem g, Rect abs, GuiStyle style, ColorRGBA bg)
    {
        Begin(g);
        if (bg.A > 0)
        {
            g.Painter.Fill(abs, Tint(g, bg), style.CornerRadius);
        }

        if (style.Outline.A > 0)
        {
            g.Painter.Stroke(abs, style.CornerRadius, 1f, Tint(g, style.Outline));
        }
    }

    internal static void DrawFitted(GuiSystem g, Rect abs, Texture2D texture)
    {
        Begin(g);
        float aspect = texture.Width / (float)texture.Height;
        // Takes the largest width that fits both ways: a 200 × 100 picture in a 100 × 100 square
        // becomes 100 × 50, placed 25 down. Small pictures are enlarged too.
        float w = MathF.Min(abs.Width, abs.Height * aspect);
        float h = w / aspect;
        var r = new Rect(abs.X + ((abs.Width - w) * 0.5f), abs.Y + ((abs.Height - h) * 0.5f), w, h);
        g.Painter.Texture(texture, r, Tint(g, ColorRGBA.White));
    }

    /// <summary>
    /// Must run before painting, since the matrix and Enabled may have changed since the last
    /// control; otherwise the painter would use old values.
    /// </summary>
    private static void Begin(GuiSystem g)
    {
        g.Painter.Matrix = g.Matrix;
        g.Painter.Alpha = g.Enabled ? 1f : 0.55f;
    }

    private static ColorRGBA Tint(GuiSystem g, ColorRGBA c)
    {
        ColorRGBA t = g.Color;
        // Multiplies channel by channel, so white changes nothing and an alpha of 0.5 over a
        // colour of alpha 0.5 gives 0.25. The dimming of disabled controls is separate, through
        // Painter.Alpha.
        return new ColorRGBA(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
    }
}
