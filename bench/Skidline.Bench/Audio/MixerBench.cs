using BenchmarkDotNet.Attributes;
using Skidline.Engine.Audio;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Bench.Audio;

/// <summary>
/// Cost of the software mixer: one second of 48 kHz stereo audio, mixed in device-sized buffers, with N
/// voices of a kind. Divide by N for the cost per voice; a second of audio per second of time is one core.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Rate = 48000;
    private const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * AudioMixer.Channels];
    private AudioMixer _mixer = null!;

    [Params(1, 32)]
    public int Voices { get; set; }

    [Params("clip", "engine")]
    public string Kind { get; set; } = "clip";

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(Rate);
        var data = new float[Rate * 2];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = 0.3f * MathF.Sin(i * 0.05f);
        }

        var clip = new AudioClip("tone", data, 1, 44100);
        lock (_mixer.Gate)
        {
            for (int v = 0; v < Voices; v++)
            {
                var voice = new MixerVoice
                {
                    Loop = true,
                    TargetLeft = 0.02f,
                    TargetRight = 0.03f,
                    Position = v * 997,
                };
                if (Kind == "engine")
                {
                    voice.Generator = new EngineSynth(EngineCharacters.At(v % EngineCharacters.All.Count)) { Rpm = 2500f + (v * 100f), OnLoad = true };
                }
                else
                {
                    voice.Samples = clip.RawData;
                    voice.Frames = clip.Samples;
                    voice.Step = (44100.0 / Rate) * (0.9 + (v * 0.01));
                }

                _mixer.AddVoice(voice);
            }
        }

        OneBuffer();
    }

    /// <summary>One second of audio: 47 buffers of 1024 frames (48,128 frames).</summary>
    [Benchmark]
    public void OneSecond()
    {
        for (int i = 0; i < Rate / BufferFrames; i++)
        {
            _mixer.Mix(_buffer);
        }
    }

    /// <summary>One device buffer; its allocated bytes are the bytes per mixed buffer.</summary>
    [Benchmark]
    public void OneBuffer() => _mixer.Mix(_buffer);
}
