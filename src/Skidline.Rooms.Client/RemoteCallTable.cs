using System.Reflection;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;

namespace Skidline.Rooms.Client;

/// <summary>
/// The remote calls this client lets run on receipt, resolved once: each rule's method on its receiving
/// component type with the exact argument types. A call that matches no rule runs nothing.
/// </summary>
internal sealed class RemoteCallTable
{
    /// <summary>Distinct sender and name pairs logged at most; past it refusals are only counted.</summary>
    public const int MaxLoggedRefusals = 256;

    private readonly Dictionary<string, Entry[]> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<(int Sender, string Name)> _logged = [];

    public RemoteCallTable(IReadOnlyList<RemoteCallRule> rules)
    {
        foreach (IGrouping<string, RemoteCallRule> named in rules.GroupBy(r => r.Name, StringComparer.Ordinal))
        {
            _byName[named.Key] = [.. named.Select(Resolve)];
        }
    }

    /// <summary>Calls refused on receipt: no rule of that name, those argument types, or no receiver on the object.</summary>
    public int Refused { get; private set; }

    private sealed record Entry(RemoteCallRule Rule, MethodInfo Method);

    private static Entry Resolve(RemoteCallRule rule)
    {
        if (!rule.Receiver.IsSubclassOf(typeof(Component)))
        {
            throw new ArgumentException($"The receiver of remote call {rule.Name} is no component type: {rule.Receiver.Name}.", nameof(rule));
        }

        MethodInfo method = rule.Receiver.GetMethod(rule.Name, BindingFlags.Public | BindingFlags.Instance, [.. rule.ArgumentTypes])
            ?? throw new ArgumentException($"{rule.Receiver.Name} has no public {rule.Name}({string.Join(", ", rule.ArgumentTypes.Select(t => t.Name))}).", nameof(rule));
        return new Entry(rule, method);
    }

    /// <summary>Runs the call on the object's receiving component when a rule allows it; else counts it and logs it once per sender and name.</summary>
    public bool Invoke(SceneObject obj, int sender, string name, object?[] args, Engine.Logging.DevLog log)
    {
        if (Match(name, args) is not { } entry)
        {
            Refuse(sender, name, "is not a call of the game", log);
            return false;
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.GetType() != entry.Rule.Receiver || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                entry.Method.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                log.Error($"rooms: {c.GetType().Name}.{entry.Rule.Name} failed: {e.InnerException?.Message}");
            }

            return true;
        }

        Refuse(sender, name, $"has no {entry.Rule.Receiver.Name} on '{obj.Name}' to take it", log);
        return false;
    }

    private Entry? Match(string name, object?[] args)
    {
        if (!_byName.TryGetValue(name, out Entry[]? entries))
        {
            return null;
        }

        foreach (Entry e in entries)
        {
            if (Accepts(e.Rule.ArgumentTypes, args))
            {
                return e;
            }
        }

        return null;
    }

    private static bool Accepts(IReadOnlyList<Type> types, object?[] args)
    {
        if (types.Count != args.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not { } a || a.GetType() != types[i])
            {
                return false;
            }
        }

        return true;
    }

    private void Refuse(int sender, string name, string why, Engine.Logging.DevLog log)
    {
        Refused++;
        if (_logged.Count < MaxLoggedRefusals && _logged.Add((sender, name)))
        {
            log.Warning($"rooms: call '{LogText.Printable(name)}' from player {sender} dropped: it {why} (said once per player and name)");
        }
    }
}
