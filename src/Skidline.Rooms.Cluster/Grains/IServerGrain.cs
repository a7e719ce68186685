using Skidline.Rooms.Cluster.Contracts;

namespace Skidline.Rooms.Cluster.Grains;

/// <summary>One room server (keyed by its id): public endpoint, capacity, load and last heartbeat.</summary>
public interface IServerGrain : IGrainWithStringKey
{
    /// <summary>The server's heartbeat with its whole state; passed on to the lobby.</summary>
    Task Report(ServerReport report);

    /// <summary>The last report, or null when none came within the expiry.</summary>
    Task<ServerInfo?> Info();

    /// <summary>Whether the server's last report, within the expiry, had the room.</summary>
    Task<bool> Holds(string room);

    /// <summary>The server stops: its rooms leave the lobby now rather than at expiry.</summary>
    Task Leave();
}
