namespace Skidline.Engine.Networking;

/// <summary>Why the connection to the room service ended, in the kinds a game tells apart.</summary>
public enum DisconnectKind
{
    /// <summary>The player disconnected.</summary>
    Left,
    ServerStopped,
    TimedOut,
    Kicked,

    /// <summary>The server refused the connection (key, nickname, full, a request it could not read).</summary>
    Refused,

    /// <summary>The server runs another version of the game.</summary>
    VersionRefused,
    Unreachable,
    Other,
}

/// <summary>
/// A disconnect as the game shows it: <see cref="Reason"/> is a sentence for the player (the server's own
/// words where it gave some); <see cref="Detail"/> is the technical cause for the log.
/// </summary>
public sealed record RoomDisconnect(DisconnectKind Kind, string Reason, string Detail);
