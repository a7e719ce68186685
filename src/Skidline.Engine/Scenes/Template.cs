using Skidline.Engine.Core;

namespace Skidline.Engine.Scenes;

/// <summary>A named recipe that builds a fresh object graph under the root it is given.</summary>
public sealed class Template(string name, Action<SceneObject> recipe)
{
    public string Name { get; } = name;

    internal Action<SceneObject> Recipe { get; } = recipe;

    public override string ToString() => Name;
}

/// <summary>Every template of the run by name, in registration order.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly List<Template> _all = new();

    public IReadOnlyList<Template> All => _all;

    public Template Register(string name, Action<SceneObject> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var t = new Template(name, recipe);
        if (_byName.TryGetValue(name, out Template? old))
        {
            _all.Remove(old);
        }

        _byName[name] = t;
        _all.Add(t);
        return t;
    }

    public bool TryGet(string name, out Template template)
    {
        bool ok = _byName.TryGetValue(name, out Template? t);
        template = t!;
        return ok;
    }

    public Template? Get(string name) => _byName.GetValueOrDefault(name);
}
