using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server.Directory;

namespace Skidline.Rooms.Server;

/// <summary>Where messages leave the state machine: the host sends them, tests record them.</summary>
public interface IOutbox
{
    /// <summary>Sends <paramref name="message"/> to one client; the bytes are copied before it returns.</summary>
    void Send(int client, ReadOnlySpan<byte> message, Lane lane);

    /// <summary>Whether the client has taken what was sent so far, so a replay may go on; paces late joiners to their acknowledgements.</summary>
    bool ReadyForMore(int client) => true;

    /// <summary>Closes a client's connection with a code and a reason it is shown.</summary>
    void Kick(int client, ReturnCode code, string reason);
}

/// <summary>What the server accepts and how much of it.</summary>
public sealed record ServerConfig
{
    /// <summary>The game's key; a client with another is refused.</summary>
    public string Key { get; init; } = "skidline";

    /// <summary>The longest app version the protocol carries.</summary>
    public const int MaxAppVersionBytes = Limits.MaxAppVersionBytes;

    /// <summary>The app version clients must announce; null takes any.</summary>
    public string? AppVersion { get; init; }

    public int MaxClients { get; init; } = 4000;

    public int MaxRooms { get; init; } = Limits.MaxRooms;

    public int MaxCachedEvents { get; init; } = Limits.MaxCachedEvents;

    public float ReliablePerSecond { get; init; } = 300;

    public float ReliableBurst { get; init; } = 600;

    public float MotionPerSecond { get; init; } = 120;

    public float MotionBurst { get; init; } = 240;

    /// <summary>Broken or forbidden messages a client may send before it is kicked.</summary>
    public int KickAfterViolations { get; init; } = 50;

    /// <summary>
    /// Reliable packets queued for a client beyond the transport's window. A client over it stopped
    /// acknowledging, or cannot keep up: it is kicked at once and what was queued for it is let go.
    /// A full list of a thousand rooms at their largest is about 1,000 packets.
    /// </summary>
    public int MaxReliableBacklog { get; init; } = 2048;

    /// <summary>
    /// Reliable packets queued for all peers together; over it, the peer furthest behind is kicked. A
    /// hundred players entering the lobby at once with a thousand rooms at their largest come to about 100,000.
    /// </summary>
    public long MaxServerBacklog { get; init; } = 160_000;

    /// <summary>Packets queued for a late joiner below which its replay goes on; the replay follows its acknowledgements.</summary>
    public int ReplayBacklog { get; init; } = 64;

    /// <summary>Rewrites every nickname a client sends (the game's word filter); null keeps them as sent.</summary>
    public Func<string, string>? NicknameFilter { get; init; }

    /// <summary>How often the lobby hears about changed rooms.</summary>
    public int LobbyIntervalMs { get; init; } = 250;

    /// <summary>
    /// The remote calls the server relays, from the game's table; any other is dropped and counted, never
    /// buffered or relayed. Null relays every well-formed call (tools and tests of the state machine).
    /// </summary>
    public IReadOnlyList<AllowedCall>? AllowedCalls { get; init; }

    /// <summary>Bytes of buffered events one room keeps for later joiners.</summary>
    public int MaxRoomCacheBytes { get; init; } = 256 * 1024;

    /// <summary>Bytes of buffered events all rooms together keep.</summary>
    public long MaxServerCacheBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Buffered calls one player has in its room's cache (its own cars' and, as master, the room's).</summary>
    public int MaxBufferedCallsPerPlayer { get; init; } = 64;

    /// <summary>Bytes of buffered calls one player has in its room's cache.</summary>
    public int MaxBufferedBytesPerPlayer { get; init; } = 16 * 1024;

    /// <summary>Buffered calls kept for one networked object.</summary>
    public int MaxBufferedCallsPerView { get; init; } = 24;

    /// <summary>Networked objects a player owns at once: its car and a swap in flight.</summary>
    public int MaxViewsPerPlayer { get; init; } = 4;

    /// <summary>Room objects (the master's parked cars) a room holds.</summary>
    public int MaxRoomObjects { get; init; } = 32;

    /// <summary>The box motion must stay in: every map's bounds grown by far more than a car can travel.</summary>
    public Vector3 MotionMin { get; init; } = new(-10_000, -2_000, -10_000);

    public Vector3 MotionMax { get; init; } = new(10_000, 5_000, 10_000);

    /// <summary>Metres a second a networked object may move; the game's cars top out near 105.</summary>
    public float MaxSpeed { get; init; } = 200;

    /// <summary>Radians a second a networked object may turn.</summary>
    public float MaxAngularSpeed { get; init; } = 100;

    /// <summary>Connections one address holds at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 8;

    /// <summary>Rooms that players from one address have created and that still exist.</summary>
    public int MaxRoomsPerAddress { get; init; } = 2;

    /// <summary>Games on this machine share the loopback address (a player's own embedded server): they count as many addresses.</summary>
    public bool LimitLoopback { get; init; }

    /// <summary>Where the server learns of every other server's rooms; alone by default.</summary>
    public IRoomDirectory Directory { get; init; } = LocalRoomDirectory.Instance;

    /// <summary>This server's name among the others; null takes its advertised address.</summary>
    public string? ServerId { get; init; }

    /// <summary>The address clients are sent to (behind NAT or a load balancer); null takes the bound address and port.</summary>
    public (string Host, int Port)? Advertise { get; init; }

    /// <summary>How often the server tells a shared directory about itself when nothing changed; the directory expires a server some reports after the last.</summary>
    public int DirectoryReportMs { get; init; } = 1000;

    /// <summary>The key every server of one directory signs and checks redirect tickets with; needed by a shared directory.</summary>
    public byte[]? ClusterSecret { get; init; }

    /// <summary>A peer that has answered nothing since it was accepted is let go after this long, not the transport's full timeout.</summary>
    public int UnansweredTimeoutMs { get; init; } = 3000;
}
