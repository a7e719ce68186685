namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// What makes one engine sound like itself: how often it fires and how evenly, which harmonics ring on
/// and off load, how rough and raspy it is.
/// </summary>
/// <param name="Firings">Firing strokes per engine cycle (two crank turns): the cylinder count of a piston engine.</param>
/// <param name="FiringPattern">Relative strength of each firing in the cycle; unequal values give the burble of an uneven firing order.</param>
/// <param name="OnLoadHarmonics">Weights of harmonics 1 … 6 of the firing frequency with the gas pressed.</param>
/// <param name="OffLoadHarmonics">The same, coasting.</param>
/// <param name="Rumble">Level of the half-order tone below the firing frequency (the crank's own beat).</param>
/// <param name="Roughness">Combustion noise riding on each firing pulse.</param>
/// <param name="Rasp">Saturation of the exhaust: 0 is clean, 3 is raw.</param>
/// <param name="Whine">Level of a high, thin tone at <paramref name="WhineOrder"/> times the firing frequency (gears, charger, rotor tips).</param>
public sealed record EngineCharacter(
    string Name,
    int Firings,
    float[] FiringPattern,
    float[] OnLoadHarmonics,
    float[] OffLoadHarmonics,
    float Rumble,
    float Roughness,
    float Rasp,
    float Whine,
    float WhineOrder,
    float Level)
{
    public const int HarmonicCount = 6;

    /// <summary>Firing frequency in Hz at <paramref name="rpm"/>: firings per cycle × cycles per second.</summary>
    public float FiringFrequency(float rpm) => rpm / 120f * Firings;
}
