namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>A room as its server reports it; a hidden one keeps its name taken but is never listed.</summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryRoom(
    string Name,
    int Players,
    int MaxPlayers,
    bool Open,
    bool Visible,
    Dictionary<string, string> Props);
