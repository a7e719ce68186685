namespace Skidline.Engine.Random;

/// <summary>
/// The engine's one random source. Seeded, so a run with the same seed and input repeats exactly.
/// Ranges follow the game's conventions: integer ranges exclude the maximum, float ranges include it.
/// </summary>
/// <remarks>
/// xoshiro256** with its state filled by SplitMix64 from the seed: neighbouring seeds give unrelated
/// sequences from the first draw on (the legacy seeded System.Random puts the first draws of seeds
/// 1, 2, 3 … on a regular lattice).
/// </remarks>
public sealed class GameRandom
{
    private ulong _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    /// <summary>A seed for a run nobody asked to replay: the clock's ticks, mixed so that close starts differ widely.</summary>
    public static int SeedFromClock()
    {
        ulong x = (ulong)Timing.WallClock.UtcNow().Ticks;
        return (int)SplitMix64(ref x);
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)seed;
        _s0 = SplitMix64(ref x);
        _s1 = SplitMix64(ref x);
        _s2 = SplitMix64(ref x);
        _s3 = SplitMix64(ref x);
    }

    /// <summary>An integer in [min, max); max ≤ min yields min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        // The top 32 bits scaled to the span: no modulo bias worth the name for spans this small.
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((Next() >> 32) * span) >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)((Next() >> 11) * (1.0 / (1UL << 53)));

    private ulong Next()
    {
        ulong result = RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
