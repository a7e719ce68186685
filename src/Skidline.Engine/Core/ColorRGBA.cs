/*
 * An immutable colour value with ready-made constants, a copy that changes only alpha, and a
 * linear blend; channels are stored as given, without clamping to 0..1.
 */
namespace Skidline.Engine.Core;

/// <summary>A colour as four floats in 0..1.</summary>
public readonly record struct ColorRGBA(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRGBA White = new(1f, 1f, 1f);
    public static readonly ColorRGBA Black = new(0f, 0f, 0f);
    public static readonly ColorRGBA Clear = new(0f, 0f, 0f, 0f);
    public static readonly ColorRGBA Red = new(1f, 0f, 0f);
    public static readonly ColorRGBA Green = new(0f, 1f, 0f);
    public static readonly ColorRGBA Blue = new(0f, 0f, 1f);

    public ColorRGBA WithAlpha(float a) => this with { A = a };

    public static ColorRGBA Lerp(ColorRGBA a, ColorRGBA b, float t)
    {
        // Keeps the blend from running past either colour: t = 1.5 counts as 1, t = -1 as 0.
        t = Math.Clamp(t, 0f, 1f);
        return new ColorRGBA(
            a.R + ((b.R - a.R) * t),
            a.G + ((b.G - a.G) * t),
            a.B + ((b.B - a.B) * t),
            a.A + ((b.A - a.A) * t));
    }
}
