namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>
/// What a room server tells the directory every second or two: where clients reach it, how many players and
/// rooms it takes and holds, and every room it has. Soft state: a server whose reports stop is forgotten.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ServerReport(
    string ServerId,
    string Host,
    int Port,
    int PlayerCapacity,
    int RoomCapacity,
    int Players,
    IReadOnlyList<DirectoryRoom> Rooms);
