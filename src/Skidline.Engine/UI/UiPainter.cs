using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>
/// Draws on behalf of one element at a time, in the element's local space (canvas units, origin at its
/// top-left): it applies the element's scale, turn and the canvas-group alpha before the backend sees it.
/// </summary>
public sealed class UiPainter
{
    private static readonly Vector4 FullUv = new(0, 0, 1, 1);
    private Matrix3x2 _m = Matrix3x2.Identity;
    private float _sx = 1f;
    private float _sy = 1f;
    private float _angleDeg;
    private bool _axisAligned = true;

    public UiPainter(IDraw2D draw) => Draw = draw;

    public IDraw2D Draw { get; set; }

    /// <summary>Canvas-group alpha applied to every colour.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Pixels per canvas unit vertically (including the element's own scale): what font sizes follow.</summary>
    public float PixelScale => _sy;

    public Matrix3x2 Matrix
    {
        get => _m;
        set
        {
            _m = value;
            _sx = MathF.Sqrt((value.M11 * value.M11) + (value.M12 * value.M12));
            _sy = MathF.Sqrt((value.M21 * value.M21) + (value.M22 * value.M22));
            _axisAligned = MathF.Abs(value.M12) < 1e-5f && MathF.Abs(value.M21) < 1e-5f && value.M11 >= 0 && value.M22 >= 0;
            _angleDeg = _axisAligned ? 0f : MathF.Atan2(value.M12, value.M11) * (180f / MathF.PI);
        }
    }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, _m);

    public ColorRGBA Fade(ColorRGBA c) => c with { A = c.A * Alpha };

    public void Fill(Rect local, ColorRGBA color, float radius = 0f)
    {
        ColorRGBA c = Fade(color);
        if (c.A <= 0f || local.Width <= 0 || local.Height <= 0)
        {
            return;
        }

        if (_axisAligned)
        {
            Vector2 p = ToScreen(local.Position);
            Vector2 s = new(local.Width * _sx, local.Height * _sy);
            if (radius > 0f)
            {
                Draw.FillRoundedRect(p, s, radius * MathF.Min(_sx, _sy), c);
            }
            else
            {
                Draw.FillRect(p, s, c);
            }

            return;
        }

        Draw.DrawTexture(null, ToScreen(local.Position), new Vector2(local.Width * _sx, local.Height * _sy), Vector2.Zero, _angleDeg, FullUv, c);
    }

    public void Stroke(Rect local, float radius, float thickness, ColorRGBA color)
    {
        ColorRGBA c = Fade(color);
        if (c.A <= 0f || thickness <= 0f || !_axisAligned)
        {
            return;
        }

        Vector2 p = ToScreen(local.Position);
        Vector2 s = new(local.Width * _sx, local.Height * _sy);
        float k = MathF.Min(_sx, _sy);
        Draw.StrokeRoundedRect(p, s, radius * k, MathF.Max(1f, thickness * k), c);
    }

    public void Texture(Texture2D? texture, Rect local, ColorRGBA tint) => Texture(texture, local, FullUv, tint);

    public void Texture(Texture2D? texture, Rect local, Vector4 uv, ColorRGBA tint)
    {
        ColorRGBA c = Fade(tint);
        if (c.A <= 0f || local.Width <= 0 || local.Height <= 0)
        {
            return;
        }

        Draw.DrawTexture(texture, ToScreen(local.Position), new Vector2(local.Width * _sx, local.Height * _sy), Vector2.Zero, _angleDeg, uv, c);
    }

    /// <summary>Draws one line of text with its top-left at <paramref name="local"/>; sizes are in canvas units.</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 local, float fontSize, ColorRGBA color, FontWeight weight = FontWeight.Regular)
    {
        ColorRGBA c = Fade(color);
        if (c.A <= 0f || text.IsEmpty)
        {
            return;
        }

        Vector2 p = ToScreen(local);
        Draw.DrawText(text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), PixelFont(fontSize), c, weight);
    }

    /// <summary>Text extent in canvas units, measured at the pixel size it will be drawn at.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontWeight weight = FontWeight.Regular)
    {
        float px = PixelFont(fontSize);
        Vector2 m = Draw.MeasureText(text, px, weight);
        return new Vector2(m.X / _sx, m.Y / _sy);
    }

    public float LineHeight(float fontSize) => Draw.LineHeight(PixelFont(fontSize)) / _sy;

    public void PushClip(Rect screen) => Draw.PushClip(screen.Position, screen.Size);

    public void PopClip() => Draw.PopClip();

    /// <summary>Whole pixels keep glyphs crisp: the font atlas is built at that exact size.</summary>
    private float PixelFont(float fontSize) => MathF.Max(1f, MathF.Round(fontSize * _sy));
}
