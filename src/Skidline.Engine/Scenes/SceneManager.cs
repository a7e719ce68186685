using Skidline.Engine.Core;

namespace Skidline.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder. A load replaces every open scene at the end of the frame;
/// objects kept across loads live on in a scene of their own.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Task>> _preparations = new(StringComparer.Ordinal);
    private readonly List<SceneLoadHandle> _pending = new();
    private readonly GameRuntime _runtime;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene(PersistentSceneName, persistent: true);
    }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Raised after a scene has been built and its objects activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
        _preparations.Remove(name);
    }

    /// <summary>
    /// As <see cref="Register(string, Action{Scene})"/>, with work that runs off the main thread before the
    /// scene is built: a load starts it (or finds it under way) and the open scene runs on meanwhile. The scene
    /// is still built on the frame it would be without it, waiting for what is left of the work, so a run
    /// on a manual clock loads on the same frame however fast the machine is.
    /// </summary>
    public void Register(string name, Action<Scene> builder, Func<Task> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        Register(name, builder);
        _preparations[name] = prepare;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Starts a scene's off-thread work ahead of its load (a menu that knows which scene comes next); the
    /// load later finds it under way or done. Nothing happens for a scene without such work.
    /// </summary>
    public void PrepareAhead(string name) => _ = Prepare(name);

    /// <summary>Loads the named scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return false;
        }

        var handle = new SceneLoadHandle(name) { FramesLoading = int.MaxValue / 2, Preparation = Prepare(name) };
        _pending.Add(handle);
        return true;
    }

    /// <summary>Starts loading over the next frames; poll the handle from a routine.</summary>
    public SceneLoadHandle LoadSceneAsync(string name)
    {
        var handle = new SceneLoadHandle(name);
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            handle.Failed = true;
            return handle;
        }

        handle.Preparation = Prepare(name);
        _pending.Add(handle);
        return handle;
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null);
        }

        obj.Scene.MoveObject(obj, Persistent, isRoot: true);
    }

    /// <summary>Builds a scene at once in place of the open ones (the host's first scene, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out Action<Scene>? builder))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        Finish(Prepare(name), name);
        Swap(name, builder);
    }

    private Task? Prepare(string name)
    {
        if (!_preparations.TryGetValue(name, out Func<Task>? prepare))
        {
            return null;
        }

        try
        {
            return prepare();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Preparing scene '{name}' failed: {e.Message}");
            return null;
        }
    }

    // A failed preparation only costs time: the scene builds what it lacks itself.
    private void Finish(Task? preparation, string name)
    {
        if (preparation is null)
        {
            return;
        }

        try
        {
            preparation.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Preparing scene '{name}' failed: {e.Message}");
        }
    }

    internal void ProcessEndOfFrame()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // The newest load that may activate wins; older ones are superseded.
        for (int i = 0; i < _pending.Count; i++)
        {
            SceneLoadHandle h = _pending[i];
            h.FramesLoading++;
            h.Progress = Math.Min(0.9f, h.FramesLoading * 0.45f);
        }

        SceneLoadHandle? ready = null;
        foreach (SceneLoadHandle h in _pending)
        {
            if (h.FramesLoading >= 2 && h.AllowSceneActivation)
            {
                ready = h;
            }
        }

        if (ready is null)
        {
            return;
        }

        // A loop, not a lambda: a captured local would allocate on every call of this method.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            SceneLoadHandle h = _pending[i];
            if (h == ready || (h.FramesLoading >= 2 && h.AllowSceneActivation))
            {
                _pending.RemoveAt(i);
            }
        }

        Finish(ready.Preparation, ready.SceneName);
        Swap(ready.SceneName, _builders[ready.SceneName]);
        ready.Progress = 1f;
        ready.IsDone = true;
    }

    private void Swap(string name, Action<Scene> builder)
    {
        using GameRuntime.CurrentScope current = _runtime.MakeCurrent();
        Scene old = ActiveScene;
        for (int i = old.RootObjects.Count - 1; i >= 0; i--)
        {
            _runtime.DestroyImmediate(old.RootObjects[i]);
        }

        old.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        _runtime.Time.MarkSceneLoaded();
        using (_runtime.DeferActivation())
        {
            builder(scene);
        }

        SceneLoaded?.Invoke(scene);
    }
}
