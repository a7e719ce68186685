/*
 * Lets audio tests run without sound hardware and inspect the samples that came out. AudioFixture
 * builds a TestWorld and adds an AudioSystem that plays into a CaptureDevice; stepping the world
 * pumps the device, which pulls the frames due from the mixer into Left and Right. Tests add
 * sources, call Play themselves, step, then read those lists directly or through Level and
 * Frequency.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Audio;

/// <summary>Keeps every mixed frame, pulled in step with simulated time like the WAV sink.</summary>
internal sealed class CaptureDevice(int sampleRate = 48000) : IAudioDevice
{
    private AudioMixer? _mixer;
    private SimulatedClock _clock;

    public int SampleRate { get; } = sampleRate;

    public List<float> Left { get; } = new();

    public List<float> Right { get; } = new();

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double realtimeSeconds)
    {
        int frames = _clock.FramesDue(realtimeSeconds, SampleRate);
        if (frames == 0 || _mixer is null)
        {
            return;
        }

        // The mix is interleaved stereo: frame i has its left sample at 2i and its right at 2i +
        // 1.
        var buffer = new float[frames * 2];
        _mixer.Mix(buffer);
        for (int i = 0; i < frames; i++)
        {
            Left.Add(buffer[i * 2]);
            Right.Add(buffer[(i * 2) + 1]);
        }
    }

    public void Dispose()
    {
    }
}

/// <summary>A headless world with audio captured in memory and clip makers for the tests.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const int Rate = 48000;

    public AudioFixture(int maxVoices = AudioSystem.DefaultMaxVoices)
    {
        Device = new CaptureDevice(Rate);
        // World comes from its property initializer, which runs before this body.
        Audio = World.Runtime.AddSystem(new AudioSystem(Device, maxVoices));
    }

    public TestWorld World { get; } = new();

    public CaptureDevice Device { get; }

    public AudioSystem Audio { get; }

    /// <summary>Frames per headless step (1/60 s).</summary>
    public static int FramesPerStep => Rate / 60;

    public AudioListener AddListener(Vector3 position)
    {
        SceneObject o = World.Create("Listener");
        o.Transform.Position = position;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Playback is left to the caller, so a test can set the bus, pitch or priority before Play.
    /// </summary>
    public AudioSource AddSource(AudioClip clip, Vector3 position, bool loop = true, float spatialBlend = 0f)
    {
        SceneObject o = World.Create("Source");
        o.Transform.Position = position;
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatialBlend;
        return s;
    }

    public void Seconds(double seconds) => World.Host.RunFor(seconds);

    public void Frames(int n) => World.Frames(n);

    /// <summary>
    /// A flat level makes a captured sample a direct reading of the gain applied to it.
    /// </summary>
    public static AudioClip Constant(float value, float seconds = 1f, int rate = Rate) =>
        new("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Phase starts at zero, so a whole number of cycles, such as 100 Hz for 0.5 s, loops without a
    /// jump.
    /// </summary>
    public static AudioClip Sine(float hz, float seconds = 1f, int rate = Rate, float amplitude = 0.5f)
    {
        int n = (int)Math.Round(seconds * rate);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        return new AudioClip("sine", data, 1, rate);
    }

    /// <summary>Mean absolute level of a stretch of samples.</summary>
    public static float Level(List<float> samples, int start, int count)
    {
        // The stretch must lie inside the list and count must be above zero, since zero would give
        // NaN.
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += Math.Abs(samples[i]);
        }

        return (float)(sum / count);
    }

    /// <summary>Frequency from upward zero crossings over a stretch.</summary>
    public static double Frequency(List<float> samples, int start, int count, int rate = Rate)
    {
        int first = -1;
        int last = -1;
        int crossings = 0;
        for (int i = start + 1; i < start + count; i++)
        {
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                if (first < 0)
                {
                    first = i;
                }
                else
                {
                    crossings++;
                }

                last = i;
            }
        }

        // The first crossing opens the span and each later one closes a period: at 48000,
        // crossings at 48, 96 and 144 give 2 * 48000 / 96 = 1000 Hz. Fewer than two crossings give
        // 0.
        return crossings == 0 ? 0 : crossings * rate / (double)(last - first);
    }

    public void Dispose() => World.Dispose();
}
