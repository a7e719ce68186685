/*
 * Runs redis-server as a child process for the cluster tests. Find gives its path or null, Start
 * picks a port, launches the program and returns once a connection to that port succeeds, and
 * Dispose ends it. FreeTcpPort also supplies the silos' own ports.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>Debian's redis-server on a free loopback port, without persistence, killed on dispose.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _p;

    private RedisServer(Process p, int port)
    {
        _p = p;
        Port = port;
    }

    public int Port { get; }

    public string Address => $"redis://127.0.0.1:{Port}";

    /// <summary>The path of redis-server, or null when it is not installed.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin").Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "redis-server"))
            .FirstOrDefault(File.Exists);

    public const string Missing = "redis-server is not installed (apt-get install redis-server; CI installs it)";

    /// <summary>A free TCP port on loopback now.</summary>
    public static int FreeTcpPort()
    {
        // Port 0 lets the system choose. The listener closes on return, so another process can
        // take the port before the caller does.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static RedisServer Start(string exe)
    {
        // Tries up to three ports, as the chosen one may be lost before Redis binds it.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreeTcpPort();
            var psi = new ProcessStartInfo(exe, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no --protected-mode yes --loglevel warning")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            // Redirected output has to be read, even if thrown away, or a full pipe would block
            // Redis.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // An early exit ends the wait at once and leads to the next attempt.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return new RedisServer(p, port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }

            p.Dispose();
            if (attempt == 2)
            {
                throw new InvalidOperationException("redis-server did not start on a free port");
            }
        }
    }

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            _p.Kill();
            // Kill does not wait for the end itself, so this gives the process up to five seconds
            // to go.
            _p.WaitForExit(5000);
        }

        _p.Dispose();
    }
}
