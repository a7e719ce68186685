using BenchmarkDotNet.Attributes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;

namespace Skidline.Bench.Core;

/// <summary>
/// One steady frame of 10,000 components that each run a physics step, a frame update and an after-update.
/// Divide the mean by 10,000 for the cost per component call; allocated bytes should read 0.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private GameRuntime _runtime = null!;
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        _runtime.Scenes.Register("bench", _ => { });
        _runtime.Scenes.LoadSceneNow("bench");
        for (int i = 0; i < Components; i++)
        {
            _runtime.CreateObject("o" + i).AddComponent<Spinner>();
        }

        _host = new HeadlessHost(_runtime);
        _host.Run(10); // past every Start
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step(0.02);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void FixedUpdate() => _angle += 1f;

        protected override void Update() => _angle += Time.DeltaTime;

        protected override void LateUpdate() => _angle *= 0.5f;
    }
}
