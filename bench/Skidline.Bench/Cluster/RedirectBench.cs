using System.Diagnostics;
using System.Net;
using Skidline.Bench.Rooms;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Cluster;

/// <summary>
/// A player's create and join as the server answers them: on one server alone, and through a cluster whose
/// directory sends the player to another server with a ticket (reconnect there, ask again, in the room).
/// </summary>
internal static class RedirectBench
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static int s_missed;

    // Kept to the end, in manual mode (no threads): a socket closed and bound again on the same port would meet
    // its old peer on the server, whose first answer then waits for the client's resend.
    private static readonly List<BenchClient> s_kept = new();

    private readonly record struct Sent(string Host, int Port, string Ticket);

    public static async Task<int> Run(TextWriter o, int samples)
    {
        var alone = new ServerHost(new ServerConfig { LimitLoopback = false, MaxRoomsPerAddress = int.MaxValue, MaxConnectionsPerAddress = int.MaxValue });
        alone.Start(IPAddress.Loopback, 0);
        alone.RunInBackground();
        var createAlone = new List<double>();
        var joinAlone = new List<double>();
        try
        {
            for (int i = 0; i < samples; i++)
            {
                createAlone.Add(Create(alone.Port, $"alone {i}", out _));
                joinAlone.Add(Join(alone.Port, $"alone {i}"));
            }
        }
        finally
        {
            alone.Stop();
            alone.Dispose();
        }

        await using ClusterRig rig = await ClusterRig.Start(2);
        ServerHost asked = rig.Serve(0, capacity: 100);
        rig.Serve(1, capacity: 100_000);
        var wait = Stopwatch.StartNew();
        while ((await rig.Silos[0].Directory.Servers()).Count < 2 && wait.Elapsed < Bound)
        {
            await Task.Delay(50);
        }

        var createVia = new List<double>();
        var joinVia = new List<double>();
        int redirected = 0;
        for (int i = 0; i < samples; i++)
        {
            // Made through the first server, the room lands on the second, which offers more seats.
            string room = $"cluster {i}";
            createVia.Add(Create(asked.Port, room, out _, () => redirected++));
            wait.Restart();
            while (await rig.Silos[0].Directory.Find(room) is null && wait.Elapsed < Bound)
            {
                await Task.Delay(5);
            }

            joinVia.Add(Join(asked.Port, room, () => redirected++));
        }

        foreach (BenchClient c in s_kept)
        {
            c.Dispose();
        }

        o.WriteLine($"create and join from a lobby connection to the room ({samples} each):");
        o.WriteLine($"  create, one server alone:  {ClusterBench.Ms(createAlone)}");
        o.WriteLine($"  create, redirected:        {ClusterBench.Ms(createVia)}");
        o.WriteLine($"  join, one server alone:    {ClusterBench.Ms(joinAlone)}");
        o.WriteLine($"  join, redirected:          {ClusterBench.Ms(joinVia)}");
        o.WriteLine($"  a plain connect to welcome:  {ClusterBench.Ms(s_connects)}");
        o.WriteLine($"  redirects followed: {redirected} of {2 * samples}; creates or joins that never reached the room: {s_missed}");
        return redirected == 2 * samples && s_missed == 0 ? 0 : 1;
    }

    /// <summary>Milliseconds from the create asked (already connected) to the room joined, redirect included.</summary>
    private static double Create(int port, string room, out BenchClient holder, Action? redirected = null) =>
        Ask(port, room, w => Requests.CreateRoom(w, room, 10, true, new Dictionary<string, string> { ["map"] = "map 1" }), out holder, redirected);

    private static double Join(int port, string room, Action? redirected = null)
    {
        return Ask(port, room, w => Requests.JoinRoom(w, room), out _, redirected);
    }

    private static double Ask(int port, string room, Func<WireWriter, WireWriter> request, out BenchClient client, Action? redirected)
    {
        client = Connected(port, null);
        Sent? sent = null;
        client.OnMessage = (data, _) =>
        {
            if (data.Length > 0 && data[0] == (byte)Op.Redirect)
            {
                var r = new WireReader(data);
                r.U8();
                r.U8();
                r.Str(Limits.MaxRoomNameBytes);
                string host = r.Str(Limits.MaxHostBytes);
                int to = r.U16();
                sent = new Sent(host, to, r.Str(Limits.MaxTicketBytes));
            }
        };
        long start = Stopwatch.GetTimestamp();
        client.Send(request(client.W));
        BenchClient now = client;
        Until(() => now.InRoom || sent is not null, now);
        if (sent is { } go)
        {
            redirected?.Invoke();
            client = Connected(go.Port, go.Ticket);
            client.Send(request(client.W));
            now = client;
            Until(() => now.InRoom, now);
        }

        if (!client.InRoom)
        {
            // Counted and left out: the run goes on, and says how many.
            Interlocked.Increment(ref s_missed);
            return double.NaN;
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static readonly List<double> s_connects = new();

    private static BenchClient Connected(int port, string? ticket)
    {
        var c = new BenchClient(manual: true);
        s_kept.Add(c);
        long start = Stopwatch.GetTimestamp();
        c.Connect(port, "bench", ticket);
        Until(() => c.Welcomed, c);
        if (ticket is null)
        {
            s_connects.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return c;
    }

    private static void Until(Func<bool> done, BenchClient c)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Bound)
        {
            c.PumpManual(1);
            c.Net.TriggerUpdate();
            Thread.Yield();
        }
    }
}
