using System.Net;
using Skidline.Rooms.Cluster;
using Skidline.Rooms.Cluster.Hosting;
using Skidline.Rooms.Server.Directory;

namespace Skidline.App.Composition;

/// <summary>
/// The dedicated server's way into the room cluster. Only <c>--server --cluster</c> reaches this class, so a game
/// or a server on its own never loads Orleans: nothing outside it names a type of the cluster's assembly.
/// </summary>
internal static class ClusterRooms
{
    /// <summary>How long joining may take before the server gives up (Redis down, a port taken).</summary>
    private static readonly TimeSpan JoinBound = TimeSpan.FromSeconds(30);

    public static bool Valid(string text, out string error) => ClusterAddress.TryParse(text, out _, out error);

    /// <summary>
    /// Joins the cluster as a silo and gives the directory the server shares with the others; null, with the reason
    /// on <paramref name="stderr"/>, when it cannot. Disposing the membership takes <paramref name="serverId"/>'s
    /// rooms out of every lobby and leaves the cluster.
    /// </summary>
    public static (IRoomDirectory Directory, IDisposable Membership)? Join(AppOptions options, IPAddress bind, Func<string?> serverId, Action<string> log, TextWriter stderr)
    {
        if (!ClusterAddress.TryParse(options.Cluster, out ClusterAddress? address, out string error))
        {
            stderr.WriteLine($"--cluster {error}");
            return null;
        }

        var settings = new SiloSettings(address)
        {
            SiloPort = options.SiloPort ?? SiloSettings.DefaultSiloPort,
            GatewayPort = options.GatewayPort ?? SiloSettings.DefaultGatewayPort,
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
        return (new OrleansRoomDirectory(silo.Directory, options.Capacity), new Membership(silo, serverId, log));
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
