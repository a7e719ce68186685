namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>A live room server as the directory sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerInfo(string ServerId, string Host, int Port, int PlayerCapacity, int Players, int Rooms);
