using Skidline.Engine.Audio;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Sounds;

/// <summary>How each of the game's sounds is made. Loops are exactly seamless; one-shots start at once and end in silence.</summary>
internal static class ClipRecipes
{
    private const int LoopFade = ClipSynth.Rate / 20;

    /// <summary>Tyre squeal on tarmac: a wavering tone over band-passed noise.</summary>
    public static AudioClip Squeal(string name, uint seed)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(2f);
        var x = new float[n + LoopFade];
        BandPass a = default;
        BandPass b = default;
        double phase = 0;
        float wobble = 0f;
        float amp = 1f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)ClipSynth.Rate;
            wobble += (r.Noise() - wobble) * 0.0008f;
            float hz = 1050f + (120f * MathF.Sin(t * 5.3f)) + (260f * wobble);
            phase += hz / ClipSynth.Rate;
            amp += (r.Range(0.6f, 1f) - amp) * 0.0005f;
            float tone = MathF.Sin((float)(phase % 1.0) * ClipSynth.TwoPi) + (0.3f * MathF.Sin((float)(phase * 2 % 1.0) * ClipSynth.TwoPi));
            float noise = a.Process(r.Noise(), hz * 1.1f, 6f) + (0.5f * b.Process(r.Noise(), 2600f, 2f));
            x[i] = (tone * 0.45f * amp) + (noise * 0.9f);
        }

        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.Normalize(loop, 0.8f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>A loose-surface slide: broadband scrape with a surface-coloured band.</summary>
    public static AudioClip Scrape(string name, uint seed, float bandHz, float grit)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(2f);
        var x = new float[n + LoopFade];
        BandPass band = default;
        float lp = 0f;
        float swell = 0.7f;
        float k = ClipSynth.OnePole(900f);
        for (int i = 0; i < x.Length; i++)
        {
            swell += (r.Range(0.4f, 1f) - swell) * 0.0004f;
            float w = r.Noise();
            lp += (w - lp) * k;
            float grain = r.Range(0f, 1f) < grit * 0.01f ? r.Noise() * 3f : 0f;
            x[i] = ((band.Process(w, bandHz, 1.2f) * 1.2f) + (lp * 0.8f) + grain) * swell;
        }

        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.RemoveDc(loop);
        ClipSynth.Normalize(loop, 0.75f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>Rolling noise: a low roar, a surface band and sparse grains (stones, blades, sand).</summary>
    public static AudioClip Rolling(string name, uint seed, float roarHz, float bandHz, float bandLevel, float grainsPerSecond)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(2f);
        var x = new float[n + LoopFade];
        BandPass band = default;
        float roar = 0f;
        float roar2 = 0f;
        float k = ClipSynth.OnePole(roarHz);
        float grainLevel = 0f;
        float grainDecay = MathF.Exp(-1f / (0.004f * ClipSynth.Rate));
        float grainChance = grainsPerSecond / ClipSynth.Rate;
        for (int i = 0; i < x.Length; i++)
        {
            float w = r.Noise();
            roar += (w - roar) * k;
            roar2 += (roar - roar2) * k;
            if (r.Range(0f, 1f) < grainChance)
            {
                grainLevel = r.Range(0.3f, 1f);
            }

            grainLevel *= grainDecay;
            x[i] = (roar2 * 4f) + (band.Process(w, bandHz, 0.9f) * bandLevel) + (r.Noise() * grainLevel * 0.8f);
        }

        ClipSynth.HighPass(x, 35f);
        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.RemoveDc(loop);

        // Half the skids' level: the wheels share one volume rule, and rolling is the quieter of the two.
        ClipSynth.Normalize(loop, 0.35f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>A hard crash: a noise blast, a falling body thump and ringing metal, with glass on some.</summary>
    public static AudioClip Crash(string name, uint seed, float seconds, bool glass)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(seconds);
        var x = new float[n];
        int partials = 7;
        var hz = new float[partials];
        var decay = new float[partials];
        var level = new float[partials];
        for (int p = 0; p < partials; p++)
        {
            hz[p] = r.Range(380f, 3200f);
            decay[p] = r.Range(0.08f, 0.45f);
            level[p] = r.Range(0.05f, 0.25f);
        }

        float lp = 0f;
        double thump = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)ClipSynth.Rate;
            float blast = r.Noise() * MathF.Exp(-t / 0.06f);
            lp += (blast - lp) * 0.25f;
            float body = MathF.Exp(-t / 0.12f);
            thump += (45f + (70f * MathF.Exp(-t / 0.05f))) / ClipSynth.Rate;
            float y = (blast * 0.5f) + (lp * 1.2f) + (MathF.Sin((float)(thump % 1.0) * ClipSynth.TwoPi) * body * 0.9f);
            for (int p = 0; p < partials; p++)
            {
                y += level[p] * MathF.Sin(ClipSynth.TwoPi * hz[p] * t) * MathF.Exp(-t / decay[p]);
            }

            if (glass && t > 0.05f && r.Range(0f, 1f) < 0.0015f * MathF.Exp(-t / 0.3f))
            {
                y += r.Noise() * 0.6f;
            }

            // Debris rattling on after the hit.
            y += r.Noise() * 0.08f * MathF.Exp(-t / 0.35f) * (r.Range(0f, 1f) < 0.05f ? 3f : 0.3f);
            x[i] = y * Fade(i, n);
        }

        ClipSynth.Normalize(x, 0.95f);
        return ClipSynth.Clip(name, x);
    }

    /// <summary>A soft bump: a short low thud with a muffled tick.</summary>
    public static AudioClip Bump(string name, uint seed, float thudHz, float seconds)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(seconds);
        var x = new float[n];
        float lp = 0f;
        float k = ClipSynth.OnePole(700f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)ClipSynth.Rate;
            lp += ((r.Noise() * MathF.Exp(-t / 0.015f)) - lp) * k;
            float thud = MathF.Sin(ClipSynth.TwoPi * thudHz * t * (1f - (0.3f * t / seconds))) * MathF.Exp(-t / (seconds * 0.3f));
            x[i] = ((thud * 0.9f) + (lp * 2f)) * Fade(i, n);
        }

        ClipSynth.Normalize(x, 0.7f);
        return ClipSynth.Clip(name, x);
    }

    /// <summary>The boost: a jet-like rush over a low roar.</summary>
    public static AudioClip Boost(string name, uint seed)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(2f);
        var x = new float[n + LoopFade];
        BandPass hiss = default;
        BandPass mid = default;
        float roar = 0f;
        float k = ClipSynth.OnePole(160f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)ClipSynth.Rate;
            float w = r.Noise();
            roar += (w - roar) * k;
            float flutter = 0.85f + (0.15f * MathF.Sin(ClipSynth.TwoPi * 7f * t));
            x[i] = ((hiss.Process(w, 4200f, 0.7f) * 0.8f) + (mid.Process(w, 1300f, 1.5f) * 0.6f) + (roar * 3f)) * flutter;
        }

        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.Normalize(loop, 0.8f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>Wind past a moving car: a low buffet and a breathy band that swell slowly, no tone.</summary>
    public static AudioClip Wind(string name, uint seed)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(3f);
        var x = new float[n + LoopFade];
        BandPass breath = default;
        float buffet = 0f;
        float buffet2 = 0f;
        float k = ClipSynth.OnePole(90f);
        float gust = 0.7f;
        for (int i = 0; i < x.Length; i++)
        {
            gust += (r.Range(0.3f, 1f) - gust) * 0.00015f;
            float w = r.Noise();
            buffet += (w - buffet) * k;
            buffet2 += (buffet - buffet2) * k;
            x[i] = ((buffet2 * 6f) + (breath.Process(w, 500f + (700f * gust), 0.8f) * 0.7f)) * gust;
        }

        ClipSynth.HighPass(x, 35f);
        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.RemoveDc(loop);
        ClipSynth.Normalize(loop, 0.7f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>A siren loop: a square-ish tone whose pitch follows <paramref name="pitchAt"/> over one period.</summary>
    public static AudioClip Siren(string name, float period, Func<float, float> pitchAt)
    {
        int n = ClipSynth.Frames(period);

        // Stretch the pitch a hair so the period holds a whole number of cycles: the loop closes in phase.
        double cycles = 0;
        for (int i = 0; i < n; i++)
        {
            cycles += pitchAt(i / (float)n) / ClipSynth.Rate;
        }

        double stretch = Math.Max(1, Math.Round(cycles)) / cycles;
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float p = (float)(phase % 1.0) * ClipSynth.TwoPi;

            // Odd harmonics of a horn driver, band-limited.
            x[i] = MathF.Sin(p) + (MathF.Sin(3f * p) / 3f) + (MathF.Sin(5f * p) / 6f) + (MathF.Sin(7f * p) / 12f);
            phase += pitchAt(i / (float)n) * stretch / ClipSynth.Rate;
        }

        ClipSynth.Normalize(x, 0.7f);
        return ClipSynth.Clip(name, x);
    }

    /// <summary>A gear change: a dry click and a short clunk.</summary>
    public static AudioClip GearShift(string name, uint seed)
    {
        var r = new ClipSynth(seed);
        int n = ClipSynth.Frames(0.18f);
        var x = new float[n];
        BandPass click = default;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)ClipSynth.Rate;
            float c = click.Process(r.Noise(), 3500f, 3f) * MathF.Exp(-t / 0.006f);
            float clunk = MathF.Sin(ClipSynth.TwoPi * 140f * t) * MathF.Exp(-t / 0.03f) * (t > 0.02f ? 1f : 0f);
            x[i] = ((c * 1.5f) + (clunk * 0.8f)) * Fade(i, n);
        }

        ClipSynth.Normalize(x, 0.6f);
        return ClipSynth.Clip(name, x);
    }

    /// <summary>An engine character rendered on load as a loop of a whole number of engine cycles.</summary>
    public static AudioClip EngineLoop(string name, EngineCharacter character, uint seed)
    {
        // 3600 rpm is 30 engine cycles a second: two seconds hold exactly 60, so every tone closes.
        var synth = new EngineSynth(character, seed) { Rpm = 3600f, OnLoad = true, Speed = 120f, TopSpeed = 300f };
        var warm = new float[ClipSynth.Rate / 2];
        synth.Render(warm, ClipSynth.Rate, 1f);
        int n = ClipSynth.Frames(2f);
        var x = new float[n + LoopFade];
        synth.Render(x, ClipSynth.Rate, 1f);
        float[] loop = ClipSynth.Loop(x, n, LoopFade);
        ClipSynth.Normalize(loop, 0.8f);
        return ClipSynth.Clip(name, loop);
    }

    /// <summary>A 5 ms fade at the end of a one-shot so it never stops on a click.</summary>
    private static float Fade(int i, int n)
    {
        int tail = ClipSynth.Rate / 200;
        return i >= n - tail ? (n - i) / (float)tail : 1f;
    }
}
