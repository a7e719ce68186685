using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Audio;

/// <summary>
/// The engine's audio: once a frame, after every object has moved, it hands the playing sources to the
/// mixer (positions, gains, Doppler, which voices are heard), lets the device take its share and reads the
/// play positions back. One device, one mixer, one listener.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.Platform;

    public const int DefaultMaxVoices = 32;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioSource> _ranked = new();
    private Vector3 _lastListenerPosition;
    private bool _hasListenerPosition;
    private Vector3 _listenerVelocity;
    private double _lastRealtime = double.NaN;

    public AudioSystem(IAudioDevice? device = null, int maxVoices = DefaultMaxVoices)
    {
        Device = device ?? new NullAudioDevice();
        Mixer = new AudioMixer(Device.SampleRate);
        MaxVoices = maxVoices;
    }

    public IAudioDevice Device { get; }

    public AudioMixer Mixer { get; }

    /// <summary>Voices mixed at once; past it the least important sources play on silently.</summary>
    public int MaxVoices
    {
        get;
        set => field = Math.Max(1, value);
    }

    /// <summary>The global listener volume (the same value <see cref="AudioListener.SetVolume"/> sets).</summary>
    public float MasterVolume
    {
        get => ListenerVolume.Of(Runtime).Value;
        set => AudioListener.SetVolume(Runtime, value);
    }

    /// <summary>The player's own volume (0 … 1) on the mix, under the listener volume the game sets.</summary>
    public float PlayerGain
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    } = 1f;

    /// <summary>Sources playing after the last frame, heard or not.</summary>
    public int PlayingCount => _sources.Count;

    /// <summary>Sources heard in the last frame's mix.</summary>
    public int AudibleCount { get; private set; }

    /// <summary>The listener in use: the first one switched on, or null (the ears sit at the origin).</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    protected override void OnAttached()
    {
        Device.Start(Mixer);

        // Listeners switched on and sources started before the system was added still count.
        foreach (AudioListener l in Runtime.FindObjectsOfType<AudioListener>())
        {
            if (l.IsActiveAndEnabled)
            {
                l.Attach(this);
            }
        }

        foreach (AudioSource s in Runtime.FindObjectsOfType<AudioSource>())
        {
            if (s.IsPlaying)
            {
                s.Attach(this);
            }
        }
    }

    internal void Register(AudioSource source)
    {
        if (!source.Registered)
        {
            source.Registered = true;
            _sources.Add(source);
        }
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    protected override void OnEndOfFrame()
    {
        double now = Runtime.Time.RealtimeAsDouble;
        float dt = double.IsNaN(_lastRealtime) ? 0f : (float)(now - _lastRealtime);
        _lastRealtime = now;
        WriteVoices(dt);
        Device.Pump(now);
        ReadVoices();
    }

    protected override void OnShutdown()
    {
        lock (Mixer.Gate)
        {
            Mixer.ClearVoices();
        }

        Device.Dispose();
    }

    private void WriteVoices(float dt)
    {
        ListenerState listener = CurrentListener(dt);
        lock (Mixer.Gate)
        {
            Mixer.ClearVoices();
            _ranked.Clear();
            for (int i = _sources.Count - 1; i >= 0; i--)
            {
                AudioSource s = _sources[i];
                if (!s.IsPlaying || !s.IsAlive())
                {
                    s.Registered = false;
                    _sources.RemoveAt(i);
                    continue;
                }

                s.Audibility = s.WriteVoice(listener, dt, Mixer.SampleRate);
                _ranked.Add(s);
                Mixer.AddVoice(s.Voice);
            }

            if (_ranked.Count > MaxVoices)
            {
                _ranked.Sort(ImportanceOrder.Instance);
            }

            int heard = 0;
            for (int i = 0; i < _ranked.Count; i++)
            {
                bool audible = i < MaxVoices;
                MixerVoice v = _ranked[i].Voice;
                if (audible && !v.Audible)
                {
                    v.SnapGains = true;
                }

                v.Audible = audible;
                heard += audible ? 1 : 0;
            }

            AudibleCount = heard;
            Mixer.MasterVolume = MasterVolume * PlayerGain;
        }
    }

    private void ReadVoices()
    {
        lock (Mixer.Gate)
        {
            for (int i = _sources.Count - 1; i >= 0; i--)
            {
                AudioSource s = _sources[i];
                if (!s.ReadVoice())
                {
                    s.Registered = false;
                    _sources.RemoveAt(i);
                }
            }
        }
    }

    private ListenerState CurrentListener(float dt)
    {
        AudioListener? l = null;
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i].IsAlive())
            {
                l = _listeners[i];
                break;
            }
        }

        if (l is null)
        {
            _hasListenerPosition = false;
            _listenerVelocity = Vector3.Zero;
            return ListenerState.Origin;
        }

        Vector3 p = l.Transform.Position;
        if (_hasListenerPosition && dt > 0f)
        {
            _listenerVelocity = AudioMath.TrackedVelocity(_lastListenerPosition, p, dt);
        }

        _lastListenerPosition = p;
        _hasListenerPosition = true;
        return new ListenerState(p, l.Transform.Right, _listenerVelocity);
    }

    /// <summary>Most important first: lower priority number, then louder as heard.</summary>
    private sealed class ImportanceOrder : IComparer<AudioSource>
    {
        public static readonly ImportanceOrder Instance = new();

        public int Compare(AudioSource? a, AudioSource? b)
        {
            int c = a!.Priority.CompareTo(b!.Priority);
            return c != 0 ? c : b.Audibility.CompareTo(a.Audibility);
        }
    }
}
