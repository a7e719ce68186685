/*
 * Exercises scene loading through the runtime's `Scenes`: `LoadSceneNow` acts within the call,
 * `LoadScene` waits for the end of the frame, and `LoadSceneAsync` returns a handle that can hold
 * activation back. `WithScenes` registers scenes A and B, and the `Recorder` objects they create
 * write their hooks to a journal the test can read. Each test loads A first and then asks for B or
 * for a name that was not registered.
 */
using System.Collections;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// The registered builders run when their scene loads, not here, so the journal is empty on
    /// return. The caller owns the world and has to dispose it.
    /// </summary>
    private static TestWorld WithScenes(List<string> journal)
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register("A", _ =>
        {
            w.Create("a1").AddComponent(new Recorder { Journal = journal, Label = "a1" });
            w.Create("a2");
        });
        w.Runtime.Scenes.Register("B", _ =>
        {
            w.Create("b1").AddComponent(new Recorder { Journal = journal, Label = "b1" });
            w.Create("b2");
            w.Create("b3");
        });
        return w;
    }

    [Fact]
    public void Loading_replaces_every_root_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var journal = new List<string>();
        using TestWorld w = WithScenes(journal);
        w.Runtime.Scenes.LoadSceneNow("A");
        SceneObject keeper = w.Create("keeper");
        w.Runtime.Scenes.KeepAcrossLoads(keeper);
        // Taken while A is still active, because after the load `RootObjects` belongs to B.
        SceneObject a1 = w.Runtime.Scenes.ActiveScene.RootObjects[0];
        w.Frames(1);

        Assert.True(w.Runtime.Scenes.LoadScene("B"));
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene.Name); // not before the frame ends
        w.Frames(1);

        Assert.Equal("B", w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(["b1", "b2", "b3"], w.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.False(a1.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.Contains("a1.OnDestroy", journal);
        // The old scene is torn down before the new one wakes. A missing `b1.Awake` would give
        // index -1 and fail the comparison too.
        Assert.True(journal.IndexOf("a1.OnDestroy") < journal.IndexOf("b1.Awake"));
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene()
    {
        var journal = new List<string>();
        using TestWorld w = WithScenes(journal);
        w.Runtime.Scenes.LoadSceneNow("A");
        w.Host.RunFor(1);
        Assert.InRange(w.Runtime.Time.TimeSinceLevelLoad, 0.99f, 1.02f);
        w.Runtime.Scenes.LoadScene("B");
        w.Frames(1);
        // Exactly zero, since the load happens at the end of the frame and no later frame has
        // added time.
        Assert.Equal(0f, w.Runtime.Time.TimeSinceLevelLoad);
    }

    [Fact]
    public void Async_load_reports_progress_then_done_and_can_hold_activation()
    {
        var journal = new List<string>();
        using TestWorld w = WithScenes(journal);
        w.Runtime.Scenes.LoadSceneNow("A");
        SceneLoadHandle h = w.Runtime.Scenes.LoadSceneAsync("B");
        h.AllowSceneActivation = false;
        w.Frames(5);
        Assert.False(h.IsDone);
        // While activation is held, progress stops at 0.9 and the handle does not become done.
        Assert.Equal(0.9f, h.Progress);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene.Name);

        h.AllowSceneActivation = true;
        w.Frames(1);
        Assert.True(h.IsDone);
        Assert.Equal(1f, h.Progress);
        Assert.Equal("B", w.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_routine_polling_an_async_load_sees_it_finish()
    {
        var journal = new List<string>();
        using TestWorld w = WithScenes(journal);
        w.Runtime.Scenes.LoadSceneNow("A");
        SceneObject loader = w.Create("loader");
        // Without this the loader would be destroyed along with A, and its routine would end
        // before seeing the handle finish.
        w.Runtime.Scenes.KeepAcrossLoads(loader);
        var progress = new List<float>();
        loader.AddComponent<Host>().StartRoutine(Poll(w.Runtime.Scenes.LoadSceneAsync("B"), progress));
        w.Frames(6);

        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count >= 2);
        // Sorting must not change the list, so progress never goes backwards; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        var journal = new List<string>();
        using TestWorld w = WithScenes(journal);
        w.Runtime.Scenes.LoadSceneNow("A");
        Assert.False(w.Runtime.Scenes.LoadScene("Nowhere"));
        // An unknown name still yields a handle, with `Failed` set, so callers can test it without
        // a null check.
        Assert.True(w.Runtime.Scenes.LoadSceneAsync("Nowhere").Failed);
        w.Frames(2);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene.Name);
        Assert.True(w.LogSink.Contains(Skidline.Engine.Logging.LogLevel.Error, "Nowhere"));
    }

    private static IEnumerator Poll(SceneLoadHandle h, List<float> progress)
    {
        while (!h.IsDone)
        {
            progress.Add(h.Progress);
            yield return null;
        }

        // Records the final value after the loop has seen `IsDone`; the test reads it as the last
        // entry and expects 1.
        progress.Add(h.Progress);
    }

    private sealed class Host : Component
    {
    }
}
