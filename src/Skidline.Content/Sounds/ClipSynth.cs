using Skidline.Engine.Audio;

namespace Skidline.Content.Sounds;

/// <summary>
/// Small building blocks for making clips in code: seeded noise, filters, envelopes, and a cross-fade that
/// turns any stretch into a seamless loop. Everything is deterministic for a seed.
/// </summary>
internal sealed class ClipSynth(uint seed)
{
    public const int Rate = 48000;
    public const float TwoPi = MathF.PI * 2f;

    private uint _state = seed == 0 ? 1u : seed;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>White noise in −1 … 1 (xorshift).</summary>
    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return ((_state >> 8) * (1f / 8388608f)) - 1f;
    }

    /// <summary>A uniform value in <paramref name="min"/> … <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((Noise() * 0.5f) + 0.5f) * (max - min);

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    public static float OnePole(float hz) => 1f - MathF.Exp(-TwoPi * hz / Rate);

    /// <summary>A one-pole high-pass in place: low-passed noise reaches down to 0 Hz, which no speaker plays and the limiter would chase.</summary>
    public static void HighPass(float[] x, float hz)
    {
        float k = OnePole(hz);
        float lp = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            lp += (x[i] - lp) * k;
            x[i] -= lp;
        }
    }

    /// <summary>Takes out the mean of a loop: low-passed noise drifts, and an offset would thump at every start and stop.</summary>
    public static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v;
        }

        float mean = x.Length == 0 ? 0f : (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (float v in x)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= k;
        }
    }

    /// <summary>
    /// A seamless loop of <paramref name="frames"/> from a render of frames + fade: the head is cross-faded
    /// with what follows the end, so the last sample leads straight into the first.
    /// </summary>
    public static float[] Loop(float[] render, int frames, int fade)
    {
        if (render.Length < frames + fade)
        {
            throw new ArgumentException("The render must run a fade past the loop.", nameof(render));
        }

        var y = new float[frames];
        Array.Copy(render, y, frames);
        for (int i = 0; i < fade; i++)
        {
            float w = (i + 0.5f) / fade;
            float a = MathF.Sqrt(w);
            float b = MathF.Sqrt(1f - w);
            y[i] = (render[i] * a) + (render[frames + i] * b);
        }

        return y;
    }

    public static AudioClip Clip(string name, float[] data) => new(name, data, 1, Rate);
}

/// <summary>A two-pole band-pass (constant peak gain), cheap enough to retune every sample.</summary>
internal struct BandPass
{
    private float _z1;
    private float _z2;

    public float Process(float x, float hz, float q)
    {
        float w = ClipSynth.TwoPi * Math.Clamp(hz, 10f, (ClipSynth.Rate / 2f) - 100f) / ClipSynth.Rate;
        float alpha = MathF.Sin(w) / (2f * q);
        float cos = MathF.Cos(w);
        float a0 = 1f + alpha;
        float b0 = alpha / a0;
        float a1 = -2f * cos / a0;
        float a2 = (1f - alpha) / a0;

        // Transposed direct form II with b1 = 0, b2 = −b0.
        float y = (b0 * x) + _z1;
        _z1 = (-a1 * y) + _z2;
        _z2 = (-b0 * x) - (a2 * y);
        return y;
    }
}
