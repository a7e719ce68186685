using LiteNetLib;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>
/// The room service behind the engine's API, on LiteNetLib. The loop pumps it on the main thread: events and
/// remote copies at the start of a frame, motion after the physics steps, and a flush at the end of the frame,
/// so every callback and remote call runs on the main thread and nothing waits for the library's own tick.
/// </summary>
public sealed partial class RoomClient : EngineSystem, IRoomService, INetEventListener, IDisposable
{
    private readonly RoomClientOptions _options;
    private readonly WireWriter _w = new();
    private readonly List<IRoomCallbacks> _callbacks = new();
    private NetManager? _net;
    private NetPeer? _server;
    private bool _disposed;
    private bool _backToMaster;

    public RoomClient(RoomClientOptions? options = null)
    {
        _options = options ?? new RoomClientOptions();
        AppVersion = _options.AppVersion;
        _calls = new RemoteCallTable(_options.AllowedCalls);
        QuietTransportLog.Install();
    }

    public RoomClientState State { get; private set; }

    /// <summary>Connected, or on the way from one server to the room's (the game sees no gap).</summary>
    public bool IsConnected => _server is { ConnectionState: ConnectionState.Connected } || _redirect is not null;

    /// <summary>
    /// The transport can be connected while State is still Connecting, because the server's Welcome
    /// has yet to arrive. Requests are held back until then.
    /// </summary>
    public bool IsConnectedAndReady => IsConnected && State is not (RoomClientState.Connecting or RoomClientState.Disconnected or RoomClientState.Disconnecting);

    public bool InLobby => State == RoomClientState.JoinedLobby;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_callbacks.Contains(target))
        {
            _callbacks.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks.Remove(target);

    protected override void OnFrameStart()
    {
        ForgetDeadViews();
        ReplayHeld();
        SayBackOnMaster();
        try
        {
            _net?.PollEvents();
        }
        catch (Exception e)
        {
            // Each handler catches its own faults; this is the last line if LiteNetLib itself throws.
            ReceiveErrors++;
            Runtime.Log.Error($"rooms: event pump failed: {e.GetType().Name}: {e.Message}");
        }

        ApplyRemoteMotion();
    }

    private void SayBackOnMaster()
    {
        if (!_backToMaster)
        {
            return;
        }

        _backToMaster = false;
        if (State == RoomClientState.ConnectedToMaster)
        {
            Fire(c => c.OnConnectedToMaster());
        }
    }

    protected override void OnAfterFixedSteps() => SendOwnMotion();

    protected override void OnEndOfFrame() => _net?.TriggerUpdate();

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _server?.Disconnect();
        _net?.TriggerUpdate();
        _net?.Stop(true);
    }

    /// <summary>
    /// Goes through a copy of the list, because a callback may add or remove targets; one removed
    /// meanwhile still hears this event. Failures are caught per target, so one that throws does
    /// not keep the rest from being told.
    /// </summary>
    private void Fire(Action<IRoomCallbacks> call)
    {
        if (_callbacks.Count == 0)
        {
            return;
        }

        foreach (IRoomCallbacks c in _callbacks.ToArray())
        {
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"rooms: a callback of {c.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
