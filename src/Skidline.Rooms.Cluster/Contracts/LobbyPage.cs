namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>
/// The lobby since a version: every listed room when <see cref="Full"/>, else only what changed (a room
/// that left the list comes as <see cref="LobbyChange.Removed"/>). <see cref="Players"/> and
/// <see cref="Rooms"/> count every live server's.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LobbyPage(long Version, bool Full, int Players, int Rooms, IReadOnlyList<LobbyChange> Changes);

/// <summary>One row of the lobby in the form the lobby already speaks, with the server that holds the room.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyChange(string Name, string ServerId, int Players, int MaxPlayers, bool Open, bool Removed, Dictionary<string, string> Props)
{
    public static LobbyChange Of(RoomLocation at) =>
        new(at.Room.Name, at.ServerId, at.Room.Players, at.Room.MaxPlayers, at.Room.Open, false, at.Room.Props);

    public static LobbyChange Gone(string name, string serverId) => new(name, serverId, 0, 0, false, true, []);
}
