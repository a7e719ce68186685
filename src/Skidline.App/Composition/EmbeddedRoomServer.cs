using System.Net;
using Skidline.Engine.Core;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;

namespace Skidline.App.Composition;

/// <summary>
/// The room server a game hosts for itself: at the first connect without --connect it takes the port when
/// it is free, else the game joins the one that does. Stopped with the run.
/// </summary>
internal sealed class EmbeddedRoomServer(IPAddress bind, int port, ServerConfig? config) : EngineSystem, IServerLocator, IDisposable
{
    private bool _tried;

    /// <summary>The server this game hosts, when it hosts one.</summary>
    public ServerHost? Host { get; private set; }

    public (string Host, int Port) Locate()
    {
        if (!_tried)
        {
            _tried = true;
            Host = TryHost(bind, port, config, msg => Runtime.Log.Info($"rooms: {msg}"));
            Runtime.Log.Info(Host is not null
                ? $"rooms: hosting on {bind} port {Host.Port}"
                : $"rooms: port {port} is taken; joining the game that hosts it");
        }

        return ("127.0.0.1", Host?.Port ?? port);
    }

    /// <summary>Hosts a server when the port is free; null when another game already has it.</summary>
    public static ServerHost? TryHost(IPAddress bind, int port, ServerConfig? config = null, Action<string>? log = null)
    {
        var host = new ServerHost(config, log);
        if (!host.Start(bind, port))
        {
            host.Dispose();
            return null;
        }

        host.RunInBackground();
        return host;
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        Host?.Dispose();
        Host = null;
    }
}
