using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>Where the client connects, what it announces, and which remote calls it lets run.</summary>
public sealed record RoomClientOptions
{
    /// <summary>The server's host name or address; null asks <see cref="Locator"/>, or loopback without one.</summary>
    public string? Host { get; init; }

    public int Port { get; init; } = Protocol.Limits.DefaultPort;

    /// <summary>Asked at each connect when <see cref="Host"/> is null: the app may host a server first.</summary>
    public IServerLocator? Locator { get; init; }

    public string Key { get; init; } = "skidline";

    public string AppVersion { get; init; } = "1";

    /// <summary>How long a silent server is waited for before the client gives it up.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>Motion messages per second for each owned object.</summary>
    public float SendRate { get; init; } = 20;

    /// <summary>How far ahead a remote copy is carried on its last velocity before it holds still.</summary>
    public float MaxExtrapolation { get; init; } = 0.25f;

    /// <summary>What this client takes from other players: motion inside the map at sane speeds, objects per player.</summary>
    public ReceiveLimits Limits { get; init; } = new();

    /// <summary>The only remote calls that run on receipt; any other is dropped.</summary>
    public IReadOnlyList<RemoteCallRule> AllowedCalls { get; init; } = [];
}

/// <summary>Finds the server to connect to; the app's composition hosts one on loopback when it can.</summary>
public interface IServerLocator
{
    (string Host, int Port) Locate();
}
