using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Skidline.Rooms.Cluster.Grains;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>
/// This room server as a member of the cluster: a silo that hosts its share of the directory's grains and
/// reaches the rest. Orleans logs only warnings and errors, to the server's log.
/// </summary>
public sealed class ClusterSilo : IAsyncDisposable
{
    private readonly IHost _host;
    private bool _stopped;

    private ClusterSilo(IHost host)
    {
        _host = host;
        Grains = host.Services.GetRequiredService<IGrainFactory>();
        Directory = new ClusterDirectory(Grains);
    }

    public IGrainFactory Grains { get; }

    public ClusterDirectory Directory { get; }

    /// <summary>Joins the cluster; throws when the member list cannot be reached or the ports are taken.</summary>
    public static async Task<ClusterSilo> StartAsync(SiloSettings settings, Action<string>? log, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        IHost host = new HostBuilder()
            .UseOrleans(silo => Configure(silo, settings))
            .ConfigureLogging(logging =>
            {
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Warning);
                logging.AddProvider(new LineLoggerProvider(log, LogLevel.Warning));
            })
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

        return new ClusterSilo(host);
    }

    /// <summary>The directory's grains and the settings a cluster member runs with; tests' silos use it too.</summary>
    public static void ConfigureDirectory(ISiloBuilder silo, DirectoryOptions directory)
    {
        silo.Services.AddSingleton(directory);
        silo.Services.TryAddSingleton(TimeProvider.System);
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // A dead server's silo is declared dead in a few seconds, well inside the lobby's bound.
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 3;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }

    private static void Configure(ISiloBuilder silo, SiloSettings settings)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = settings.ClusterId;
            o.ServiceId = settings.ClusterId;
        });
        ConfigureDirectory(silo, settings.Directory);
        ClusterAddress address = settings.Address;
        if (address.Kind == ClusterKind.Localhost)
        {
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, new IPEndPoint(IPAddress.Loopback, address.Port), settings.ClusterId, settings.ClusterId);
            return;
        }

        silo.UseRedisClustering($"{address.Host}:{address.Port},abortConnect=false,connectTimeout=3000");
        IPAddress advertised = settings.SiloAddress ?? (IsLoopback(address.Host) ? IPAddress.Loopback : OwnAddress());
        silo.ConfigureEndpoints(advertised, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    private static IPAddress OwnAddress()
    {
        foreach (IPAddress ip in Dns.GetHostAddresses(Dns.GetHostName()))
        {
            if (ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip))
            {
                return ip;
            }
        }

        return IPAddress.Loopback;
    }

    /// <summary>Leaves the cluster gracefully, so the others drop this silo at once.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        await _host.StopAsync(cancel).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await StopAsync(bounded.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _host.Dispose();
    }
}
