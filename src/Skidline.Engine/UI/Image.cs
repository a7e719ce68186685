using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>
/// A picture or a solid colour filling the element's rectangle, tinted by <see cref="Color"/> (alpha included).
/// Without a texture it can have rounded corners and an outline, which is how the theme draws its panels.
/// </summary>
public class Image : UiElement
{
    public Image() => RaycastTarget = true;

    public Texture2D? Texture { get; set; }

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    /// <summary>Part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 Uv { get; set; } = new(0, 0, 1, 1);

    /// <summary>Corner radius in canvas units (solid colour only).</summary>
    public float CornerRadius { get; set; }

    public ColorRGBA OutlineColor { get; set; } = ColorRGBA.Clear;

    public float OutlineWidth { get; set; }

    /// <summary>Keeps the texture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The state tint a control puts on its graphic (hover, pressed, disabled), multiplied with <see cref="Color"/>.</summary>
    public ColorRGBA StateTint { get; set; } = ColorRGBA.White;

    /// <summary>Draws the focus ring: the control has the keyboard or pad focus.</summary>
    public bool ShowFocus { get; set; }

    protected internal override void Paint(UiPainter painter)
    {
        var rect = new Rect(Vector2.Zero, LaidOutSize);
        ColorRGBA t = StateTint;
        ColorRGBA color = new(Math.Min(1f, Color.R * t.R), Math.Min(1f, Color.G * t.G), Math.Min(1f, Color.B * t.B), Color.A * t.A);
        if (Texture is not null)
        {
            if (PreserveAspect && Texture.Height > 0 && rect.Height > 0)
            {
                float aspect = Texture.Width * Uv.Z / (Texture.Height * Uv.W);
                float w = MathF.Min(rect.Width, rect.Height * aspect);
                float h = w / aspect;
                rect = new Rect((rect.Width - w) * 0.5f, (rect.Height - h) * 0.5f, w, h);
            }

            painter.Texture(Texture, rect, Uv, color);
        }
        else
        {
            painter.Fill(rect, color, CornerRadius);
        }

        if (OutlineWidth > 0f)
        {
            painter.Stroke(rect, CornerRadius, OutlineWidth, OutlineColor);
        }

        if (ShowFocus)
        {
            float w = UiTheme.FocusWidth;
            painter.Stroke(new Rect(-w, -w, rect.Width + (2 * w), rect.Height + (2 * w)), CornerRadius + w, w, UiTheme.Focus);
        }
    }
}
