using System.Diagnostics.CodeAnalysis;

namespace Skidline.Rooms.Cluster.Hosting;

/// <summary>
/// Where the cluster's members find each other: <c>redis://HOST:PORT</c> keeps the member list in Redis (servers
/// on many machines); <c>localhost</c> or <c>localhost:PORT</c> is a cluster of processes on this machine whose
/// primary is the one whose silo port is PORT (default <see cref="SiloSettings.DefaultSiloPort"/>).
/// </summary>
public sealed record ClusterAddress(ClusterKind Kind, string Host, int Port)
{
    public const int DefaultRedisPort = 6379;

    public static bool TryParse(string? text, [NotNullWhen(true)] out ClusterAddress? address, out string error)
    {
        address = null;
        error = "";
        text = text?.Trim() ?? "";
        if (text.StartsWith("redis://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0 || uri.AbsolutePath.Length > 1)
            {
                error = $"'{text}' is not redis://HOST:PORT.";
                return false;
            }

            address = new ClusterAddress(ClusterKind.Redis, uri.Host.Trim('[', ']'), uri.IsDefaultPort || uri.Port <= 0 ? DefaultRedisPort : uri.Port);
            return true;
        }

        if (text.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = new ClusterAddress(ClusterKind.Localhost, "127.0.0.1", SiloSettings.DefaultSiloPort);
            return true;
        }

        if (text.StartsWith("localhost:", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(text.AsSpan("localhost:".Length), out int port) && port is > 0 and < 65536)
        {
            address = new ClusterAddress(ClusterKind.Localhost, "127.0.0.1", port);
            return true;
        }

        error = $"'{text}' is neither redis://HOST:PORT nor localhost[:PORT].";
        return false;
    }

    public override string ToString() => Kind == ClusterKind.Redis ? $"redis://{Host}:{Port}" : $"localhost:{Port}";
}

public enum ClusterKind
{
    Redis,
    Localhost,
}
