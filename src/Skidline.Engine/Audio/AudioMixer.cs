namespace Skidline.Engine.Audio;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats. Whoever pulls samples (a device callback on its
/// own thread, or the WAV sink on the main thread) calls <see cref="Mix"/>; the main thread changes voices
/// only inside <see cref="Gate"/>. The sum is scaled by the master volume and then goes through a peak
/// limiter with a soft knee, so loud moments bend instead of clipping. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;

    /// <summary>Gains and generators are updated per block of at most this many frames.</summary>
    public const int BlockFrames = 512;

    /// <summary>The master limiter's ceiling: −1 dBFS. No sample of the mix goes above it.</summary>
    public const float LimiterCeiling = 0.891251f;

    /// <summary>Where the limiter starts to bend the level: −6 dBFS; below it the mix passes untouched.</summary>
    public const float LimiterKnee = 0.5f;

    /// <summary>How fast the limiter lets go after a peak, in seconds (time constant).</summary>
    public const float LimiterRelease = 0.15f;

    private readonly float[] _mono = new float[BlockFrames];
    private readonly float _release;
    private float _envelope;
    private MixerVoice[] _voices = new MixerVoice[64];
    private int _count;
    private float _master = 1f;

    public AudioMixer(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
        _release = MathF.Exp(-1f / (LimiterRelease * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Held while voices change and while a buffer is mixed.</summary>
    public Lock Gate { get; } = new();

    /// <summary>The global volume the mix is scaled by, ahead of the limiter; set under <see cref="Gate"/>, ramped per block.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal int VoiceCount => _count;

    /// <summary>Frames mixed or advanced since creation.</summary>
    public long FramesMixed { get; private set; }

    internal void ClearVoices()
    {
        Array.Clear(_voices, 0, _count);
        _count = 0;
    }

    internal void AddVoice(MixerVoice voice)
    {
        if (_count == _voices.Length)
        {
            Array.Resize(ref _voices, _voices.Length * 2);
        }

        _voices[_count++] = voice;
    }

    /// <summary>Fills <paramref name="interleaved"/> (left, right, left, …) with the next frames of the mix.</summary>
    public void Mix(Span<float> interleaved)
    {
        lock (Gate)
        {
            int frames = interleaved.Length / Channels;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(BlockFrames, frames - done);
                MixBlock(interleaved.Slice(done * Channels, n * Channels), n);
                done += n;
            }

            interleaved[(frames * Channels)..].Clear();
            FramesMixed += frames;
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without producing sound (no device).</summary>
    public void Advance(int frames)
    {
        lock (Gate)
        {
            for (int i = 0; i < _count; i++)
            {
                AdvanceVoice(_voices[i], frames);
            }

            _master = MasterVolume;
            FramesMixed += frames;
        }
    }

    private void MixBlock(Span<float> output, int n)
    {
        output.Clear();
        for (int i = 0; i < _count; i++)
        {
            MixerVoice v = _voices[i];
            if (v.Ended)
            {
                continue;
            }

            if (!v.Audible)
            {
                AdvanceVoice(v, n);
                continue;
            }

            if (v.SnapGains)
            {
                v.GainLeft = v.TargetLeft;
                v.GainRight = v.TargetRight;
                v.SnapGains = false;
            }

            if (v.Generator is not null)
            {
                MixGenerator(v, output, n);
            }
            else if (v.Channels == 2)
            {
                MixStereo(v, output, n);
            }
            else
            {
                MixMono(v, output, n);
            }

            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
        }

        float m0 = _master;
        float m1 = MasterVolume;
        float dm = (m1 - m0) / n;
        float m = m0;
        float env = _envelope;
        for (int f = 0; f < n; f++)
        {
            m += dm;
            int j = f * Channels;
            float l = output[j] * m;
            float r = output[j + 1] * m;

            // Linked stereo peak follower: instant attack, so the gain is never late for a peak.
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : peak + ((env - peak) * _release);
            if (env > LimiterKnee)
            {
                float g = KneeCurve(env) / env;
                l *= g;
                r *= g;
            }

            output[j] = l;
            output[j + 1] = r;
        }

        _envelope = env < 1e-9f ? 0f : env;
        _master = m1;
    }

    private void MixGenerator(MixerVoice v, Span<float> output, int n)
    {
        Span<float> mono = _mono.AsSpan(0, n);
        v.Generator!.Render(mono, SampleRate, v.GeneratorPitch);
        float gl = v.GainLeft;
        float gr = v.GainRight;
        float dl = (v.TargetLeft - gl) / n;
        float dr = (v.TargetRight - gr) / n;
        for (int f = 0; f < n; f++)
        {
            gl += dl;
            gr += dr;
            float x = mono[f];
            output[f * 2] += x * gl;
            output[(f * 2) + 1] += x * gr;
        }
    }

    private static void MixMono(MixerVoice v, Span<float> output, int n)
    {
        float[]? s = v.Samples;
        int len = v.Frames;
        if (s is null || len == 0)
        {
            v.Ended = true;
            return;
        }

        double pos = v.Position;
        double step = v.Step;
        bool loop = v.Loop;
        float gl = v.GainLeft;
        float gr = v.GainRight;
        float dl = (v.TargetLeft - gl) / n;
        float dr = (v.TargetRight - gr) / n;
        for (int f = 0; f < n; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float a = s[i0];
            float b = i1 < len ? s[i1] : (loop ? s[0] : 0f);
            float x = a + ((b - a) * frac);
            gl += dl;
            gr += dr;
            output[f * 2] += x * gl;
            output[(f * 2) + 1] += x * gr;
            pos += step;
            if (pos >= len)
            {
                if (!loop)
                {
                    v.Ended = true;
                    pos = 0;
                    break;
                }

                v.Passes++;
                pos = Wrap(pos, len);
            }
        }

        v.Position = pos;
    }

    private static void MixStereo(MixerVoice v, Span<float> output, int n)
    {
        float[]? s = v.Samples;
        int len = v.Frames;
        if (s is null || len == 0)
        {
            v.Ended = true;
            return;
        }

        double pos = v.Position;
        double step = v.Step;
        bool loop = v.Loop;
        float gl = v.GainLeft;
        float gr = v.GainRight;
        float dl = (v.TargetLeft - gl) / n;
        float dr = (v.TargetRight - gr) / n;
        for (int f = 0; f < n; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len)
            {
                i1 = loop ? 0 : -1;
            }

            float al = s[i0 * 2];
            float ar = s[(i0 * 2) + 1];
            float bl = i1 >= 0 ? s[i1 * 2] : 0f;
            float br = i1 >= 0 ? s[(i1 * 2) + 1] : 0f;
            gl += dl;
            gr += dr;
            output[f * 2] += (al + ((bl - al) * frac)) * gl;
            output[(f * 2) + 1] += (ar + ((br - ar) * frac)) * gr;
            pos += step;
            if (pos >= len)
            {
                if (!loop)
                {
                    v.Ended = true;
                    pos = 0;
                    break;
                }

                v.Passes++;
                pos = Wrap(pos, len);
            }
        }

        v.Position = pos;
    }

    private static void AdvanceVoice(MixerVoice v, int frames)
    {
        if (v.Ended || v.Generator is not null)
        {
            return;
        }

        if (v.Frames == 0)
        {
            v.Ended = true;
            return;
        }

        double pos = v.Position + (v.Step * frames);
        if (pos >= v.Frames)
        {
            if (!v.Loop)
            {
                v.Ended = true;
                pos = 0;
            }
            else
            {
                v.Passes += (int)(pos / v.Frames);
                pos = Wrap(pos, v.Frames);
            }
        }

        v.Position = pos;
    }

    private static double Wrap(double pos, int len)
    {
        pos %= len;
        return pos < 0 ? pos + len : pos;
    }

    /// <summary>
    /// Level out for an envelope level in: straight up to the knee, then bending toward the ceiling without
    /// reaching it. Concave, so the gain (out / in) only falls as the envelope rises and no sample passes the ceiling.
    /// </summary>
    internal static float KneeCurve(float level)
    {
        if (level <= LimiterKnee)
        {
            return level;
        }

        // A hair under the ceiling: the gain is applied in floats, and rounding must not step over it.
        const float range = (LimiterCeiling * 0.999f) - LimiterKnee;
        return LimiterKnee + (range * MathF.Tanh((level - LimiterKnee) / range));
    }
}
