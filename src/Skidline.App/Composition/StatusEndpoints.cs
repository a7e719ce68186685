using System.Net;
using Skidline.Rooms.Server;
using Skidline.Rooms.Status;

namespace Skidline.App.Composition;

/// <summary>Starts the dedicated server's status host; kept apart so a game run never loads ASP.NET Core.</summary>
internal static class StatusEndpoints
{
    /// <summary>The running host, or null (said on stderr) when the port cannot be bound.</summary>
    public static IDisposable? TryStart(ServerHost host, IPAddress bind, int port, string? token, Action<string> log, TextWriter stderr)
    {
        token ??= Environment.GetEnvironmentVariable(BearerToken.EnvironmentVariable);
        try
        {
            StatusHost status = StatusHost.StartAsync(host, bind, port, token).GetAwaiter().GetResult();
            string at = bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind.ToString();
            log($"status at http://{at}:{status.Port}/ (health /health/live and /health/ready, metrics /metrics){(string.IsNullOrEmpty(token) ? "" : "; /status and / need the bearer token")}");
            return status;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"The status port cannot listen on {bind} port {port}: {e.Message} Choose another with --status-port.");
            return null;
        }
    }
}
