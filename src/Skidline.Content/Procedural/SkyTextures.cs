using Skidline.Engine.Rendering;

namespace Skidline.Content.Procedural;

/// <summary>What rises on a map's horizon.</summary>
public enum HorizonKind
{
    /// <summary>Green rolling hills before a blue range.</summary>
    RollingHills,

    /// <summary>Low dunes before a jagged range of bare mountains.</summary>
    DesertRanges,

    /// <summary>Flat-topped mesas and buttes with sheer sides.</summary>
    Mesas,
}

/// <summary>
/// Sky layers made in code: r cloud cover and a its shading (lit where the cover thins towards the sun)
/// on a plane overhead, g and b the height of the far and near range by bearing, one texture per horizon.
/// </summary>
public static class SkyTextures
{
    public const int Size = 512;

    private static readonly Lazy<Texture2D>[] Made =
    [
        new(() => Make(HorizonKind.RollingHills, 0.54f)),
        new(() => Make(HorizonKind.DesertRanges, 0.6f)),
        new(() => Make(HorizonKind.Mesas, 0.58f)),
    ];

    public static Texture2D For(HorizonKind kind) => Made[(int)kind].Value;

    /// <summary>The heights of the far and near range at bearing <paramref name="u"/> (0 … 1 round the horizon), each 0 … 1.</summary>
    public static (float Far, float Near) Ranges(HorizonKind kind, float u)
    {
        float Ridge(int freq, int seed, int oct) => Noise.Fbm(u * freq, 0.5f, seed, oct, freq);
        switch (kind)
        {
            case HorizonKind.DesertRanges:
                {
                    // Ridged noise gives sharp peaks; the dunes in front stay low and round.
                    float peaks = 1f - MathF.Abs((Ridge(9, 61, 5) * 2f) - 1f);
                    float far = 0.22f + (0.55f * peaks * peaks * Ridge(3, 62, 2) * 1.6f);
                    float near = 0.08f + (0.22f * Ridge(14, 63, 3));
                    return (Math.Clamp(far, 0f, 1f), Math.Clamp(near, 0f, 1f));
                }

            case HorizonKind.Mesas:
                {
                    // Tables: the noise cut into plateaus, steep between; buttes in front stand apart.
                    float table = Smooth(0.47f, 0.53f, Ridge(6, 64, 4));
                    float far = 0.2f + (table * (0.32f + (0.08f * Ridge(2, 65, 2))));
                    float butte = Smooth(0.56f, 0.6f, Ridge(11, 66, 4));
                    float near = 0.06f + (butte * (0.3f + (0.1f * Ridge(3, 67, 2))));
                    return (far, near);
                }

            default:
                {
                    float far = 0.2f + (0.5f * Smooth(0.3f, 0.75f, Ridge(5, 68, 5)));
                    float near = 0.1f + (0.32f * Smooth(0.25f, 0.8f, Ridge(12, 69, 4)));
                    return (far, near);
                }
        }
    }

    private static Texture2D Make(HorizonKind kind, float cover)
    {
        var t = new Texture2D(Size, Size, mipMaps: true, $"Sky {kind}") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var ranges = new (float Far, float Near)[Size];
        for (int x = 0; x < Size; x++)
        {
            ranges[x] = Ranges(kind, x / (float)Size);
        }

        byte[] px = t.Pixels;
        float shift = 1.5f / Size;
        Parallel.For(0, Size, y =>
        {
            float v = y / (float)Size;
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size;
                float c = Cloud(u, v, cover);

                // Thinner cover towards the sun means light gets through: the cloud's lit side.
                float lit = Math.Clamp(0.55f + ((c - Cloud(u + shift * 3, v + shift * 2, cover)) * 9f), 0f, 1f);
                int i = ((y * Size) + x) * 4;
                px[i] = Byte(c);
                px[i + 1] = Byte(ranges[x].Far);
                px[i + 2] = Byte(ranges[x].Near);
                px[i + 3] = Byte(lit);
            }
        });
        t.Apply();
        return t;
    }

    private static float Cloud(float u, float v, float cover)
    {
        float billow = Noise.Fbm(u * 4, v * 4, 70, 6, 4);
        float wisps = Noise.Fbm(u * 16, v * 4 * 4, 71, 3, 16);
        return Math.Clamp(0.5f + ((billow - cover) * 2.8f) + ((wisps - 0.5f) * 0.25f), 0f, 1f);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float k = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return k * k * (3 - (2 * k));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}
