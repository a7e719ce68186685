using System.Diagnostics;
using System.Globalization;
using System.Net;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.Rooms.Status;

namespace Skidline.Bench.Status;

/// <summary>
/// What a scrape of the status port costs a full server: rooms of ten players are made through the state
/// machine (the peers are not on the wire, so nothing is relayed), then each endpoint is fetched over
/// loopback. CPU is the whole process's, client included, so the bare health probe is the floor to subtract.
/// </summary>
internal static class StatusScrapeBench
{
    public static void Run(TextWriter output, int rooms, int scrapes)
    {
        using var host = new ServerHost(new ServerConfig { MaxRooms = Math.Max(rooms, 1), LimitLoopback = false });
        if (!host.Start(IPAddress.Loopback, 0))
        {
            output.WriteLine("cannot bind a room port on loopback");
            return;
        }

        host.RunInBackground();
        Fill(host, rooms);

        // The server alone, as it runs without a status port.
        TimeSpan idle = CpuOver(TimeSpan.FromSeconds(2));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rooms} rooms of 10 players; server without a status port: {idle.TotalMilliseconds / 2:F1} ms CPU per second"));

        using StatusHost status = StatusHost.StartAsync(host, IPAddress.Loopback, 0, null).GetAwaiter().GetResult();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{status.Port}/") };
        foreach (string path in new[] { "health/live", "metrics", "status", "" })
        {
            int bytes = http.GetByteArrayAsync(path).GetAwaiter().GetResult().Length;
            for (int i = 0; i < 20; i++)
            {
                http.GetByteArrayAsync(path).GetAwaiter().GetResult();
            }

            var times = new double[scrapes];
            TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < scrapes; i++)
            {
                long t = Stopwatch.GetTimestamp();
                http.GetByteArrayAsync(path).GetAwaiter().GetResult();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / scrapes;
            Array.Sort(times);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"/{path,-12} {bytes,7} bytes  median {times[scrapes / 2]:F2} ms  p99 {times[(int)(scrapes * 0.99)]:F2} ms  CPU {cpu:F2} ms a scrape"));
        }
    }

    private static void Fill(ServerHost host, int rooms)
    {
        var w = new WireWriter();
        lock (host.Gate)
        {
            int id = 1_000_000;
            for (int r = 0; r < rooms; r++)
            {
                for (int p = 0; p < 10; p++, id++)
                {
                    host.Rooms.OnConnected(id, $"player {id}", host.NowMs);
                    string name = string.Create(CultureInfo.InvariantCulture, $"room {r}");
                    WireWriter m = p == 0
                        ? Requests.CreateRoom(w, name, 10, true, new Dictionary<string, string> { ["map"] = "map " + ((r % 3) + 1) })
                        : Requests.JoinRoom(w, name);
                    host.Rooms.OnMessage(id, m.Span, Lane.Reliable, host.NowMs);
                }
            }
        }
    }

    private static TimeSpan CpuOver(TimeSpan span)
    {
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        Thread.Sleep(span);
        return Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    }
}
