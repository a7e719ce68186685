using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Colour look-up tables for <see cref="ColorGradingEffect"/>: a strip of n slices of n × n, so pixel
/// (blue·n + red, green) holds the graded colour of (red, green, blue) on an n-step grid.
/// </summary>
public static class LutTexture
{
    /// <summary>A table that grades every colour through <paramref name="grade"/>.</summary>
    public static Texture2D Create(int size, Func<ColorRGBA, ColorRGBA> grade, string name = "LUT")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        ArgumentNullException.ThrowIfNull(grade);
        var t = new Texture2D(size * size, size, mipMaps: false, name)
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        float step = 1f / (size - 1);
        for (int b = 0; b < size; b++)
        {
            for (int g = 0; g < size; g++)
            {
                for (int r = 0; r < size; r++)
                {
                    ColorRGBA c = grade(new ColorRGBA(r * step, g * step, b * step));
                    t.SetPixel((b * size) + r, g, c with { A = 1f });
                }
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>The table that leaves every colour as it is.</summary>
    public static Texture2D Neutral(int size = 16) => Create(size, static c => c, "LUT Neutral");

    /// <summary>Looks a colour up the way the post effect does (trilinear on the grid), for tests and previews.</summary>
    public static ColorRGBA Apply(Texture2D lut, ColorRGBA c)
    {
        int n = lut.Height;
        float r = Math.Clamp(c.R, 0, 1) * (n - 1), g = Math.Clamp(c.G, 0, 1) * (n - 1), b = Math.Clamp(c.B, 0, 1) * (n - 1);
        int r0 = (int)r, g0 = (int)g, b0 = (int)b;
        int r1 = Math.Min(r0 + 1, n - 1), g1 = Math.Min(g0 + 1, n - 1), b1 = Math.Min(b0 + 1, n - 1);
        float fr = r - r0, fg = g - g0, fb = b - b0;
        ColorRGBA At(int ri, int gi, int bi) => lut.GetPixel((bi * n) + ri, gi);
        ColorRGBA Bilerp(int bi) => ColorRGBA.Lerp(
            ColorRGBA.Lerp(At(r0, g0, bi), At(r1, g0, bi), fr),
            ColorRGBA.Lerp(At(r0, g1, bi), At(r1, g1, bi), fr),
            fg);
        return ColorRGBA.Lerp(Bilerp(b0), Bilerp(b1), fb) with { A = c.A };
    }
}
