using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Logging;

namespace Skidline.TestSupport;

/// <summary>A headless runtime with an in-memory store and a captured log.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly GameRuntime.CurrentScope _current;

    /// <summary>The world's runtime is current on the creating thread until disposal, so a test reads the game's statics of this world.</summary>
    public TestWorld()
    {
        Runtime = new GameRuntime(new RuntimeOptions { Log = LogWith(out MemoryLogSink sink) });
        _current = Runtime.MakeCurrent();
        LogSink = sink;
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.Register("Test", static _ => { });
        Runtime.Scenes.LoadSceneNow("Test");
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogSink { get; }

    public SceneObject Create(string name = "obj", Transform? parent = null) => Runtime.CreateObject(name, parent);

    public void Frames(int n = 1) => Host.Run(n);

    /// <summary>Stops being this thread's current runtime early: a world a fixture keeps across tests, which its frames still make current.</summary>
    public void LeaveCurrent() => _current.Dispose();

    public void Dispose()
    {
        Runtime.Dispose();
        _current.Dispose();
    }

    private static DevLog LogWith(out MemoryLogSink sink)
    {
        var log = new DevLog();
        sink = new MemoryLogSink();
        log.AddSink(sink);
        return log;
    }
}

