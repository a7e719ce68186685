using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>
/// A tool's view of the cluster through the servers' gateway ports: reads the lobby and the servers without
/// hosting any grain. Benches and operators' tools use it; a room server is a silo instead.
/// </summary>
public sealed class ClusterClient : IAsyncDisposable
{
    private readonly IHost _host;

    private ClusterClient(IHost host)
    {
        _host = host;
        Directory = new ClusterDirectory(host.Services.GetRequiredService<IClusterClient>());
    }

    public ClusterDirectory Directory { get; }

    /// <summary>Connects through the gateways Redis lists, or through <paramref name="gatewayPort"/> on this machine for a localhost cluster.</summary>
    public static async Task<ClusterClient> ConnectAsync(ClusterAddress address, int gatewayPort = SiloSettings.DefaultGatewayPort, string clusterId = "skidline", CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        IHost host = new HostBuilder()
            .UseOrleansClient(client =>
            {
                client.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = clusterId;
                    o.ServiceId = clusterId;
                });

                // A call to a grain on a silo that just died fails in seconds, not the default half minute.
                client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
                if (address.Kind == ClusterKind.Redis)
                {
                    client.UseRedisClustering($"{address.Host}:{address.Port},abortConnect=false,connectTimeout=3000");
                }
                else
                {
                    client.UseStaticClustering(new IPEndPoint(IPAddress.Loopback, gatewayPort));
                }
            })
            .ConfigureLogging(logging => logging.ClearProviders())
            .Build();
        try
        {
            await host.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            host.Dispose();
            throw;
        }

        return new ClusterClient(host);
    }

    public async ValueTask DisposeAsync()
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await _host.StopAsync(bounded.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _host.Dispose();
    }
}
