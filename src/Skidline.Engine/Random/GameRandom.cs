namespace Skidline.Engine.Random;

/// <summary>
/// The engine's one random source. Seeded, so a run with the same seed and input repeats exactly.
/// Ranges follow the game's conventions: integer ranges exclude the maximum, float ranges include it.
/// </summary>
public sealed class GameRandom
{
    private System.Random _rng;

    public GameRandom(int seed)
    {
        Seed = seed;
        _rng = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new System.Random(seed);
    }

    /// <summary>An integer in [min, max); max ≤ min yields min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)_rng.NextDouble());

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)_rng.NextDouble();
}
