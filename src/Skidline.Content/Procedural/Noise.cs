namespace Skidline.Content.Procedural;

/// <summary>Value noise and fBm from a hashed lattice; with a period the lattice wraps, so tiles are seamless.</summary>
public static class Noise
{
    private static float Lattice(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    /// <summary>Noise in 0 … 1; <paramref name="period"/> &gt; 0 wraps the lattice.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0)
        {
            x0 = Mod(x0, period);
            x1 = Mod(x1, period);
            y0 = Mod(y0, period);
            y1 = Mod(y1, period);
        }

        float a = Lattice(x0, y0, seed), b = Lattice(x1, y0, seed), c = Lattice(x0, y1, seed), d = Lattice(x1, y1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, 0 … 1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, seed + (o * 31), period);
            norm += amp;
            x *= 2;
            y *= 2;
            period *= 2;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
