using System.Net;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;

namespace Skidline.App.Composition;

/// <summary>
/// What a dedicated server needs to share a lobby with others: the address games are sent to, and the secret
/// the servers sign redirects with. Alone, neither is used.
/// </summary>
internal static class ClusterSettings
{
    /// <summary>Where the secret comes from when --cluster-secret is not given.</summary>
    public const string SecretVariable = "SKIDLINE_CLUSTER_SECRET";

    public const int MinSecretBytes = 16;

    /// <summary>Why <paramref name="text"/> cannot be advertised, or null when it can.</summary>
    public static string? AdvertiseProblem(string text)
    {
        if (OnlineRooms.ParseServer(text, ServerHost.DefaultPort) is not { } at)
        {
            return $"--advertise must be HOST or HOST:PORT (port 1 to 65535), not '{LogText.Escape(text)}'.";
        }

        return ServerHost.IsReachableHost(at.Host) ? null
            : $"--advertise must be an address games can connect to; '{LogText.Escape(at.Host)}' means any address of this machine.";
    }

    public static string? SecretProblem(string text, string source) =>
        System.Text.Encoding.UTF8.GetByteCount(text) < MinSecretBytes
            ? $"{source} must be at least {MinSecretBytes} bytes, the same on every server of the cluster."
            : null;

    /// <summary>
    /// The server's settings for <paramref name="directory"/>: a shared one needs an address games can be sent
    /// to and the cluster's secret. Null, with the reason on <paramref name="stderr"/>, when one is missing.
    /// </summary>
    public static ServerConfig? Apply(ServerConfig config, AppOptions options, IPAddress bind, int port, IRoomDirectory directory, TextWriter stderr, Func<string, string?>? environment = null)
    {
        (string Host, int Port)? advertise = options.Advertise is { } text ? OnlineRooms.ParseServer(text, port) : null;
        string? secret = options.ClusterSecret ?? (environment ?? Environment.GetEnvironmentVariable)(SecretVariable);
        if (directory is LocalRoomDirectory)
        {
            return config with { Advertise = advertise };
        }

        if (advertise is null && (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)))
        {
            stderr.WriteLine($"--bind {bind} is not an address games can be sent to: give --advertise HOST:PORT, the address they reach this server at.");
            return null;
        }

        if (string.IsNullOrEmpty(secret))
        {
            stderr.WriteLine($"The servers of a cluster sign the redirects between them: give --cluster-secret SECRET or set {SecretVariable}, the same on every server.");
            return null;
        }

        if (SecretProblem(secret, options.ClusterSecret is null ? SecretVariable : "--cluster-secret") is { } problem)
        {
            stderr.WriteLine(problem);
            return null;
        }

        return config with { Directory = directory, Advertise = advertise, ClusterSecret = RedirectTickets.SecretFrom(secret) };
    }
}
