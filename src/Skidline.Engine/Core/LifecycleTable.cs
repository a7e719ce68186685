using System.Collections.Concurrent;
using System.Reflection;

namespace Skidline.Engine.Core;

/// <summary>
/// What a component type overrides, and its parameterless methods by name, built once per type
/// so the loop never reflects per frame.
/// </summary>
internal sealed class LifecycleTable
{
    private static readonly ConcurrentDictionary<Type, LifecycleTable> Cache = new();
    private readonly ConcurrentDictionary<string, Action<Component>?> _methods = new();
    private readonly Type _type;

    private LifecycleTable(Type type)
    {
        _type = type;
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasOnGUI = Overrides(type, nameof(Component.OnGUI));
    }

    public bool HasFixedUpdate { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasOnGUI { get; }

    public static LifecycleTable For(Type type) => Cache.GetOrAdd(type, static t => new LifecycleTable(t));

    public Action<Component>? FindMethod(string name) => _methods.GetOrAdd(name, Build, _type);

    private static Action<Component>? Build(string name, Type type)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return c => m.Invoke(c, null);
            }
        }

        return null;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
