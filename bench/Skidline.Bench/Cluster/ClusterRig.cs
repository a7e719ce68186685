/*
 * Runs a cluster of several silos inside the bench process, with room servers on top where a bench
 * needs them. Start brings up the silos one after another under one cluster id; Serve then
 * attaches a server to the directory of a chosen silo. The rig owns both, and DisposeAsync takes
 * them down in the opposite order.
 */
using System.Net;
using System.Net.Sockets;
using Skidline.Rooms.Cluster;
using Skidline.Rooms.Cluster.Hosting;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Cluster;

/// <summary>Silos of one localhost cluster in this process, each with the room server that would run in it.</summary>
internal sealed class ClusterRig : IAsyncDisposable
{
    /// <summary>
    /// In-process servers take this through their config, DeathBench's child processes through an
    /// environment variable.
    /// </summary>
    public const string Secret = "bench-cluster-secret-0123456789";

    private readonly List<ClusterSilo> _silos = new();
    private readonly List<ServerHost> _hosts = new();

    public IReadOnlyList<ClusterSilo> Silos => _silos;

    public IReadOnlyList<ServerHost> Hosts => _hosts;

    /// <summary>
    /// Binding to port 0 lets the system choose. The probe closes on return, so the port is only
    /// known to be free at that moment and should be used soon.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts <paramref name="count"/> silos; the first is the cluster's primary.</summary>
    public static async Task<ClusterRig> Start(int count)
    {
        var rig = new ClusterRig();
        int primary = FreeTcpPort();
        string id = "bench-" + Guid.NewGuid().ToString("N")[..8];
        for (int i = 0; i < count; i++)
        {
            // Every silo is pointed at the primary's port, and the first silo listens on it, so
            // the first must be up before the others start.
            var settings = new SiloSettings(new ClusterAddress(ClusterKind.Localhost, "127.0.0.1", primary))
            {
                SiloPort = i == 0 ? primary : FreeTcpPort(),
                GatewayPort = FreeTcpPort(),
                ClusterId = id,
            };
            rig._silos.Add(await ClusterSilo.StartAsync(settings, static line => Console.Error.WriteLine(line)));
        }

        return rig;
    }

    /// <summary>A room server on a free loopback port in silo <paramref name="silo"/>, sharing the cluster's directory.</summary>
    public ServerHost Serve(int silo, int? capacity = null)
    {
        // All bench clients connect from the loopback address, so the per-address limits are
        // lifted to keep them out of the measurement.
        var config = new ServerConfig
        {
            Directory = new OrleansRoomDirectory(_silos[silo].Directory, capacity),
            ClusterSecret = Skidline.Rooms.Server.Directory.RedirectTickets.SecretFrom(Secret),
            LimitLoopback = false,
            MaxRoomsPerAddress = int.MaxValue,
            MaxConnectionsPerAddress = int.MaxValue,
        };
        var host = new ServerHost(config, line =>
        {
            // Only refusals are passed on from the server's log.
            if (line.Contains("refused", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"server {silo}: {line}");
            }
        });
        if (!host.Start(IPAddress.Loopback, 0))
        {
            throw new InvalidOperationException("no free UDP port");
        }

        host.RunInBackground();
        _hosts.Add(host);
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        // All servers stop before any is disposed, and the silos outlive them because the servers
        // use their directories. Reverse order takes the primary down last.
        foreach (ServerHost host in _hosts)
        {
            host.Stop();
        }

        foreach (ServerHost host in _hosts)
        {
            host.Dispose();
        }

        foreach (ClusterSilo silo in Enumerable.Reverse(_silos))
        {
            await silo.DisposeAsync();
        }
    }
}
