using Skidline.Engine.Hosting;
using Skidline.Engine.Scenes;

namespace Skidline.Engine.Core;

/// <summary>
/// An object in a scene: name, tag, layer, active flag, components and a <see cref="Transform"/>.
/// Create one with <see cref="GameRuntime.CreateObject"/>; it joins the active scene as a root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(GameRuntime runtime, string name, Scene scene, bool deferActivation)
    {
        Runtime = runtime;
        _name = name;
        Scene = scene;
        Transform = new Transform(this);
        ActivationDeferred = deferActivation;
        _activeInHierarchy = !deferActivation;
    }

    public GameRuntime Runtime { get; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Tags.Untagged;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active: only then do its components run.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>While a template or scene is being built, activation waits until the build is complete.</summary>
    internal bool ActivationDeferred { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object first, then its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        if (c.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy)
        {
            c.HandleObjectActivated();
        }
    }

    internal void RemoveComponentFromList(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        // A root keeps its own scene; a child follows its new root's scene.
        Transform root = Transform.Root;
        Scene.MoveObject(this, root == Transform ? Scene : root.SceneObject.Scene, root == Transform);
        RefreshActiveInHierarchy();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (Transform c in Transform.Children)
        {
            c.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes the effective active state here and below, firing enable and disable hooks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed)
        {
            return;
        }

        bool parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !ActivationDeferred;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;

            // Walk a snapshot: a hook may add or remove components. One added meanwhile was activated as it
            // attached; one removed meanwhile is destroyed or gone from this object and is skipped.
            List<Component> components = Runtime.ComponentSnapshots.Rent(_components);
            try
            {
                foreach (Component c in components)
                {
                    if (c.IsDestroyed || c.SceneObjectOrNull != this)
                    {
                        continue;
                    }

                    if (now)
                    {
                        c.HandleObjectActivated();
                    }
                    else
                    {
                        c.HandleObjectDeactivated();
                    }

                    if (IsDestroyed || _activeInHierarchy != now)
                    {
                        return;
                    }
                }
            }
            finally
            {
                Runtime.ComponentSnapshots.Return(components);
            }
        }

        // A child reparented meanwhile was refreshed by the move; refreshing it again changes nothing.
        List<Transform> children = Runtime.ChildSnapshots.Rent(Transform.Children);
        try
        {
            foreach (Transform child in children)
            {
                child.SceneObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Runtime.ChildSnapshots.Return(children);
        }
    }
}
