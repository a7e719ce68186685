/*
 * Checks that a ClassWide value behaves like a static kept separately for each GameRuntime. Value
 * works on the runtime current on the calling thread, which MakeCurrent sets for the length of a
 * scope, while ValueIn names the runtime and needs no scope. The tests cover fresh defaults, scene
 * loads, nested scopes and threads. The two static fields are shared by the tests, which stay
 * apart by creating their own runtimes.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;

namespace Skidline.Engine.Tests.Core;

public class ClassWideTests
{
    private static readonly ClassWide<int> Score = new("ClassWideTests.Score", 7);
    /// <summary>
    /// A factory rather than a value, so that two runtimes do not end up sharing one mutable list.
    /// </summary>
    private static readonly ClassWide<List<string>> Names = new("ClassWideTests.Names", static () => new List<string>());

    [Fact]
    public void Two_runtimes_keep_their_own_values_and_a_new_runtime_starts_fresh()
    {
        using var a = new GameRuntime();
        using var b = new GameRuntime();
        using (a.MakeCurrent())
        {
            Score.Value = 41;
            Names.Value.Add("a");
        }

        using (b.MakeCurrent())
        {
            Assert.Equal(7, Score.Value);
            Assert.Empty(Names.Value);
            Score.Value = 3;
        }

        // Read after both scopes have closed: the values belong to the runtimes and not to the
        // scopes.
        Assert.Equal(41, Score.ValueIn(a));
        Assert.Equal(["a"], Names.ValueIn(a));
        Assert.Equal(3, Score.ValueIn(b));
        Assert.NotSame(Names.ValueIn(a), Names.ValueIn(b));

        using var fresh = new GameRuntime();
        Assert.Equal(7, Score.ValueIn(fresh));
        Assert.Empty(Names.ValueIn(fresh));
    }

    [Fact]
    public void A_runtime_is_current_in_its_frames_and_scene_builds_and_values_outlive_scene_loads()
    {
        using var runtime = new GameRuntime();
        var seen = new List<GameRuntime?>();
        runtime.Scenes.Register("One", _ =>
        {
            seen.Add(GameRuntime.Current);
            Score.Value++;
        });
        runtime.Scenes.Register("Two", _ => seen.Add(GameRuntime.Current));
        runtime.Scenes.LoadSceneNow("One");
        runtime.Scenes.LoadSceneNow("Two");
        new HeadlessHost(runtime).Run(2);

        Assert.Equal([runtime, runtime], seen);
        // The default 7 plus the one increment in scene One; loading Two did not reset it.
        Assert.Equal(8, Score.ValueIn(runtime));
    }

    [Fact]
    public void Scopes_nest_and_put_back_the_runtime_before()
    {
        using var outer = new GameRuntime();
        using var inner = new GameRuntime();
        using (outer.MakeCurrent())
        {
            using (inner.MakeCurrent())
            {
                Assert.Same(inner, GameRuntime.Current);
                // A frame run inside a scope must leave that scope's runtime current when it ends.
                inner.RunFrame(0.1);
                Assert.Same(inner, GameRuntime.Current);
            }

            Assert.Same(outer, GameRuntime.Current);
        }
    }

    [Fact]
    public void Using_a_value_with_no_current_runtime_fails_and_names_it()
    {
        Exception? read = null;
        Exception? write = null;
        // A new thread starts with no current runtime, whatever other tests left on this one.
        // Exceptions are captured there and asserted here after Join.
        var thread = new Thread(() =>
        {
            read = Record.Exception(() => Score.Value);
            write = Record.Exception(() => Score.Value = 1);
        });
        thread.Start();
        thread.Join();

        Assert.Contains("ClassWideTests.Score", Assert.IsType<InvalidOperationException>(read).Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(write);
    }

    [Fact]
    public void Another_thread_does_not_see_this_threads_runtime()
    {
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        // Starts as null, the expected result too, so the assertion fails only if the thread saw a
        // runtime.
        GameRuntime? other = null;
        var thread = new Thread(() => other = GameRuntime.Current);
        thread.Start();
        thread.Join();

        Assert.Same(runtime, GameRuntime.Current);
        Assert.Null(other);
    }
}
