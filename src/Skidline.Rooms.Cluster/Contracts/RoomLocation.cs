namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>Where a listed room lives.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomLocation(string ServerId, string Endpoint, DirectoryRoom Room);
