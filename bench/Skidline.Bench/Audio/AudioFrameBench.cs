using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;

namespace Skidline.Bench.Audio;

/// <summary>
/// One headless frame of a runtime whose only work is audio: 32 moving positional sources and a listener
/// handed to the mixer, one frame of samples mixed into a WAV sink on a null stream, positions read back.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private GameRuntime _runtime = null!;
    private HeadlessHost _host = null!;
    private readonly List<Transform> _moving = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        _runtime.AddSystem(new AudioSystem(new WavAudioSink(Stream.Null)));
        _runtime.Scenes.Register("Bench", static _ => { });
        _runtime.Scenes.LoadSceneNow("Bench");
        _runtime.CreateObject("ears").AddComponent<AudioListener>();
        var data = new float[48000];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = 0.2f * MathF.Sin(i * 0.03f);
        }

        var clip = new AudioClip("loop", data, 1, 48000);
        for (int i = 0; i < 32; i++)
        {
            SceneObject o = _runtime.CreateObject("src" + i);
            o.Transform.Position = new Vector3(i, 0, 10);
            AudioSource s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Priority = i * 8;
            s.Play();
            _moving.Add(o.Transform);
        }

        _host = new HeadlessHost(_runtime);
        _host.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].Position += new Vector3(0, 0, 0.1f);
        }

        _host.Step();
    }
}
