using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Engine;
using Skidline.Engine.Networking;
using Skidline.Engine.Scenes;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.Game.Multiplayer.Filter;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;

namespace Skidline.App.Composition;

/// <summary>The online rooms of a run: the game's client, or the dedicated server of <c>--server</c>.</summary>
internal static class OnlineRooms
{
    /// <summary>Gives the game its room service; it connects only when the game goes online.</summary>
    public static void Add(GameRuntime runtime, AppOptions options)
    {
        int port = options.Port ?? ServerHost.DefaultPort;
        (string Host, int Port)? remote = options.Connect is { } text ? ParseServer(text, port) : null;
        // The server this game hosts filters nicknames with the game's own list.
        EmbeddedRoomServer? embedded = remote is null
            ? runtime.AddSystem(new EmbeddedRoomServer(options.Bind ?? IPAddress.Loopback, port, new ServerConfig { NicknameFilter = ChatFilter.Detached(ChatFilter.ReadWordList(Path.Combine(AppContext.BaseDirectory, ChatFilter.WordListFile))), AllowedCalls = RoomCalls.All }))
            : null;
        var client = new RoomClient(new RoomClientOptions
        {
            Host = remote?.Host,
            Port = remote?.Port ?? port,
            Locator = embedded,
            AllowedCalls = RpcReceivers.Rules,
            Limits = MapLimits,
        });
        ContentAssets.FillRoomTemplatePool(client.TemplatePool);
        runtime.AddSystem(client);
        runtime.SetService<IRoomService>(client);
        runtime.SetService(new RoomServerAddress(remote?.Host ?? IPAddress.Loopback.ToString(), remote?.Port ?? port));
        runtime.SetService<ITemplatePoolCache>(new RoomTemplatePool(client.TemplatePool));
    }

    /// <summary>
    /// Every map spans ±<see cref="MapDefinition.Extent"/> inside its walls; the box leaves room for a car
    /// thrown past a wall or off a ramp, and stops the values that break the physics.
    /// </summary>
    private static readonly ReceiveLimits MapLimits = new()
    {
        BoundsMin = new Vector3(-2f * MapDefinition.Extent, -1_000f, -2f * MapDefinition.Extent),
        BoundsMax = new Vector3(2f * MapDefinition.Extent, 3_000f, 2f * MapDefinition.Extent),
    };

    /// <summary>The catalogue loader fills the room client's pool, so cars made by catalogue name reach every client.</summary>
    private sealed class RoomTemplatePool(IDictionary<string, Template> cache) : ITemplatePoolCache
    {
        public bool IsDefaultPool => true;

        public IDictionary<string, Template> ResourceCache => cache;
    }

    /// <summary>HOST, HOST:PORT or [IPv6]:PORT; null when it cannot be read.</summary>
    public static (string Host, int Port)? ParseServer(string text, int defaultPort)
    {
        text = text.Trim();
        string host = text;
        string? portText = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return null;
            }

            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return null;
                }

                portText = rest[1..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            portText = text[(colon + 1)..];
        }

        int port = defaultPort;
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return null;
        }

        // An address or a DNS name only: the text goes to the resolver and into the log.
        return host.Length is 0 or > 253 || Uri.CheckHostName(host) == UriHostNameType.Unknown ? null : (host, port);
    }

    /// <summary>The dedicated server's word list, shipped next to it.</summary>
    public const string ServerWordListFile = "server-wordfilter.txt";

    /// <summary>The dedicated server's settings: nicknames through the word filter with the operator's list, the game's calls, the required version; null (said on stderr) when the list is missing.</summary>
    public static (ServerConfig Config, string WordList, int Words)? ServerConfigFor(AppOptions options, TextWriter stderr)
    {
        string wordList = options.WordList ?? Path.Combine(AppContext.BaseDirectory, ServerWordListFile);
        if (!File.Exists(wordList))
        {
            stderr.WriteLine($"The word list {wordList} does not exist; give one with --word-list FILE (one word a line).");
            return null;
        }

        List<string> words = ChatFilter.ReadWordList(wordList);
        return (new ServerConfig { NicknameFilter = ChatFilter.Detached(words), AllowedCalls = RoomCalls.All, AppVersion = options.AppVersion }, wordList, words.Count);
    }

    /// <summary>Runs the room server until Ctrl+C or SIGTERM; one log line per room and per kick.</summary>
    /// <param name="directory">Where this server meets the others of a cluster; absent, it runs alone.</param>
    public static int RunServer(AppOptions options, TextWriter stdout, TextWriter stderr, IRoomDirectory? directory = null)
    {
        if (ServerConfigFor(options, stderr) is not { } settings)
        {
            return GameApp.ExitBadInput;
        }

        (ServerConfig config, string wordList, int words) = settings;

        IPAddress bind = options.Bind ?? IPAddress.Loopback;
        int port = options.Port ?? ServerHost.DefaultPort;
        var gate = new object();
        void Log(string line)
        {
            lock (gate)
            {
                stdout.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}");
                stdout.Flush();
            }
        }

        // Declared before the host, so it is disposed after it: the rooms leave the lobby, then the server the cluster.
        string? selfId = null;
        IDisposable? cluster = null;
        if (options.Cluster is not null)
        {
            if (ClusterRooms.Join(options, bind, () => selfId, Log, stderr) is not { } joined)
            {
                return GameApp.ExitBadInput;
            }

            (directory, cluster) = joined;
        }

        using IDisposable? membership = cluster;
        if (ClusterSettings.Apply(config, options, bind, port, directory ?? LocalRoomDirectory.Instance, stderr) is not { } clustered)
        {
            return GameApp.ExitBadInput;
        }

        config = clustered;
        using var host = new ServerHost(config, Log);
        if (!host.Start(bind, port))
        {
            stderr.WriteLine($"The room server cannot listen on {bind} port {port}: the port is taken (another server or game hosts it) or the address is not this machine's. Choose another with --port or --bind.");
            return GameApp.ExitBadInput;
        }

        selfId = host.Self?.ServerId;

        using VersionDocServer? doc = options.VersionDoc is { } docFile ? VersionDocServer.TryStart(bind, host.Port, docFile, Log) : null;
        using IDisposable? status = options.StatusPort is { } statusPort ? StatusEndpoints.TryStart(host, options.StatusBind ?? bind, statusPort, options.StatusToken, Log, stderr) : null;
        if (options.StatusPort is not null && status is null)
        {
            return GameApp.ExitBadInput;
        }

        Log($"nicknames filtered with {words} words from {wordList}");
        Log(config.AppVersion is { } version ? $"games must run version {version}" : "games of any version may connect (--app-version V requires one)");
        Log($"room server listening on {bind} port {host.Port}{(IPAddress.IsLoopback(bind) ? " (this machine only; --bind 0.0.0.0 lets the LAN in)" : "")}; Ctrl+C stops it");
        if (config.Directory is not LocalRoomDirectory && host.Self is { } self)
        {
            Log($"sharing the lobby with the cluster's other servers as '{LogText.Escape(self.ServerId)}'; games are sent to {LogText.Escape(self.Host)} port {self.Port}");
        }
        void Stop(string why)
        {
            Log($"stopping ({why})");
            host.Stop();
        }

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Stop("Ctrl+C");
        };
        Console.CancelKeyPress += onCancel;
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            Stop("SIGTERM");
        });
        try
        {
            host.Run();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        Log($"stopped: {host.Rooms.Kicks} kicks, {host.Rooms.Violations} refused messages over the run");
        return GameApp.ExitOk;
    }
}
