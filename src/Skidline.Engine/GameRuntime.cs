using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Display;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Random;
using Skidline.Engine.Scenes;
using Skidline.Engine.Scheduling;
using Skidline.Engine.Settings;
using Skidline.Engine.Timing;

namespace Skidline.Engine;

/// <summary>What a runtime is built from; everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The settings store; null gives an in-memory store that never touches the disk.</summary>
    public SettingsStore? Settings { get; init; }

    public DevLog? Log { get; init; }

    public int RandomSeed { get; init; } = 1;

    public ScreenState? Screen { get; init; }
}

/// <summary>
/// The game's world: time, input, scenes and their objects, templates, settings, the log and the one
/// random source, plus the systems the loop drives. A host advances it one frame at a time.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly List<EngineSystem> _systems = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(double Due, EngineObject Target)> _delayedDestroys = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _deferDepth;
    private readonly List<SceneObject> _deferred = new();
    private bool _disposed;

    [ThreadStatic]
    private static GameRuntime? t_current;

    private object?[] _classWideCells = [];

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new DevLog();
        Settings = options.Settings ?? SettingsStore.InMemory();
        Settings.AttachLog(Log);
        Random = new GameRandom(options.RandomSeed);
        Screen = options.Screen ?? new ScreenState();
        Time = new GameTime();
        Input = new InputState();
        Loop = new GameLoop(this);
        Registry = new ComponentRegistry();
        Timers = new TimerQueue();
        Routines = new RoutineRunner(Time, Loop);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
    }

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public TemplateLibrary Templates { get; }

    public SettingsStore Settings { get; }

    public DevLog Log { get; }

    public GameRandom Random { get; }

    public ScreenState Screen { get; }

    public GameLoop Loop { get; }

    /// <summary>Drives the immediate-mode GUI passes; without one, OnGUI runs once a frame.</summary>
    public IGuiPassDriver? GuiDriver { get; set; }

    /// <summary>Set when the game asks to quit; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    internal ComponentRegistry Registry { get; }

    /// <summary>Snapshots for activation walks, which hooks may change as they run.</summary>
    internal ListPool<Component> ComponentSnapshots { get; } = new();

    internal ListPool<Transform> ChildSnapshots { get; } = new();

    internal TimerQueue Timers { get; }

    internal RoutineRunner Routines { get; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public void Quit() => QuitRequested = true;

    // ---- the current runtime ----

    /// <summary>
    /// The runtime whose class-wide values (<see cref="ClassWide{T}"/>) the game's statics read on this
    /// thread: set while a runtime runs a frame, builds a scene, creates a template copy or shuts down,
    /// and by <see cref="MakeCurrent"/>. Null when none is.
    /// </summary>
    public static GameRuntime? Current => t_current;

    /// <summary>
    /// Makes this runtime current on this thread until the scope is disposed, which puts back the one
    /// before (scopes nest). Hosts and tests open one around work done outside a frame.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        GameRuntime? previous = t_current;
        t_current = this;
        return new CurrentScope(this, previous);
    }

    internal object?[] ClassWideCells => _classWideCells;

    internal void StoreClassWideCell(int slot, object cell)
    {
        if (slot >= _classWideCells.Length)
        {
            Array.Resize(ref _classWideCells, Math.Max(slot + 1, ClassWideSlots.Count));
        }

        _classWideCells[slot] = cell;
    }

    /// <summary>Restores the previously current runtime; a struct, so a frame's scope allocates nothing.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameRuntime? _runtime;
        private readonly GameRuntime? _previous;

        internal CurrentScope(GameRuntime runtime, GameRuntime? previous)
        {
            _runtime = runtime;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_runtime is not null && t_current == _runtime)
            {
                t_current = _previous;
            }
        }
    }

    // ---- systems and services ----

    /// <summary>
    /// Adds a system after every system of its phase or an earlier one. A second system of the same
    /// type is refused: two physics worlds or two mixers would each drive half the game.
    /// </summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        int at = _systems.Count;
        for (int i = 0; i < _systems.Count; i++)
        {
            EngineSystem s = _systems[i];
            if (s.GetType() == system.GetType())
            {
                throw new InvalidOperationException($"The runtime already has a {system.GetType().Name}; a system of each type is added once.");
            }

            if (at == _systems.Count && s.Phase > system.Phase)
            {
                at = i;
            }
        }

        system.Runtime = this;
        _systems.Insert(at, system);
        system.CallOnAttached();
        return system;
    }

    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Registers a platform facility by the interface the game sees (room service, asset loader).</summary>
    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    internal void ForEachSystem(Action<EngineSystem> hook) => ForEachSystem(static (s, h) => h(s), hook);

    /// <summary>Calls the hook on every system; the state argument lets a static lambda carry a value without allocating.</summary>
    internal void ForEachSystem<TState>(Action<EngineSystem, TState> hook, TState state)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                hook(_systems[i], state);
            }
            catch (Exception e)
            {
                Log.Error($"{_systems[i].GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>Runs one frame with the given real time in seconds since start.</summary>
    public void RunFrame(double realNow)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using CurrentScope current = MakeCurrent();
        Loop.RunFrame(realNow);
    }

    // ---- objects ----

    /// <summary>Creates an empty object, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        Scene scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        bool defer = _deferDepth > 0;
        var obj = new SceneObject(this, name, scene, defer);
        if (defer)
        {
            _deferred.Add(obj);
        }

        if (parent is null)
        {
            scene.AddRoot(obj);
        }
        else
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        return obj;
    }

    /// <summary>Creates a copy of a template, named after it with "(Clone)".</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        using CurrentScope current = MakeCurrent();
        using (DeferActivation())
        {
            root = CreateObject(template.Name + "(Clone)", parent);
            template.Recipe(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }

        return root;
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// While the scope is open, new objects wait; on closing, every one of them is activated in creation
    /// order, so components of a template or scene see their whole graph in Awake.
    /// </summary>
    internal IDisposable DeferActivation()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        SceneObject[] batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (SceneObject o in batch)
        {
            o.ActivationDeferred = false;
        }

        // Refresh roots of the batch first so parents activate before their children.
        foreach (SceneObject o in batch)
        {
            SceneObject? p = o.Transform.Parent?.SceneObject;
            if (p is null || Array.IndexOf(batch, p) < 0)
            {
                o.RefreshActiveInHierarchy();
            }
        }
    }

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!target.IsAlive())
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((Time.TimeAsDouble + delay, target));
            return;
        }

        if (!target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            _destroyQueue.Add(target);
        }
    }

    /// <summary>Destroys now: the object, its children and their components are torn down before this returns.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive())
        {
            return;
        }

        switch (target)
        {
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                c.TearDown();
                c.SceneObjectOrNull?.RemoveComponentFromList(c);
                break;
            default:
                // Assets (meshes, materials, textures): the backend frees their GPU copies when it sees the flag.
                target.IsDestroyed = true;
                target.IsDestroyPending = false;
                break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        // Children first, deepest last-created first, as the object's graph unwinds.
        for (int i = o.Transform.Children.Count - 1; i >= 0; i--)
        {
            DestroyObject(o.Transform.Children[i].SceneObject);
        }

        IReadOnlyList<Component> comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            comps[i].TearDown();
        }

        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        if (o.Transform.Parent is not null)
        {
            o.Transform.DetachFromParentForDestroy();
        }
        else
        {
            o.Scene.RemoveRoot(o);
        }
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    EngineObject t = _delayedDestroys[i].Target;
                    _delayedDestroys.RemoveAt(i);
                    Destroy(t);
                }
            }
        }

        // Destroys asked for by OnDestroy run in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    /// <summary>Every live component of type T in the open scenes, active objects only unless asked.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        for (int si = 0; si < OpenSceneCount; si++)
        {
            IReadOnlyList<SceneObject> roots = OpenScene(si).RootObjects;
            for (int ri = 0; ri < roots.Count; ri++)
            {
                SceneObject root = roots[ri];
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        for (int si = 0; si < OpenSceneCount; si++)
        {
            IReadOnlyList<SceneObject> roots = OpenScene(si).RootObjects;
            for (int ri = 0; ri < roots.Count; ri++)
            {
                SceneObject root = roots[ri];
                T? found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int si = 0; si < OpenSceneCount; si++)
        {
            IReadOnlyList<SceneObject> roots = OpenScene(si).RootObjects;
            for (int ri = 0; ri < roots.Count; ri++)
            {
                SceneObject root = roots[ri];
                SceneObject? found = FindTagged(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active root or descendant named <paramref name="name"/>, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int si = 0; si < OpenSceneCount; si++)
        {
            IReadOnlyList<SceneObject> roots = OpenScene(si).RootObjects;
            for (int ri = 0; ri < roots.Count; ri++)
            {
                SceneObject root = roots[ri];
                if (root.ActiveInHierarchy && root.Name == name)
                {
                    return root;
                }

                Transform? t = root.Transform.FindDeep(name);
                if (t is not null && t.SceneObject.ActiveInHierarchy)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.CompareTag(tag))
        {
            return o;
        }

        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? f = FindTagged(t.GetChild(i).SceneObject, tag);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    // The active scene, then the persistent one; walked by index so a failed search every frame allocates nothing.
    private const int OpenSceneCount = 2;

    private Scene OpenScene(int index) => index == 0 ? Scenes.ActiveScene : Scenes.Persistent;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        using CurrentScope current = MakeCurrent();
        ForEachSystem(static s => s.CallOnShutdown());
        Settings.Flush();
    }

    private sealed class DeferScope(GameRuntime runtime) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                runtime.EndDefer();
            }
        }
    }
}
