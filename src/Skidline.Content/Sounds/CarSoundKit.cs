using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Sounds;

/// <summary>
/// The sound parts a car template puts on its car: the seven engine sounds, the boost, the crash sources,
/// the siren, and the settings of a wheel's positional sound. Each returns what the car's components
/// are given as their references.
/// </summary>
public static class CarSoundKit
{
    /// <summary>The car's child that holds the engine sounds, one child per engine character.</summary>
    public const string EngineSoundsNode = "Engine Sounds";

    /// <summary>
    /// Adds the engine sounds in choice order under <see cref="EngineSoundsNode"/>, each fed by a bridge.
    /// Only the first is active: the engine-sound choice switches between them.
    /// </summary>
    public static List<EngineSoundComponent> AddEngineSounds(SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        SceneObject node = car.Runtime.CreateObject(EngineSoundsNode, car.Transform);
        var sounds = new List<EngineSoundComponent>(EngineCharacters.All.Count);
        for (int i = 0; i < EngineCharacters.All.Count; i++)
        {
            SceneObject o = car.Runtime.CreateObject(EngineCharacters.All[i].Name, node.Transform);
            EngineSoundComponent sound = o.AddComponent<EngineSoundComponent>();
            sound.CharacterIndex = i;
            sound.Volume = 0.8f;
            o.AddComponent<EngineSoundBridge>();
            o.SetActive(i == 0);
            sounds.Add(sound);
        }

        return sounds;
    }

    /// <summary>The boost loop, silent until the drive step fades it in.</summary>
    public static AudioSource AddBoostSound(SceneObject car)
    {
        AudioSource s = Positional(car, "Nitro", minDistance: 4f, maxDistance: 120f, SoundMix.EffectBus);
        s.Clip = SoundLibrary.Shared.Boost;
        s.Loop = true;
        s.Volume = 0f;
        s.Priority = 48;
        return s;
    }

    /// <summary>The wind loop on the car, its level and pitch following the speed; heard from the player's car only.</summary>
    public static AudioSource AddWindSound(SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        SceneObject o = car.Runtime.CreateObject("Wind", car.Transform);
        AudioSource s = o.AddComponent<AudioSource>();

        // Around the ears rather than from a point: the camera rides in the same air.
        s.SpatialBlend = 0f;
        s.Clip = SoundLibrary.Shared.Wind;
        s.Loop = true;
        s.Volume = 0f;
        s.Priority = 80;
        s.Bus = SoundMix.Bus(car.Runtime, SoundMix.WindBus);
        o.AddComponent<WindSound>().source = s;
        return s;
    }

    /// <summary>A gear-change click, for cars that play one.</summary>
    public static AudioSource AddGearShiftSound(SceneObject car)
    {
        AudioSource s = Positional(car, "Switch Gear", minDistance: 3f, maxDistance: 60f, SoundMix.EffectBus);
        s.Clip = SoundLibrary.Shared.GearShift;
        s.Volume = 0.6f;
        return s;
    }

    /// <summary>The sources for hard crashes and for light impacts and bumps; the clip lists come from <see cref="SoundLibrary"/>.</summary>
    public static (AudioSource HardCrash, AudioSource LowCrash) AddCrashSounds(SceneObject car)
    {
        AudioSource hard = Positional(car, "Hard Crash Sound", minDistance: 6f, maxDistance: 250f, SoundMix.ImpactBus);
        AudioSource low = Positional(car, "Low Crash Sound", minDistance: 4f, maxDistance: 150f, SoundMix.ImpactBus);
        hard.Priority = 32;
        low.Priority = 64;
        return (hard, low);
    }

    /// <summary>The siren of a police car: a loop heard from far off, muted until the lights come on.</summary>
    public static AudioSource AddSiren(SceneObject car)
    {
        AudioSource s = Positional(car, "Siren", minDistance: 12f, maxDistance: 600f, SoundMix.SirenBus);
        s.Clip = SoundLibrary.Shared.Sirens[0];
        s.Loop = true;
        s.Mute = true;
        s.Volume = 0.8f;
        s.Priority = 40;
        return s;
    }

    /// <summary>A light prop's knock when a car hits it.</summary>
    public static AudioSource AddPropKnock(SceneObject prop)
    {
        AudioSource s = Positional(prop, "Crash Sound", minDistance: 3f, maxDistance: 80f, SoundMix.ImpactBus);
        s.Clip = SoundLibrary.Shared.SoftBumps[0];
        return s;
    }

    /// <summary>A wheel's rolling and skid sound: fully positional, up to 50 m, a strong Doppler level and a close roll-off.</summary>
    public static void SetUpWheelAudio(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.MaxDistance = 50f;
        source.SpatialBlend = 1f;
        source.DopplerLevel = 5f;
        source.RolloffMode = AudioRolloffMode.Custom;
        source.CustomRolloff = AudioCurve.CloseRange();
        source.Loop = true;
        source.Priority = 96;
        source.Bus = SoundMix.Bus(source.Runtime, SoundMix.WheelBus);
    }

    private static AudioSource Positional(SceneObject car, string name, float minDistance, float maxDistance, string bus)
    {
        ArgumentNullException.ThrowIfNull(car);
        SceneObject o = car.Runtime.CreateObject(name, car.Transform);
        AudioSource s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.Bus = SoundMix.Bus(car.Runtime, bus);
        return s;
    }
}
