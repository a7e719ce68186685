namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>
/// The lobby since a version: every listed room when <see cref="Full"/>, else only what changed (a room
/// that left the list comes as <see cref="LobbyChange.Removed"/>). <see cref="Players"/> counts every
/// player on every live server.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LobbyPage(long Version, bool Full, int Players, IReadOnlyList<LobbyChange> Changes);

/// <summary>One row of the lobby in the form the lobby already speaks: counts, open flag, properties, or gone.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyChange(string Name, int Players, int MaxPlayers, bool Open, bool Removed, Dictionary<string, string> Props)
{
    public static LobbyChange Of(DirectoryRoom room) => new(room.Name, room.Players, room.MaxPlayers, room.Open, false, room.Props);

    public static LobbyChange Gone(string name) => new(name, 0, 0, false, true, []);
}
