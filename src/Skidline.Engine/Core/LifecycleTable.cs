/*
 * Reflects over a component type once and keeps the result for the life of the process. For hands
 * out the shared table, whose flags tell the registry which loop lists a component joins.
 * FindMethod compiles a delegate for a named method on first request and reuses it afterwards.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skidline.Engine.Core;

/// <summary>
/// What a component type overrides, and its parameterless methods by name, built once per type
/// so the loop never reflects per frame.
/// </summary>
internal sealed class LifecycleTable
{
    private static readonly ConcurrentDictionary<Type, LifecycleTable> Cache = new();
    /// <summary>
    /// A null result is stored too, so a missing name is searched for only once per type.
    /// </summary>
    private readonly ConcurrentDictionary<string, Action<Component>?> _methods = new();
    private readonly Type _type;

    private LifecycleTable(Type type)
    {
        _type = type;
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnGUI = Overrides(type, "OnGUI");
    }

    public bool HasFixedUpdate { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasOnGUI { get; }

    public static LifecycleTable For(Type type) => Cache.GetOrAdd(type, static t => new LifecycleTable(t));

    public Action<Component>? FindMethod(string name) => _methods.GetOrAdd(name, Build, _type);

    private static Action<Component>? Build(string name, Type type)
    {
        // Climbs from the most derived type because a lookup on a derived type does not return
        // private methods of its bases. The nearest void match wins; one that returns a value is
        // passed over and the climb continues.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                // Compiled once per type and name, so timers call it without reflection.
                ParameterExpression c = Expression.Parameter(typeof(Component), "c");
                return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(c, t), m), c).Compile();
            }
        }

        return null;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A hook still declared by Component itself counts as not overridden.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
