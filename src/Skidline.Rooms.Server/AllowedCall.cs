using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server;

/// <summary>How a room keeps a buffered call for later joiners.</summary>
public enum CallReplay : byte
{
    /// <summary>A later call of the same name on the same view replaces the earlier one (paint, finish, wheel set).</summary>
    Latest,

    /// <summary>Each call flips a state: two on the same view cancel, so at most one stays (police lights).</summary>
    Toggle,

    /// <summary>Every call stays, in order, within the view's and player's limits.</summary>
    Keep,
}

/// <summary>One remote call the server relays: its name, its argument tags in order, and whether it is buffered.</summary>
public sealed record AllowedCall(string Name, IReadOnlyList<RpcArgType> Arguments, bool Buffered, CallReplay Replay = CallReplay.Latest)
{
    /// <summary>The entry for a call whose arguments have these .NET types; a type no call carries throws <see cref="ArgumentException"/>.</summary>
    public static AllowedCall Of(string name, IEnumerable<Type> argumentTypes, bool buffered, CallReplay replay = CallReplay.Latest) => new(
        name,
        argumentTypes.Select(t => RpcArgs.TagOf(t) ?? throw new ArgumentException($"{name} takes a {t.Name}, which no remote call carries", nameof(argumentTypes))).ToArray(),
        buffered,
        replay);
}
