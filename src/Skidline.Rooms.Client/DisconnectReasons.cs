using LiteNetLib;
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>Turns what the transport and the server said at a disconnect into a reason the player reads.</summary>
internal static class DisconnectReasons
{
    /// <summary>The most of the server's own words shown.</summary>
    public const int MaxMessageChars = 160;

    /// <summary>The reason; <paramref name="inRoom"/> says it is the room's server that went, so the player knows the room went with it.</summary>
    public static RoomDisconnect From(DisconnectReason transport, ReturnCode? code, string message, bool inRoom = false)
    {
        string said = Said(message);
        string detail = code is { } c ? $"{c}: {said}" : transport.ToString();
        (DisconnectKind kind, string reason) = code switch
        {
            ReturnCode.ServerStopping => (DisconnectKind.ServerStopped, inRoom ? RoomServerStopped : "The server stopped."),
            ReturnCode.Kicked => (DisconnectKind.Kicked, said.Length > 0 ? $"Kicked by the server: {said}." : "Kicked by the server."),
            ReturnCode.AppVersionMismatch => (DisconnectKind.VersionRefused, said.Length > 0 ? said : "The server runs another version of the game."),
            ReturnCode.ProtocolMismatch => (DisconnectKind.VersionRefused, said.Length > 0 ? said : "The server speaks another version of the protocol."),
            { } => (DisconnectKind.Refused, said.Length > 0 ? $"The server refused the connection: {said}." : "The server refused the connection."),
            null => transport switch
            {
                DisconnectReason.DisconnectPeerCalled => (DisconnectKind.Left, "Disconnected."),
                DisconnectReason.Timeout => (DisconnectKind.TimedOut, inRoom ? RoomServerGone : "The server stopped answering (timed out)."),
                DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol
                    => (DisconnectKind.Unreachable, "The server could not be reached."),
                DisconnectReason.RemoteConnectionClose => (DisconnectKind.ServerStopped, inRoom ? RoomServerStopped : "The server closed the connection."),
                DisconnectReason.ConnectionRejected => (DisconnectKind.Refused, "The server refused the connection."),
                _ => (DisconnectKind.Other, $"Disconnected ({transport})."),
            },
        };
        return new RoomDisconnect(kind, reason, detail);
    }

    public const string RoomServerStopped = "The room's server stopped.";

    public const string RoomServerGone = "The room's server stopped answering (timed out).";

    public static RoomDisconnect Unreachable(string host, string why) =>
        new(DisconnectKind.Unreachable, $"The server {LogText.Printable(host)} could not be reached.", $"cannot reach {host}: {why}");

    /// <summary>The server's words, cut and with control characters escaped: they come from the other side.</summary>
    private static string Said(string message)
    {
        string s = LogText.Printable(message.Trim());
        return s.Length > MaxMessageChars ? s[..MaxMessageChars] + "…" : s;
    }
}
