/*
 * Runs a named public instance method on each component of a scene object that has a fitting one,
 * found by reflection. Invoke asks Find component by component; the lookup is cached by type, name
 * and argument count, while argument types are checked on each call. A method that throws is
 * logged and the remaining components still get the call.
 */
using System.Reflection;
using Skidline.Engine.Core;

namespace Skidline.Rooms.Client;

/// <summary>Calls a remote call's method by name on the components of the object, with the arguments' types.</summary>
internal static class RpcDispatch
{
    /// <summary>
    /// A null value records a miss, so the type is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static void Invoke(SceneObject obj, string method, object?[] args, Skidline.Engine.Logging.DevLog log)
    {
        bool found = false;
        // Looped over a copy, so a called method may add or remove components.
        foreach (Component c in obj.Components.ToArray())
        {
            if (Find(c.GetType(), method, args) is not { } m)
            {
                continue;
            }

            found = true;
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                log.Error($"rooms: {c.GetType().Name}.{method} failed: {e.InnerException?.Message}");
            }
        }

        if (!found)
        {
            log.Warning($"rooms: no component of '{obj.Name}' takes {method}({string.Join(", ", args.Select(a => a?.GetType().Name))})");
        }
    }

    private static MethodInfo? Find(Type type, string method, object?[] args)
    {
        var key = (type, method, args.Length);
        if (!Cache.TryGetValue(key, out MethodInfo? m))
        {
            m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            Cache[key] = m;
        }

        if (m is null)
        {
            return null;
        }

        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            // A null argument passes for any parameter; others must already be of its type, so an
            // int does not fit a float.
            if (args[i] is { } a && !ps[i].ParameterType.IsInstanceOfType(a))
            {
                return null;
            }
        }

        return m;
    }
}
