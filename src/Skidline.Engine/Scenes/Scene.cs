using Skidline.Engine.Core;

namespace Skidline.Engine.Scenes;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The holder of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Keeps the root lists right after a parent change.</summary>
    internal void MoveObject(SceneObject o, Scene target, bool isRoot)
    {
        _roots.Remove(o);
        if (isRoot)
        {
            target._roots.Add(o);
        }

        o.SetSceneRecursive(target);
    }

    public override string ToString() => Name;
}
