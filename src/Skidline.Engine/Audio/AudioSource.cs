using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Audio;

/// <summary>
/// Plays a clip (or a generator) from its object's position. Settings take effect on the next frame's
/// mix; the play position and <see cref="IsPlaying"/> follow the mixer as of the end of the last frame.
/// Without an <see cref="AudioSystem"/> in the runtime a source keeps its state but never advances.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioGenerator? _generator;
    private AudioSystem? _system;
    private bool _playing;
    private bool _restart;
    private double _position;
    private int _passes;
    private bool _seekPending;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private Vector3 _velocity;

    internal MixerVoice Voice { get; } = new();

    internal bool Registered { get; set; }

    /// <summary>How loud the last frame would have made it, mute aside; ranks it for the voice limit.</summary>
    internal float Audibility { get; set; }

    /// <summary>The clip to play. Giving a different clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>A synthesizer to play instead of a clip; it always loops.</summary>
    public IAudioGenerator? Generator
    {
        get => _generator;
        set
        {
            if (ReferenceEquals(_generator, value))
            {
                return;
            }

            Stop();
            _generator = value;
        }
    }

    public float Volume
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    } = 1f;

    /// <summary>Playback speed: 2 is an octave up. Kept between 0 and 3.</summary>
    public float Pitch
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 3f);
    } = 1f;

    public bool Loop { get; set; }

    /// <summary>The group this source is mixed in; its gain scales the source's volume. Null: no group gain.</summary>
    public AudioBus? Bus { get; set; }

    /// <summary>Silences the source while it keeps playing: the position moves on.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the source is switched on.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 is flat (no distance, pan or Doppler), 1 fully positional.</summary>
    public float SpatialBlend
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance
    {
        get;
        set => field = MathF.Max(0f, value);
    } = 1f;

    public float MaxDistance
    {
        get;
        set => field = MathF.Max(0f, value);
    } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Volume over distance / <see cref="MaxDistance"/>, used with <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AudioCurve? CustomRolloff { get; set; }

    /// <summary>Scales the Doppler shift, 0 (none) … 5.</summary>
    public float DopplerLevel
    {
        get;
        set => field = Math.Clamp(value, 0f, 5f);
    } = 1f;

    /// <summary>0 is the most important, 256 the least; the least important lose their voice first.</summary>
    public int Priority
    {
        get;
        set => field = Math.Clamp(value, 0, 256);
    } = 128;

    public bool IsPlaying => _playing;

    /// <summary>
    /// Passes of a looping clip played to their end since the last <see cref="Play"/>: where a one-shot
    /// would have stopped, so a switch that waits for the clip's end can wait on a seamless loop too.
    /// </summary>
    public int LoopsCompleted => _passes;

    /// <summary>Play position in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float PlaybackTime
    {
        get => _clip is null ? 0f : (float)(_position / _clip.Frequency);
        set
        {
            if (_clip is null)
            {
                return;
            }

            PlaybackSample = (int)Math.Round(Math.Max(0, value) * _clip.Frequency);
        }
    }

    /// <summary>Play position in sample frames of the clip.</summary>
    public int PlaybackSample
    {
        get => (int)_position;
        set
        {
            if (_clip is null)
            {
                return;
            }

            _position = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
            _seekPending = true;
        }
    }

    /// <summary>The source's velocity as the last mix saw it (metres per second).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Plays from the start (or from a position set while stopped). A source switched off cannot play.</summary>
    public void Play()
    {
        if (_clip is null && _generator is null)
        {
            return;
        }

        // Judged by the flags, not by OnEnable having run: a sibling may start it while the object activates.
        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Audio source on '{Name}' cannot play while it or its object is switched off.");
            return;
        }

        if (_playing)
        {
            _position = 0;
            _seekPending = false;
        }

        _passes = 0;
        _playing = true;
        _restart = true;
        _system ??= Runtime.GetSystem<AudioSystem>();
        _system?.Register(this);
    }

    internal void Attach(AudioSystem system)
    {
        _system = system;
        system.Register(this);
    }

    public void Stop()
    {
        _playing = false;
        _restart = false;
        _position = 0;
        _passes = 0;
        _seekPending = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>Copies the settings into the voice; called under the mixer's lock. Returns the audible gain.</summary>
    internal float WriteVoice(in ListenerState listener, float dt, int outputRate)
    {
        MixerVoice v = Voice;
        if (_restart)
        {
            _restart = false;
            v.Ended = false;
            v.Passes = 0;
            v.SnapGains = true;
            v.Position = _seekPending ? _position : 0;
            _seekPending = false;
            _hasLastPosition = false;
        }
        else if (_seekPending)
        {
            v.Position = _position;
            _seekPending = false;
        }

        v.Generator = _generator;
        if (_generator is null && _clip is not null)
        {
            v.Samples = _clip.RawData;
            v.Channels = _clip.Channels;
            v.Frames = _clip.Samples;
        }

        v.Loop = Loop;

        Vector3 position = Transform.Position;
        if (_hasLastPosition && dt > 0f)
        {
            _velocity = AudioMath.TrackedVelocity(_lastPosition, position, dt);
        }

        _lastPosition = position;
        _hasLastPosition = true;

        float blend = SpatialBlend;
        float gain = Volume * (Bus?.Gain ?? 1f);
        float pan = 0f;
        float doppler = 1f;
        if (blend > 0f)
        {
            Vector3 offset = position - listener.Position;
            float distance = offset.Length();
            float attenuation = AudioMath.Attenuation(RolloffMode, CustomRolloff, distance, MinDistance, MaxDistance);
            gain *= 1f + ((attenuation - 1f) * blend);
            if (distance > 1e-4f)
            {
                Vector3 dir = offset / distance;
                pan = Vector3.Dot(dir, listener.Right) * blend;
                float d = AudioMath.DopplerFactor(dir, _velocity, listener.Velocity, DopplerLevel);
                doppler = 1f + ((d - 1f) * blend);
            }
        }

        float audible = gain;
        if (Mute)
        {
            gain = 0f;
        }

        AudioMath.Pan(pan, out float left, out float right);
        v.TargetLeft = gain * left;
        v.TargetRight = gain * right;
        float pitch = Pitch * doppler;
        v.GeneratorPitch = pitch;
        double rate = _clip is null ? 1.0 : _clip.Frequency / (double)outputRate;
        v.Step = rate * pitch;
        return audible;
    }

    /// <summary>Takes the mixer's position back; called under the mixer's lock. False once a one-shot has ended.</summary>
    internal bool ReadVoice()
    {
        if (!_playing)
        {
            return false;
        }

        if (_restart)
        {
            return _playing;
        }

        if (Voice.Ended)
        {
            Voice.Ended = false;
            _playing = false;
            _position = 0;
            _passes = 0;
            return false;
        }

        if (!_seekPending)
        {
            _position = Voice.Position;
        }

        _passes = Voice.Passes;
        return _playing;
    }
}
