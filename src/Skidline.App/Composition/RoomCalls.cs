using Skidline.Game.Multiplayer;
using Skidline.Rooms.Server;

namespace Skidline.App.Composition;

/// <summary>The game's remote-call table as the room server relays it: nothing else reaches another player.</summary>
internal static class RoomCalls
{
    public static IReadOnlyList<AllowedCall> All { get; } = RpcCatalog.All.Select(Allowed).ToArray();

    private static AllowedCall Allowed(RpcEntry e) => AllowedCall.Of(
        e.Name,
        e.ArgumentTypes,
        e.Buffered,
        // The lights' call flips them; every other buffered call sets a state that its next call replaces.
        e.Name == RpcCatalog.PoliceLightSwitchToAll.Name ? CallReplay.Toggle : CallReplay.Latest);
}
