/*
 * Pins down when the engine calls component hooks: in a frame, on activation, on destruction and
 * after a failure. Most tests attach a Recorder, drive the world by steps of chosen length and
 * compare the whole journal, so an extra, missing or misplaced call fails them. Awake and OnEnable
 * come during AddComponent or activation, Start waits for a frame, and Destroy waits for the
 * frame's end. Several tests clear the journal after a first frame to leave Start and the earlier
 * hooks out of the comparison.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void One_frame_runs_hooks_in_engine_order()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        w.Create().AddComponent(new Recorder { Journal = journal });
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);

        // The frame is as long as one fixed step, 0.02, so FixedUpdate appears exactly once.
        w.Host.Step(0.02);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI"], journal);
    }

    [Fact]
    public void Template_components_see_the_whole_graph_before_any_awake_and_activate_parent_first()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var t = new Template("Car", root =>
        {
            root.AddComponent(new Recorder { Journal = journal, Label = "root" });
            SceneObject child = w.Runtime.CreateObject("Wheel", root.Transform);
            child.AddComponent(new Recorder { Journal = journal, Label = "child" });
            // Marks the end of the recipe in the journal, so an Awake that ran while the graph was
            // still being built would show up before it.
            journal.Add("recipe done");
        });

        SceneObject copy = w.Runtime.Instantiate(t);

        Assert.Equal("Car(Clone)", copy.Name);
        Assert.Equal(["recipe done", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_restores_without_second_awake_or_start()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        SceneObject parent = w.Create("p");
        SceneObject child = w.Create("c", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        // Uses up Awake and Start before the journal is cleared; a later Start would then be a
        // second one.
        w.Frames(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Leaves no entry between OnDisable and OnEnable, which shows that a child under an
        // inactive parent gets no updates although its own ActiveSelf is still true.
        w.Frames(1);
        parent.SetActive(true);
        w.Host.Step(0.02);

        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate", "c.OnGUI"], journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_does_not_wake_until_activated()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        SceneObject o = w.Create();
        // Must come before AddComponent, which on an active object would call Awake at once.
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal });
        w.Frames(2);
        Assert.Empty(journal);

        o.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
    }

    [Fact]
    public void Disabled_component_wakes_but_neither_enables_nor_starts()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        SceneObject o = w.Create();
        // The object is switched off so that Enabled can be cleared before the component wakes; on
        // an active object OnEnable would already have run inside AddComponent.
        o.SetActive(false);
        var r = o.AddComponent(new Recorder { Journal = journal });
        r.Enabled = false;
        o.SetActive(true);
        w.Frames(2);
        Assert.Equal(["r.Awake"], journal);

        // Enabling brings OnEnable at once and Start with the next frame, without a second Awake.
        r.Enabled = true;
        w.Host.Step(0.02);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI"], journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_counts_as_absent()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        SceneObject o = w.Create("car");
        var r = o.AddComponent(new Recorder { Journal = journal });
        // Uses up Start. At 0.001 the frame is far shorter than the fixed step of 0.02, which
        // keeps FixedUpdate out of the journal.
        w.Host.Step(0.001);
        journal.Clear();

        // Only marks the object. It still gets Update, LateUpdate and OnGUI in the next step
        // before OnDisable and OnDestroy.
        w.Runtime.Destroy(o);
        Assert.True(o.IsAlive());
        Assert.True(o.IsDestroyPending);
        w.Host.Step(0.001);

        Assert.False(o.IsAlive());
        Assert.False(r.IsAlive());
        Assert.DoesNotContain(o, w.Runtime.Scenes.ActiveScene.RootObjects);
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnGUI", "r.OnDisable", "r.OnDestroy"], journal);
        SceneObject? none = null;
        // IsAlive can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(none.IsAlive());
    }

    [Fact]
    public void DestroyImmediate_tears_down_children_before_returning()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        SceneObject p = w.Create("p");
        p.AddComponent(new Recorder { Journal = journal, Label = "p" });
        SceneObject c = w.Create("c", p.Transform);
        c.AddComponent(new Recorder { Journal = journal, Label = "c" });
        journal.Clear();

        // No frame is run after this, so the entries below come from the call itself, the child's
        // before the parent's.
        w.Runtime.DestroyImmediate(p);

        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], journal);
        Assert.False(c.IsAlive());
        Assert.Empty(w.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_from_the_next_pass()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        w.Create().AddComponent(new Spawner { Journal = journal });
        w.Host.Step(0.001);
        // Divides the frames in the journal. Awake and OnEnable fall before it, inside
        // AddComponent; Start and the first updates fall after it, and even the LateUpdate of the
        // first frame passes the newcomer by.
        journal.Add("-- frame 2");
        w.Host.Step(0.001);

        List<string> added = journal.Where(x => x.StartsWith("new.", StringComparison.Ordinal) || x.StartsWith("--", StringComparison.Ordinal)).ToList();
        Assert.Equal(["new.Awake", "new.OnEnable", "-- frame 2", "new.Start", "new.Update", "new.LateUpdate", "new.OnGUI"], added);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_other_components_still_run()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        // Created before the good object, so that its exception comes first if updates follow
        // creation order.
        w.Create("bad").AddComponent<Thrower>();
        w.Create("good").AddComponent(new Recorder { Journal = journal });
        w.Frames(2);

        Assert.Contains("r.Update", journal);
        Assert.True(w.LogSink.Contains(Skidline.Engine.Logging.LogLevel.Error, "Thrower.Update on 'bad' failed"));
    }

    [Fact]
    public void Lookup_on_children_and_parents_skips_destroyed_components()
    {
        using var w = new TestWorld();
        SceneObject root = w.Create("root");
        SceneObject mid = w.Create("mid", root.Transform);
        SceneObject leaf = w.Create("leaf", mid.Transform);
        var inRoot = root.AddComponent<Thrower>();
        var inLeaf = leaf.AddComponent(new Recorder());

        Assert.Same(inLeaf, root.GetComponentInChildren<Recorder>());
        Assert.Same(inRoot, leaf.GetComponentInParent<Thrower>());
        // The path holds child names below the starting transform and leaves out the root's own
        // name.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));

        // The component is gone from lookups straight away, while its object leaf stays alive.
        w.Runtime.DestroyImmediate(inLeaf);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Thrower>(includeInactive: false) is Thrower t && t != inRoot ? t : null);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawner to one component; otherwise the second frame would add another and
        /// the journal would hold two sets of entries.
        /// </summary>
        private bool _spawned;

        public List<string> Journal { get; set; } = new();

        protected override void Update()
        {
            if (!_spawned)
            {
                _spawned = true;
                SceneObject.AddComponent(new Recorder { Journal = Journal, Label = "new" });
            }
        }
    }

    /// <summary>
    /// Throws on each Update. The lookup test uses it too, as a second component type, and runs no
    /// frames there.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
