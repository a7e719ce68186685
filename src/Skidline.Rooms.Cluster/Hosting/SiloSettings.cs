using System.Net;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>How one room server joins the cluster as a silo.</summary>
public sealed record SiloSettings(ClusterAddress Address)
{
    /// <summary>TCP port silos talk to each other on.</summary>
    public const int DefaultSiloPort = 11111;

    /// <summary>TCP port cluster clients (tools, benches) connect to.</summary>
    public const int DefaultGatewayPort = 30000;

    public int SiloPort { get; init; } = DefaultSiloPort;

    public int GatewayPort { get; init; } = DefaultGatewayPort;

    /// <summary>The address other silos reach this one at; null: loopback for a cluster on this machine, else this machine's own address.</summary>
    public IPAddress? SiloAddress { get; init; }

    /// <summary>Servers of one cluster share it; a second game world on the same Redis takes another.</summary>
    public string ClusterId { get; init; } = "skidline";

    /// <summary>The lobby's trust in what servers report.</summary>
    public Grains.DirectoryOptions Directory { get; init; } = new();
}
