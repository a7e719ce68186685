/*
 * Checks that components keep their lifecycles when a hook removes or adds one in the middle of an
 * activation or a frame. A Fixture builds the objects and instantiates a template whose Actor
 * makes one change from a chosen hook, while the Recorders write label and hook to a shared
 * journal. Changes made in Awake or OnEnable therefore happen while the Fixture is being built,
 * and those made in Start or Update happen while frames run. Fold then reduces the journal to a
 * short string per label, which the tests compare with the expected one.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Core;

/// <summary>
/// A hook that adds or removes components while objects are being activated or run must not cost any
/// other component its lifecycle, nor give one a second.
/// </summary>
public class ActivationChangeTests
{
    // Journals per component, with repeated Updates folded: A Awake, E OnEnable, S Start, U Update,
    // D OnDisable, X OnDestroy. "" means the component never woke.
    private const string Full = "AESU";

    /// <summary>
    /// Objects: "live" (created and awake before the template), then the template's root "own" holding
    /// [before, actor, after] and its second root "pending" holding [before, after], activated after own.
    /// The actor changes the target once, in the named hook; "before" and "after" name the victim's slot.
    /// </summary>
    [Theory]
    [InlineData("Awake", "own", "before", "AEDX")]
    [InlineData("Awake", "own", "after", "")]
    [InlineData("Awake", "pending", "before", "")]
    [InlineData("Awake", "pending", "after", "")]
    [InlineData("Awake", "live", "before", "AEDX")]
    [InlineData("Awake", "live", "after", "AEDX")]
    [InlineData("OnEnable", "own", "before", "AEDX")]
    [InlineData("OnEnable", "own", "after", "")]
    [InlineData("OnEnable", "pending", "before", "")]
    [InlineData("OnEnable", "pending", "after", "")]
    [InlineData("OnEnable", "live", "before", "AEDX")]
    [InlineData("Start", "own", "before", "AESDX")]
    [InlineData("Start", "own", "after", "AEDX")]
    [InlineData("Start", "pending", "before", "AEDX")]
    [InlineData("Start", "live", "after", "AESDX")]
    [InlineData("Update", "own", "before", "AESUDX")]
    [InlineData("Update", "own", "after", "AESDX")]
    [InlineData("Update", "pending", "after", "AESDX")]
    [InlineData("Update", "live", "before", "AESUDX")]
    public void Removing_a_component_leaves_every_other_its_whole_lifecycle_once(string hook, string target, string slot, string victimJournal)
    {
        using var w = new TestWorld();
        // The removal takes effect at once, so the expected journal shows how far the victim had
        // come. With Awake, own and before, the victim is already awake and enabled and ends as
        // AEDX; with after, its turn has not come and the journal stays empty.
        var fixture = new Fixture(w, hook, target, actor => actor.Runtime.DestroyImmediate(actor.Find(target, slot)));

        // Start and Update run here. The starts of own's components come before the actor's first
        // update, so the victim own.after reads AEDX when removed from Start but AESDX when
        // removed from Update.
        w.Frames(2);

        string victim = $"{target}.{slot}";
        Assert.Equal(victimJournal, fixture.JournalOf(victim));
        // Pairing the label with its journal makes a failed comparison name the component it
        // belongs to.
        Assert.All(fixture.Labels.Where(l => l != victim), l => Assert.Equal((l, Full), (l, fixture.JournalOf(l))));
        Assert.DoesNotContain(fixture.ByLabel[victim], fixture.Objects[target].Components);
    }

    /// <summary>
    /// The newcomer is held to the same journal as the rest, AESU, whichever hook adds it and
    /// whether its object is already awake, in the middle of activation or still waiting.
    /// </summary>
    [Theory]
    [InlineData("Awake", "own")]
    [InlineData("Awake", "pending")]
    [InlineData("Awake", "live")]
    [InlineData("OnEnable", "own")]
    [InlineData("OnEnable", "pending")]
    [InlineData("Start", "own")]
    [InlineData("Start", "pending")]
    [InlineData("Start", "live")]
    [InlineData("Update", "own")]
    [InlineData("Update", "live")]
    public void An_added_component_gets_its_lifecycle_once_and_no_other_loses_any(string hook, string target)
    {
        using var w = new TestWorld();
        var fixture = new Fixture(w, hook, target, actor => actor.AddTo(target, "added"));

        // A component added in Update starts in the following frame, so a single frame would leave
        // its journal at AE.
        w.Frames(2);

        Assert.All(fixture.Labels, l => Assert.Equal((l, Full), (l, fixture.JournalOf(l))));
        // Guards against an empty success: had the actor not acted, the check above would still
        // pass for the original components.
        Assert.Contains($"{target}.added", fixture.Labels);
    }

    [Fact]
    public void An_activation_nested_inside_another_changes_its_own_object_without_disturbing_the_outer_walk()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var inner = new Template("Inner", root =>
        {
            // Kept in a local so that the actor below can remove it. These actors have no Fixture,
            // so their change must not call Find or AddTo.
            var first = root.AddComponent(new Recorder { Journal = journal, Label = "inner.first" });
            root.AddComponent(new Actor("Awake", a => a.Runtime.DestroyImmediate(first)) { Journal = journal, Label = "inner.actor" });
            root.AddComponent(new Recorder { Journal = journal, Label = "inner.last" });
        });
        var outer = new Template("Outer", root =>
        {
            root.AddComponent(new Recorder { Journal = journal, Label = "outer.first" });
            // Runs the whole inner activation inside the outer one, between outer.first and
            // outer.last. If both walks shared their position, the removal in the inner object
            // could make outer.last miss its Awake.
            root.AddComponent(new Actor("Awake", a => a.Runtime.Instantiate(inner)) { Journal = journal, Label = "outer.actor" });
            root.AddComponent(new Recorder { Journal = journal, Label = "outer.last" });
        });

        w.Runtime.Instantiate(outer);
        w.Frames(2);

        string[] labels = ["outer.first", "outer.actor", "outer.last", "inner.actor", "inner.last"];
        Assert.All(labels, l => Assert.Equal((l, Full), (l, Fold(journal, l))));
        Assert.Equal("AEDX", Fold(journal, "inner.first"));
    }

    [Fact]
    public void A_child_destroyed_while_its_parent_activates_does_not_cost_its_sibling_activation()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        // Filled in by the recipe, which finishes before any Awake, so the actor's lambda finds it
        // set when it runs.
        SceneObject? doomed = null;
        var t = new Template("Family", root =>
        {
            // The order b, a, c matters. When a removes b, c moves from index 2 to index 1, so a
            // walk that simply went on to index 2 would pass over c.
            doomed = w.Runtime.CreateObject("b", root.Transform);
            doomed.AddComponent(new Recorder { Journal = journal, Label = "b" });
            SceneObject a = w.Runtime.CreateObject("a", root.Transform);
            a.AddComponent(new Actor("Awake", x => x.Runtime.DestroyImmediate(doomed)) { Journal = journal, Label = "a" });
            SceneObject c = w.Runtime.CreateObject("c", root.Transform);
            c.AddComponent(new Recorder { Journal = journal, Label = "c" });
        });

        w.Runtime.Instantiate(t);
        w.Frames(1);

        Assert.Equal(Full, Fold(journal, "a"));
        Assert.Equal("AEDX", Fold(journal, "b"));
        Assert.Equal(Full, Fold(journal, "c"));
    }

    [Fact]
    public void A_collision_callback_that_removes_its_own_component_does_not_cost_the_next_one_the_callback()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create();
        // Removes itself during dispatch, which moves the second component into its place; the
        // second must still be called.
        var first = o.AddComponent(new Bumper(self => self.Runtime.DestroyImmediate(self)));
        var second = o.AddComponent(new Bumper(_ => { }));

        // Dispatching by hand with an empty collision keeps the test independent of a physics
        // simulation.
        w.Runtime.Loop.DispatchCollision(o, new Skidline.Engine.Physics.Collision(), CollisionPhase.Enter);

        Assert.Equal((1, 1), (first.Hits, second.Hits));
        Assert.False(first.IsAlive());
    }

    /// <summary>
    /// Picks one label's entries in journal order and folds runs of Update. Awake, OnEnable, Start,
    /// Update, Update gives AESU, while a second Awake or Start stays visible and fails the
    /// comparison. A label without entries gives an empty string.
    /// </summary>
    private static string Fold(List<string> journal, string label)
    {
        var s = new System.Text.StringBuilder();
        foreach (string entry in journal)
        {
            // Labels contain dots themselves, so the last one is the divider: own.before.Awake
            // splits into own.before and Awake. An entry without a dot would make the slice throw.
            int dot = entry.LastIndexOf('.');
            if (entry[..dot] != label)
            {
                continue;
            }

            char code = entry[(dot + 1)..] switch
            {
                "Awake" => 'A',
                "OnEnable" => 'E',
                "Start" => 'S',
                "Update" => 'U',
                "OnDisable" => 'D',
                "OnDestroy" => 'X',
                _ => '\0',
            };
            // Hooks without a code, such as LateUpdate, are dropped before this comparison, so
            // updates from successive frames still count as neighbours.
            if (code != '\0' && !(code == 'U' && s.Length > 0 && s[^1] == 'U'))
            {
                s.Append(code);
            }
        }

        return s.ToString();
    }

    private sealed class Bumper(Action<Bumper> onHit) : Component
    {
        public int Hits { get; private set; }

        protected override void OnCollisionEnter(Skidline.Engine.Physics.Collision collision)
        {
            Hits++;
            onHit(this);
        }
    }

    private sealed class Fixture
    {
        private readonly List<string> _journal = new();

        /// <summary>
        /// Activates the template before returning, so the collections and the actor's Fixture
        /// property must be usable while the constructor is still running.
        /// </summary>
        public Fixture(TestWorld w, string hook, string target, Action<Actor> change)
        {
            SceneObject live = w.Create("live");
            Objects["live"] = live;
            Add(live, "before");
            Add(live, "after");
            var t = new Template("Own", own =>
            {
                // An object must be in Objects before Add is called for it, because Add finds the
                // label's first half there.
                Objects["own"] = own;
                Add(own, "before");
                var actor = own.AddComponent(new Actor(hook, change) { Journal = _journal, Label = "own.actor", Fixture = this });
                // The actor goes into Labels, so its own lifecycle is checked, but not into
                // ByLabel, so Find cannot return it.
                Labels.Add(actor.Label);
                Add(own, "after");
                SceneObject pending = w.Runtime.CreateObject("pending");
                Objects["pending"] = pending;
                Add(pending, "before");
                Add(pending, "after");
            });
            w.Runtime.Instantiate(t);
        }

        public Dictionary<string, SceneObject> Objects { get; } = new();

        public List<string> Labels { get; } = new();

        public Dictionary<string, Component> ByLabel { get; } = new();

        public string JournalOf(string label) => Fold(_journal, label);

        /// <summary>
        /// Also called by the actor in the middle of a run; the new label then joins those the test
        /// checks. Throws if the object is not in Objects.
        /// </summary>
        public void Add(SceneObject o, string slot)
        {
            string label = $"{Objects.First(kv => kv.Value == o).Key}.{slot}";
            Labels.Add(label);
            ByLabel[label] = o.AddComponent(new Recorder { Journal = _journal, Label = label });
        }
    }

    /// <summary>
    /// Journals each hook through the base class first and makes the change afterwards, so its own
    /// entry precedes whatever the change causes.
    /// </summary>
    private sealed class Actor(string hook, Action<Actor> change) : Recorder
    {
        private bool _done;

        public Fixture? Fixture { get; init; }

        public Component Find(string target, string slot) => Fixture!.ByLabel[$"{target}.{slot}"];

        public void AddTo(string target, string slot) => Fixture!.Add(Fixture.Objects[target], slot);

        protected override void Awake()
        {
            base.Awake();
            Act("Awake");
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Act("OnEnable");
        }

        protected override void Start()
        {
            base.Start();
            Act("Start");
        }

        protected override void Update()
        {
            base.Update();
            Act("Update");
        }

        private void Act(string now)
        {
            if (!_done && now == hook)
            {
                // Set before the change, so hooks that run because of it, or the Update of the
                // next frame, cannot repeat it.
                _done = true;
                change(this);
            }
        }
    }
}
