/*
 * Copies the room server's state into plain records for display. Take does the whole copy in one
 * hold of the host's lock, so rooms, kicks and totals describe the same moment, and it reads the
 * clock once, so the ages share one reference time.
 */
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Status;

/// <summary>What <c>/status</c> and the page show: copied out under the server's lock, so rendering never holds it.</summary>
public sealed record StatusSnapshot(ServerStatus Server, IReadOnlyList<RoomStatus> Rooms, IReadOnlyList<KickStatus> Kicks)
{
    public static StatusSnapshot Take(ServerHost host)
    {
        lock (host.Gate)
        {
            long now = host.NowMs;
            RoomServer rooms = host.Rooms;
            // ToList on players and rooms runs these queries inside the lock; left lazy, they
            // would be enumerated by the reader after its release.
            var list = rooms.AllRooms
                .Select(r => new RoomStatus(
                    r.Name,
                    r.Props.GetValueOrDefault("map"),
                    r.Players.Select(static p => new PlayerStatus(p.Actor, p.Nick)).ToList(),
                    r.MaxPlayers,
                    r.Open,
                    Seconds(now - r.CreatedAtMs)))
                .OrderBy(static r => r.Name, StringComparer.Ordinal)
                .ToList();
            var kicks = rooms.RecentKicks.Reverse()
                .Select(k => new KickStatus(k.Nickname, k.Reason, Seconds(now - k.AtMs)))
                .ToList();
            // Room and player totals are counted from the list just built, so they agree with it.
            var server = new ServerStatus(host.Port, Seconds(now), host.Listening, host.ConnectionCount, list.Count, list.Sum(static r => r.Players.Count), rooms.Kicks);
            return new StatusSnapshot(server, list, kicks);
        }
    }

    /// <summary>
    /// Negative spans become 0, and the rest is rounded to a tenth: 1260 ms gives 1.3.
    /// </summary>
    private static double Seconds(long ms) => Math.Round(Math.Max(0, ms) / 1000.0, 1);
}

public sealed record ServerStatus(int Port, double UptimeSeconds, bool Ready, int Connections, int Rooms, int Players, long Kicks);

public sealed record RoomStatus(string Name, string? Map, IReadOnlyList<PlayerStatus> Players, int MaxPlayers, bool Open, double AgeSeconds);

public sealed record PlayerStatus(int Actor, string Nickname);

/// <summary>A kick, newest first, with how long ago it was.</summary>
public sealed record KickStatus(string Nickname, string Reason, double AgoSeconds);
