using Skidline.Engine.Rendering;

namespace Skidline.Content.Procedural;

/// <summary>The ground's patterns: one tiling grey pattern per kind of ground in each channel, coloured by the terrain shader.</summary>
public static partial class SurfaceTextures
{
    /// <summary>Side of the ground pattern texture; one tile covers <see cref="GroundTileMetres"/> metres.</summary>
    public const int GroundPatternSize = 512;

    public const float GroundTileMetres = 8f;

    private static readonly Lazy<Texture2D> GroundPatternTex = new(() => Channels("Ground Patterns", GroundPatternSize, GrassPattern, EarthPattern, SandPattern, RockPattern));

    /// <summary>r grass, g earth, b sand, a rock: each 0 … 1 around a middle grey, seamless.</summary>
    public static Texture2D GroundPatterns => GroundPatternTex.Value;

    /// <summary>A seamless RGBA texture whose four channels come from four patterns.</summary>
    internal static Texture2D Channels(string name, int size, Func<float, float, float> r, Func<float, float, float> g, Func<float, float, float> b, Func<float, float, float> a)
    {
        var t = new Texture2D(size, size, mipMaps: true, name) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        byte[] px = t.Pixels;
        Parallel.For(0, size, y =>
        {
            float v = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                int i = ((y * size) + x) * 4;
                px[i] = B(r(u, v));
                px[i + 1] = B(g(u, v));
                px[i + 2] = B(b(u, v));
                px[i + 3] = B(a(u, v));
            }
        });
        t.Apply();
        return t;
    }

    // fBm clusters round the middle; stretched so a pattern uses the whole range.
    private static float Stretch(float f, float k = 2.6f) => Math.Clamp(0.5f + ((f - 0.5f) * k), 0f, 1f);

    private static float GrassPattern(float u, float v)
    {
        float clumps = Stretch(F(u, v, 8, 40), 2.2f);
        float blades = (Noise.Value(u * 256, v * 256, 41, 256) * 0.6f) + (Noise.Value(u * 128, v * 128, 42, 128) * 0.4f);
        float tufts = Stretch(F(u, v, 32, 43, 3));
        return Math.Clamp((clumps * 0.45f) + (blades * 0.35f) + (tufts * 0.3f) - 0.05f, 0f, 1f);
    }

    private static float EarthPattern(float u, float v)
    {
        float clods = Stretch(F(u, v, 16, 44), 2.4f);
        float pebble = Noise.Value(u * 96, v * 96, 45, 96);
        float crack = MathF.Abs(F(u, v, 8, 46, 3) - 0.5f);
        float g = (clods * 0.6f) + (0.25f * Stretch(F(u, v, 64, 47, 2)));
        g += pebble > 0.82f ? 0.3f : 0f;
        g -= crack < 0.02f ? 0.3f : 0f;
        return Math.Clamp(g, 0f, 1f);
    }

    private static float SandPattern(float u, float v)
    {
        float warp = F(u, v, 4, 48);
        float ripple = 0.5f + (0.5f * MathF.Sin((((v * 24) + (u * 4)) * MathF.Tau) + (warp * 14)));
        float grain = Noise.Value(u * 256, v * 256, 49, 256);
        return Math.Clamp((0.2f * ripple) + (0.5f * Stretch(F(u, v, 8, 50))) + (0.3f * grain), 0f, 1f);
    }

    private static float RockPattern(float u, float v)
    {
        float body = Stretch(F(u, v, 8, 51), 2.2f);
        float ridge = 1f - MathF.Abs((F(u, v, 16, 52, 3) * 2f) - 1f);
        float crack = ridge > 0.93f ? -0.35f : 0f;
        float strata = 0.5f + (0.5f * MathF.Sin((v * 12 * MathF.Tau) + (F(u, v, 4, 53) * 5)));
        return Math.Clamp((body * 0.5f) + (strata * 0.25f) + (0.25f * Stretch(F(u, v, 64, 54, 2))) + crack, 0f, 1f);
    }
}
