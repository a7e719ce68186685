namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>
/// What a room server tells the directory every second or two: its public endpoint, how many players it
/// takes and holds, and every room it has. Soft state: a server whose reports stop is forgotten.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ServerReport(
    string ServerId,
    string Endpoint,
    int Capacity,
    int Players,
    int MaxRooms,
    IReadOnlyList<DirectoryRoom> Rooms);
