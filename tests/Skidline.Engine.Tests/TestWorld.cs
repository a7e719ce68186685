/*
 * Gives tests a running engine without a window. Building a `TestWorld` resets class-wide state,
 * creates a runtime that logs to memory and loads an empty scene, so `Create` and `Frames` can be
 * used straight away. `Recorder` is a component that turns the hooks it receives into journal
 * lines, from which tests read the order of events.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Logging;

namespace Skidline.Engine.Tests;

/// <summary>A headless runtime with an in-memory store and a captured log.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        // Comes before the new runtime is created, so the reset cannot wipe anything that the
        // runtime sets up.
        ClassWideState.ResetAll();
        Runtime = new GameRuntime(new RuntimeOptions { Log = LogWith(out MemoryLogSink sink) });
        LogSink = sink;
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.Register("Test", static _ => { });
        // Loads at once and not at the end of a frame, so a scene is active before the first
        // `Create`.
        Runtime.Scenes.LoadSceneNow("Test");
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogSink { get; }

    public SceneObject Create(string name = "obj", Transform? parent = null) => Runtime.CreateObject(name, parent);

    public void Frames(int n = 1) => Host.Run(n);

    public void Dispose() => Runtime.Dispose();

    private static DevLog LogWith(out MemoryLogSink sink)
    {
        var log = new DevLog();
        sink = new MemoryLogSink();
        log.AddSink(sink);
        return log;
    }
}

/// <summary>Writes every hook it receives to a shared journal, tagged with its name.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; to compare order between objects, give them the
    /// same list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    /// <summary>
    /// Label `a1` and hook `Awake` give the entry `a1.Awake`, the form the tests search for.
    /// </summary>
    protected void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnGUI() => Note("OnGUI");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
