namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>Where a room lives.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomLocation(string ServerId, string Host, int Port, DirectoryRoom Room);
