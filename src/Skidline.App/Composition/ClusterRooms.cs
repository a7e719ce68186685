using System.Net;
using Skidline.Rooms.Cluster;
using Skidline.Rooms.Cluster.Hosting;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;

namespace Skidline.App.Composition;

/// <summary>
/// The dedicated server's way into the room cluster. Only <c>--server --cluster</c> reaches this class, so a game
/// or a server on its own never loads Orleans: nothing outside it names a type of the cluster's assembly.
/// </summary>
internal static class ClusterRooms
{
    /// <summary>The key every server of one cluster signs redirects with; kept in the environment, out of <c>ps</c>.</summary>
    public const string SecretVariable = "SKIDLINE_CLUSTER_SECRET";

    /// <summary>How long joining may take before the server gives up (Redis down, a port taken).</summary>
    private static readonly TimeSpan JoinBound = TimeSpan.FromSeconds(30);

    public static bool Valid(string text, out string error) => ClusterAddress.TryParse(text, out _, out error);

    /// <summary>
    /// Joins the cluster as a silo and gives the server's settings its directory and secret; null, with the reason
    /// on <paramref name="stderr"/>, when it cannot. Disposing the membership takes <paramref name="serverId"/>'s
    /// rooms out of every lobby and leaves the cluster.
    /// </summary>
    public static (ServerConfig Config, IDisposable Membership)? Join(AppOptions options, ServerConfig config, IPAddress bind, Func<string?> serverId, Action<string> log, TextWriter stderr)
    {
        if (!ClusterAddress.TryParse(options.Cluster, out ClusterAddress? address, out string error))
        {
            stderr.WriteLine($"--cluster {error}");
            return null;
        }

        string? secret = Environment.GetEnvironmentVariable(SecretVariable);
        if (secret is null || RedirectTickets.SecretFrom(secret).Length < 16)
        {
            stderr.WriteLine($"A server in a cluster signs the redirects it hands out: set {SecretVariable} to the same secret of 16 characters or more on every server (e.g. openssl rand -hex 16).");
            return null;
        }

        var settings = new ClusterSettings(address)
        {
            SiloPort = options.SiloPort ?? ClusterSettings.DefaultSiloPort,
            GatewayPort = options.GatewayPort ?? ClusterSettings.DefaultGatewayPort,
            SiloAddress = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) || IPAddress.IsLoopback(bind) ? null : bind,
        };
        ClusterSilo silo;
        try
        {
            using var bounded = new CancellationTokenSource(JoinBound);
            silo = ClusterSilo.StartAsync(settings, log, bounded.Token).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            stderr.WriteLine($"The server cannot join the cluster at {address} (silo port {settings.SiloPort}, gateway port {settings.GatewayPort}): {e.GetBaseException().Message}");
            return null;
        }

        log($"cluster: joined {address} as a silo on TCP port {settings.SiloPort} (gateway {settings.GatewayPort}); rooms are listed and placed across every server of it");
        var directory = new OrleansRoomDirectory(silo.Directory, options.Capacity);
        return (config with { Directory = directory, ClusterSecret = RedirectTickets.SecretFrom(secret) }, new Membership(silo, serverId, log));
    }

    private sealed class Membership(ClusterSilo silo, Func<string?> serverId, Action<string> log) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // The host withdrew on its way out; said again here, where it can be awaited before the silo goes.
                if (serverId() is { } id)
                {
                    silo.Directory.Leave(id).WaitAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
                }
            }
            catch (Exception e)
            {
                log($"cluster: leaving the lobby failed ({e.GetBaseException().Message}); the others drop this server's rooms when its reports stop");
            }

            silo.DisposeAsync().AsTask().GetAwaiter().GetResult();
            log("cluster: left");
        }
    }
}
