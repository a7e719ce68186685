using Skidline.Engine.Audio;
using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// The engine-sound synthesizer of a car: one engine character played through an audio source on this
/// object, fed every frame with rpm, speed, the pedal and the shifting and reversing states. It sounds
/// while its object is active; the engine-sound choice activates one of a car's seven.
/// </summary>
public sealed class EngineSoundComponent : Component
{
    private readonly EngineSynth _synth = new(EngineCharacters.At(0));
    private AudioSource? _source;
    private int _characterIndex;

    /// <summary>Index into <see cref="EngineCharacters.All"/>.</summary>
    public int CharacterIndex
    {
        get => _characterIndex;
        set
        {
            _characterIndex = Math.Clamp(value, 0, EngineCharacters.All.Count - 1);
            _synth.Character = EngineCharacters.At(_characterIndex);
        }
    }

    public EngineCharacter Character => _synth.Character;

    /// <summary>The rpm the sound follows.</summary>
    public float EngineRpm
    {
        get => _synth.Rpm;
        set => _synth.Rpm = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Car speed in km/h.</summary>
    public float CarSpeed
    {
        get => _synth.Speed;
        set => _synth.Speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Speed in km/h at which the sound reaches its top.</summary>
    public float TopSpeed
    {
        get => _synth.TopSpeed;
        set => _synth.TopSpeed = value;
    }

    /// <summary>On-load (pressed) or off-load timbre.</summary>
    public bool GasPedalPressed
    {
        get => _synth.OnLoad;
        set => _synth.OnLoad = value;
    }

    /// <summary>Gear-change state: the gas is cut while it is set.</summary>
    public bool Shifting
    {
        get => _synth.Shifting;
        set => _synth.Shifting = value;
    }

    /// <summary>Play the reversing sound.</summary>
    public bool Reversing
    {
        get => _synth.Reversing;
        set => _synth.Reversing = value;
    }

    /// <summary>A setting: whether this synthesizer has a reversing sound at all.</summary>
    public bool ReverseSoundEnabled { get; set; } = true;

    /// <summary>Overall level of the engine, 0 … 1.</summary>
    public float Volume
    {
        get => _synth.Volume;
        set => _synth.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The synthesizer itself, for offline rendering (remote-car loops) and tests.</summary>
    public EngineSynth Synth => _synth;

    public AudioSource? Source => _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.Generator = _synth;
        _source.Loop = true;
        _source.SpatialBlend = 1f;
        _source.MinDistance = 8f;
        _source.MaxDistance = 250f;
        _source.DopplerLevel = 0.5f;
        _source.Bus = SoundMix.Bus(Runtime, SoundMix.EngineBus);

        // The own engine must never lose its voice to crowd noise.
        _source.Priority = 16;
    }

    protected override void OnEnable() => _source?.Play();

    protected override void OnDisable() => _source?.Stop();
}
