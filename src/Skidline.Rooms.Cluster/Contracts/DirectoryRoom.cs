namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>A room as its server reports it: what the lobby lists and where a join goes.</summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryRoom(
    string Name,
    string Map,
    int Players,
    int MaxPlayers,
    bool Open,
    bool Visible,
    Dictionary<string, string> Props);
