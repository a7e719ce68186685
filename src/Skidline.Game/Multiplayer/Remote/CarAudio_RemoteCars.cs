using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Game.Multiplayer.Remote;

/// <summary>
/// The engine loop of another player's car. Its speed input comes from the motion the car receives
/// (km/h, smoothed), so pitch and volume follow the synced car. Without a recorded loop it plays the
/// engine synthesizer the own car uses, at a fixed rpm that the speed's pitch scales.
/// </summary>
public sealed class CarAudio_RemoteCars : Component
{
    public const float highPitchMultiplier = 0.25f;
    public const float maxRolloffDistance = 300f;
    public const float dopplerLevel = 1f;
    public const bool useDoppler = true;

    /// <summary>How fast the derived speed follows the received motion, per second.</summary>
    public const float SpeedSmoothing = 8f;

    /// <summary>The synthesizer's rpm at pitch 1; the loop's pitch (0.5 at rest, 1.5 at 150 km/h) moves it.</summary>
    public const float SynthRpm = 3000f;

    public SceneObject? remoteCarEngineSound;
    public List<AudioClip> highAccelClipList = [];
    public AudioClip? med_high_on_Clip;
    public AudioSource? m_HighAccel;
    public bool m_StartedSound;
    public float remoteRigidbodyVelocity;
    public float pitchMultiplier;
    public float accFadeMultiplier;

    /// <summary>The voice played when there is no loop to play; made on wake.</summary>
    public EngineSynth? engineSynth;

    private VehicleControl? _car;
    private Engine.Physics.Rigidbody? _body;
    private Vector3 _lastPosition;
    private bool _hasLast;

    protected override void Awake()
    {
        _car = GetComponentInParent<VehicleControl>();
        _body = GetComponentInParent<NetRigidbodySync>()?.Rigidbody;
        if (highAccelClipList.Count > 0)
        {
            med_high_on_Clip = highAccelClipList[Runtime.Random.Range(0, highAccelClipList.Count)];
        }
        else
        {
            // Each remote car its own engine, as each drew its own loop.
            engineSynth = new EngineSynth(EngineCharacters.At(Runtime.Random.Range(0, EngineCharacters.All.Count)), (uint)Runtime.Random.Range(1, int.MaxValue))
            {
                Rpm = SynthRpm,
                OnLoad = true,
            };
        }
    }

    protected override void Update()
    {
        TrackSpeed();
        float camDistance = _car?.CamDistance ?? float.MaxValue;
        Step(camDistance);
    }

    /// <summary>One frame of the sound rules at a squared camera distance.</summary>
    public void Step(float camDistance)
    {
        float v = remoteRigidbodyVelocity;
        const float d2 = maxRolloffDistance * maxRolloffDistance;
        pitchMultiplier = v / 150f;
        accFadeMultiplier = v / 300f;
        if (m_StartedSound && camDistance > d2)
        {
            StopSound();
        }

        if (!m_StartedSound)
        {
            if (camDistance < d2)
            {
                StartSound();
            }
            else
            {
                return;
            }
        }

        if (m_HighAccel is not { } src)
        {
            return;
        }

        float p = pitchMultiplier;
        src.Pitch = MathF.Min(6f, (6f * p) + (2f * (1f - p))) * highPitchMultiplier;
        float f = accFadeMultiplier;
        float g = (f - 0.02f) / 0.28f;
        float fade = g < 0f ? 1f : 1f - MathF.Min(g, 1f);
        float rise = 1f - MathF.Abs(f);
        src.Volume = Math.Clamp((1f - (rise * rise)) * (1f - (fade * fade)), 0f, 0.2f);
        src.DopplerLevel = useDoppler ? dopplerLevel : 0f;
        if (engineSynth is { } synth)
        {
            synth.Speed = v;
        }
    }

    private void TrackSpeed()
    {
        Vector3 pos = Transform.Position;
        float dt = Time.DeltaTime;
        if (_hasLast && dt > 0f)
        {
            // The received motion carries the car's velocity; positions arrive in bursts, and their
            // difference over one frame jumps with the network's timing.
            float kmh = (_body is { } body ? body.Velocity.Length() : Vector3.Distance(pos, _lastPosition) / dt) * 3.6f;
            float k = 1f - MathF.Exp(-SpeedSmoothing * dt);
            remoteRigidbodyVelocity += (kmh - remoteRigidbodyVelocity) * k;
        }

        _lastPosition = pos;
        _hasLast = true;
    }

    private void StartSound()
    {
        SceneObject target = remoteCarEngineSound ?? SceneObject;
        AudioSource src = target.AddComponent<AudioSource>();
        src.Clip = med_high_on_Clip;
        src.Generator = med_high_on_Clip is null ? engineSynth : null;
        src.Bus = SoundMix.Bus(Runtime, SoundMix.RemoteEngineBus);
        src.Volume = 0f;
        src.Loop = true;
        src.SpatialBlend = 1f;
        if (med_high_on_Clip is { } clip)
        {
            src.PlaybackTime = Runtime.Random.Range(0f, clip.Length);
        }

        src.Play();
        src.MinDistance = 2f;
        src.MaxDistance = maxRolloffDistance;
        src.DopplerLevel = 0f;
        m_HighAccel = src;
        m_StartedSound = true;
    }

    private void StopSound()
    {
        // Sources on this object only, as the car template puts the engine object here.
        List<AudioSource> sources = [.. SceneObject.GetComponents<AudioSource>()];
        foreach (AudioSource s in sources)
        {
            Runtime.Destroy(s);
        }

        if (remoteCarEngineSound is not null && remoteCarEngineSound != SceneObject && m_HighAccel is not null)
        {
            Runtime.Destroy(m_HighAccel);
        }

        m_HighAccel = null;
        m_StartedSound = false;
    }
}
