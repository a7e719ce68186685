using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server;

/// <summary>Where messages leave the state machine: the host sends them, tests record them.</summary>
public interface IOutbox
{
    /// <summary>Sends <paramref name="message"/> to one client; the bytes are copied before it returns.</summary>
    void Send(int client, ReadOnlySpan<byte> message, Lane lane);

    /// <summary>Closes a client's connection with a code and a reason it is shown.</summary>
    void Kick(int client, ReturnCode code, string reason);
}

/// <summary>What the server accepts and how much of it.</summary>
public sealed record ServerConfig
{
    /// <summary>The game's key; a client with another is refused.</summary>
    public string Key { get; init; } = "skidline";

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

    /// <summary>Reliable packets waiting for a client's acknowledgement, checked each second; three checks over it in a row and the client is kicked.</summary>
    public int MaxReliableBacklog { get; init; } = 4000;

    /// <summary>Rewrites every nickname a client sends (the game's word filter); null keeps them as sent.</summary>
    public Func<string, string>? NicknameFilter { get; init; }

    /// <summary>How often the lobby hears about changed rooms.</summary>
    public int LobbyIntervalMs { get; init; } = 250;
}
