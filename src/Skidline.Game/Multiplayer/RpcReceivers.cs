using Skidline.Engine.Core;
using Skidline.Engine.Networking;

namespace Skidline.Game.Multiplayer;

/// <summary>The game's remote-call table as the room client takes it: the only calls that run on receipt.</summary>
public static class RpcReceivers
{
    public static IReadOnlyList<RemoteCallRule> Rules { get; } = [.. RpcCatalog.All.Select(e => new RemoteCallRule(e.Name, e.ArgumentTypes, ReceiverType(e.Receiver))).Distinct(RuleComparer.Instance)];

    /// <summary>The game's component type the table names; a name with no such type is a fault of the table.</summary>
    private static Type ReceiverType(string name) =>
        typeof(RpcCatalog).Assembly.GetTypes().SingleOrDefault(t => t.Name == name && t.IsSubclassOf(typeof(Component)))
        ?? throw new InvalidOperationException($"The remote call table names a receiver {name} that is no component of the game.");

    private sealed class RuleComparer : IEqualityComparer<RemoteCallRule>
    {
        public static readonly RuleComparer Instance = new();

        public bool Equals(RemoteCallRule? x, RemoteCallRule? y) =>
            x is not null && y is not null && x.Name == y.Name && x.Receiver == y.Receiver && x.ArgumentTypes.SequenceEqual(y.ArgumentTypes);

        public int GetHashCode(RemoteCallRule obj) => HashCode.Combine(obj.Name, obj.Receiver, obj.ArgumentTypes.Count);
    }
}
