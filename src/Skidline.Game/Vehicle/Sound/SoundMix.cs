using Skidline.Engine;
using Skidline.Engine.Audio;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// The balance of the game's sounds: one bus per kind, its gain set here and nowhere else. The player's
/// engine at full throttle, heard from the chase camera, is the reference (about −18 dBFS RMS); the rest
/// sit around it. Each sound keeps its own volume rule; the bus lifts or lowers the whole group.
/// </summary>
public static class SoundMix
{
    public const string EngineBus = "Engines";
    public const string RemoteEngineBus = "Remote Engines";
    public const string WheelBus = "Wheels";
    public const string ImpactBus = "Impacts";
    public const string SirenBus = "Sirens";
    public const string EffectBus = "Car Effects";
    public const string WindBus = "Wind";

    /// <summary>Each bus and its gain, as made for a new runtime.</summary>
    public static IReadOnlyList<(string Bus, float Gain)> Gains { get; } =
    [
        // The synthesizer peaks near full scale at redline on load; this sets its full-throttle RMS.
        (EngineBus, 0.42f),

        // Remote loops are held to volume 0.2 by their own rule: at 10 m about 5 dB under the own engine.
        (RemoteEngineBus, 5f),

        // Skid and rolling play at volume 0.1 by their rule: two sliding wheels about 4 dB under the engine;
        // the rolling clips are made quieter than the skids, so rolling sits about 9 dB under.
        (WheelBus, 3.5f),

        // A full-volume crash lands about 4 dB over the engine with its peak at the limiter's knee; bumps well under.
        (ImpactBus, 2.2f),

        // A siren is loud by nature: the own car's sits a little under its engine, another's at 30 m well under.
        (SirenBus, 0.2f),

        // Boost (volume 0.3 by its rule) about 2 dB under the engine, and the gear click.
        (EffectBus, 2f),

        // At top speed the wind sits about 9 dB under the engine; it only fills in, never masks.
        (WindBus, 0.35f),
    ];

    /// <summary>The runtime's bus of that name, with its gain from <see cref="Gains"/> when first asked for.</summary>
    public static AudioBus Bus(GameRuntime runtime, string name)
    {
        float gain = 1f;
        foreach ((string bus, float g) in Gains)
        {
            if (bus == name)
            {
                gain = g;
            }
        }

        return AudioBus.Get(runtime, name, gain);
    }
}
