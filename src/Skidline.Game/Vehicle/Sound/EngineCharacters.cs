namespace Skidline.Game.Vehicle.Sound;

/// <summary>The seven engine sounds every car carries, in the order the engine-sound choice lists them.</summary>
public static class EngineCharacters
{
    public static IReadOnlyList<EngineCharacter> All { get; } =
    [
        // Smooth straight six: even firing, bright on load, a little intake whine.
        new("i6 German 02", 6, [1f, 0.97f, 1f, 0.98f, 1f, 0.96f],
            [1f, 0.5f, 0.42f, 0.2f, 0.14f, 0.08f], [1f, 0.3f, 0.12f, 0.05f, 0.02f, 0.01f],
            Rumble: 0.12f, Roughness: 0.12f, Rasp: 0.6f, Whine: 0.05f, WhineOrder: 7f, Level: 0.9f),

        // Cross-plane V8: uneven pulses, a deep half-order burble, rough and loud.
        new("V8 American Classic", 8, [1f, 0.55f, 0.9f, 0.45f, 1f, 0.7f, 0.8f, 0.5f],
            [1f, 0.35f, 0.3f, 0.12f, 0.08f, 0.04f], [1f, 0.25f, 0.1f, 0.04f, 0.02f, 0.01f],
            Rumble: 0.45f, Roughness: 0.35f, Rasp: 1.6f, Whine: 0f, WhineOrder: 1f, Level: 1f),

        // Flat-out V12: twelve even firings, the upper harmonics scream.
        new("V12 Italian", 12, [1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f],
            [1f, 0.7f, 0.62f, 0.45f, 0.35f, 0.25f], [1f, 0.35f, 0.2f, 0.08f, 0.04f, 0.02f],
            Rumble: 0.05f, Roughness: 0.08f, Rasp: 1.1f, Whine: 0.08f, WhineOrder: 3f, Level: 0.85f),

        // Grand-touring V12: the same firing, softer and rounder.
        new("V12 British", 12, [1f, 0.98f, 1f, 0.98f, 1f, 0.98f, 1f, 0.98f, 1f, 0.98f, 1f, 0.98f],
            [1f, 0.45f, 0.25f, 0.1f, 0.05f, 0.03f], [1f, 0.2f, 0.08f, 0.03f, 0.01f, 0.01f],
            Rumble: 0.1f, Roughness: 0.05f, Rasp: 0.3f, Whine: 0.03f, WhineOrder: 2f, Level: 0.85f),

        // Four-pot: a buzzy second order and a turbo's whistle.
        new("i4 German", 4, [1f, 0.92f, 1f, 0.9f],
            [1f, 0.75f, 0.3f, 0.25f, 0.1f, 0.06f], [1f, 0.45f, 0.1f, 0.06f, 0.02f, 0.01f],
            Rumble: 0.2f, Roughness: 0.22f, Rasp: 0.9f, Whine: 0.12f, WhineOrder: 11f, Level: 0.85f),

        // Older straight six: darker and rougher than the 02.
        new("i6 German 01", 6, [1f, 0.9f, 0.97f, 0.88f, 1f, 0.92f],
            [1f, 0.32f, 0.2f, 0.1f, 0.05f, 0.03f], [1f, 0.2f, 0.06f, 0.02f, 0.01f, 0f],
            Rumble: 0.22f, Roughness: 0.25f, Rasp: 1.2f, Whine: 0f, WhineOrder: 1f, Level: 0.9f),

        // Twin-rotor: four even firings per cycle, square-ish odd harmonics, a hard brap.
        new("Rotary x8", 4, [1f, 1f, 1f, 1f],
            [1f, 0.1f, 0.55f, 0.08f, 0.4f, 0.05f], [1f, 0.05f, 0.3f, 0.03f, 0.15f, 0.02f],
            Rumble: 0.05f, Roughness: 0.3f, Rasp: 2.4f, Whine: 0.06f, WhineOrder: 6f, Level: 0.8f),
    ];

    /// <summary>The character at <paramref name="index"/>, the first one for an index outside the list.</summary>
    public static EngineCharacter At(int index) => index >= 0 && index < All.Count ? All[index] : All[0];
}
