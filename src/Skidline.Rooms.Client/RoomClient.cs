using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using LiteNetLib;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Client;

/// <summary>Where the client connects and what it announces.</summary>
public sealed record RoomClientOptions
{
    /// <summary>The server's host name or address; null hosts on loopback when the port is free, else joins the game that does.</summary>
    public string? Host { get; init; }

    public int Port { get; init; } = ServerHost.DefaultPort;

    public string Key { get; init; } = "skidline";

    public string AppVersion { get; init; } = "1";

    /// <summary>Motion messages per second for each owned object.</summary>
    public float SendRate { get; init; } = 20;

    /// <summary>How far ahead a remote copy is carried on its last velocity before it holds still.</summary>
    public float MaxExtrapolation { get; init; } = 0.25f;

    /// <summary>Where an embedded server listens: loopback by default; <see cref="IPAddress.Any"/> lets the LAN in.</summary>
    public IPAddress EmbeddedBind { get; init; } = IPAddress.Loopback;

    /// <summary>Settings for an embedded server, when this client hosts one.</summary>
    public ServerConfig? EmbeddedServer { get; init; }
}

/// <summary>
/// The room service behind the engine's API, on LiteNetLib. The loop pumps it on the main thread: events and
/// remote copies at the start of a frame, motion after the physics steps, and a flush at the end of the frame,
/// so every callback and remote call runs on the main thread and nothing waits for the library's own tick.
/// </summary>
public sealed class RoomClient : EngineSystem, IRoomService, INetEventListener, IDisposable
{
    private readonly RoomClientOptions _options;
    private readonly WireWriter _w = new();
    private readonly List<IRoomCallbacks> _callbacks = new();
    private readonly Dictionary<int, Tracked> _views = new();
    private readonly List<Tracked> _tracked = new();
    private readonly List<RoomPlayer> _players = new();
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly List<RoomInfo> _roomListView = new();
    private readonly List<RoomInfo> _listChanged = new();
    private bool _listPagesPending;
    private NetManager? _net;
    private NetPeer? _server;
    private ServerHost? _embedded;
    private Dictionary<string, string> _roomProps = new(StringComparer.Ordinal);
    private int _localActor, _masterActor, _nextViewSlot = 1;
    private double _nextMotionAt;
    private (int ViewId, int Owner)? _pending;
    private bool _disposed;

    public RoomClient(RoomClientOptions? options = null)
    {
        _options = options ?? new RoomClientOptions();
        AppVersion = _options.AppVersion;
        QuietLogger.Install();
    }

    /// <summary>The server this client hosts, when it hosts one.</summary>
    public ServerHost? EmbeddedServer => _embedded;

    public RoomClientState State { get; private set; }

    public bool IsConnected => _server is { ConnectionState: ConnectionState.Connected };

    public bool IsConnectedAndReady => IsConnected && State is not (RoomClientState.Connecting or RoomClientState.Disconnected or RoomClientState.Disconnecting);

    public bool InLobby => State == RoomClientState.JoinedLobby;

    public bool InRoom => State == RoomClientState.Joined;

    public string NickName { get; set; } = "player";

    public string? NicknameProblem(string nickName) => NameRules.Problem(nickName, Limits.MaxNicknameBytes);

    public string AppVersion { get; set; }

    public int PlayersOnline { get; private set; }

    public IReadOnlyList<RoomInfo> RoomList => _roomListView;

    public string? RoomName { get; private set; }

    public IReadOnlyDictionary<string, string> RoomProperties => _roomProps;

    public IReadOnlyList<RoomPlayer> Players => _players;

    public RoomPlayer? LocalPlayer => _players.Find(p => p.ActorNumber == _localActor);

    public RoomPlayer? MasterClient => _players.Find(p => p.ActorNumber == _masterActor);

    public bool IsMasterClient => InRoom && _masterActor == _localActor;

    /// <summary>Protocol or dispatch faults met in incoming messages (each logged, none thrown).</summary>
    public int ReceiveErrors { get; private set; }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_callbacks.Contains(target))
        {
            _callbacks.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks.Remove(target);

    public bool IsMine(NetView view)
    {
        Adopt(view);
        return view.ViewId == 0 || (InRoom && (view.OwnerActorNumber == _localActor || (view.OwnerActorNumber == 0 && IsMasterClient)));
    }

    /// <summary>
    /// A template's components may ask who owns them, or send a call, while it is still being built;
    /// the view then takes the identity of the object being created.
    /// </summary>
    private void Adopt(NetView view)
    {
        if (view.ViewId == 0 && _pending is var (viewId, owner))
        {
            view.ViewId = viewId;
            view.OwnerActorNumber = owner;
        }
    }

    private SceneObject Build(Engine.Scenes.Template template, Vector3 position, Quaternion rotation, int viewId, int owner)
    {
        _pending = (viewId, owner);
        try
        {
            SceneObject obj = Runtime.Instantiate(template, position, rotation);
            Track(obj, viewId, owner);
            return obj;
        }
        finally
        {
            _pending = null;
        }
    }

    public bool Connect()
    {
        if (State != RoomClientState.Disconnected)
        {
            return false;
        }

        string host = _options.Host ?? "127.0.0.1";
        if (_options.Host is null && _embedded is null)
        {
            _embedded = TryHost(_options.EmbeddedBind, _options.Port, _options.EmbeddedServer, msg => Runtime.Log.Info($"rooms: {msg}"));
            Runtime.Log.Info(_embedded is not null
                ? $"rooms: hosting on {_options.EmbeddedBind} port {_embedded.Port}"
                : $"rooms: port {_options.Port} is taken; joining the game that hosts it");
        }

        _net ??= new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, MaxFragmentsCount = Limits.ClientMaxFragments, DisconnectTimeout = 10000 };
        if (!_net.IsRunning && !_net.Start())
        {
            Runtime.Log.Warning("rooms: no local UDP port for the client");
            return false;
        }

        new ConnectRequest(_options.Key, AppVersion, NickName).Write(_w.Reset());
        try
        {
            _server = _net.Connect(NetUtils.MakeEndPoint(host, _embedded?.Port ?? _options.Port), _w.Span);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            Runtime.Log.Warning($"rooms: cannot reach {host}: {e.Message}");
            Fire(c => c.OnDisconnected($"cannot reach {host}: {e.Message}"));
            return false;
        }

        State = RoomClientState.Connecting;
        return true;
    }

    /// <summary>Hosts a server on loopback when the port is free; null when another game already has it.</summary>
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

    public void Disconnect()
    {
        if (_server is null)
        {
            return;
        }

        State = RoomClientState.Disconnecting;
        _server.Disconnect();
        _net?.TriggerUpdate();
    }

    private bool CanSend => _server is { ConnectionState: ConnectionState.Connected };

    private bool Send(WireWriter w, Lane lane = Lane.Reliable)
    {
        if (_server is not { ConnectionState: ConnectionState.Connected } server)
        {
            return false;
        }

        server.Send(w.Span, (byte)lane, lane == Lane.Motion ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// An operation that could not go out: the caller gets false, and the game the failure it would have
    /// heard from the server (create and join their own, any other the general one), never an exception.
    /// </summary>
    private bool NotSent(Op op, string why)
    {
        Runtime.Log.Warning($"rooms: {op} not sent: {why}");
        switch (op)
        {
            case Op.CreateRoom: Fire(c => c.OnCreateRoomFailed(RoomReturnCode.NotReady, why)); break;
            case Op.JoinRoom: Fire(c => c.OnJoinRoomFailed(RoomReturnCode.NotReady, why)); break;
            default: Fire(c => c.OnOperationFailed(op.ToString(), RoomReturnCode.NotReady, why)); break;
        }

        return false;
    }

    private const string NoConnection = "not connected to the server";

    public bool JoinLobby(string lobby)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.JoinLobby, NoConnection);
        }

        if (InRoom || !Fits(lobby, Limits.MaxLobbyNameBytes))
        {
            return NotSent(Op.JoinLobby, "in a room, or the lobby name is too long");
        }

        if (!Send(Requests.JoinLobby(_w, lobby)))
        {
            return NotSent(Op.JoinLobby, NoConnection);
        }

        State = RoomClientState.JoiningLobby;
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }

        return Send(Requests.LeaveLobby(_w)) || NotSent(Op.LeaveLobby, NoConnection);
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.CreateRoom, NoConnection);
        }

        if (InRoom || !Fits(name, Limits.MaxRoomNameBytes))
        {
            return NotSent(Op.CreateRoom, "already in a room, or the name is too long");
        }

        SendNickname();
        if (!Send(Requests.CreateRoom(_w, name, Math.Clamp(options.MaxPlayers, 1, Limits.MaxPlayersPerRoom), options.IsVisible, options.Properties)))
        {
            return NotSent(Op.CreateRoom, NoConnection);
        }

        State = RoomClientState.Joining;
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.JoinRoom, NoConnection);
        }

        if (InRoom || !Fits(name, Limits.MaxRoomNameBytes))
        {
            return NotSent(Op.JoinRoom, "already in a room, or the name is too long");
        }

        SendNickname();
        if (!Send(Requests.JoinRoom(_w, name)))
        {
            return NotSent(Op.JoinRoom, NoConnection);
        }

        State = RoomClientState.Joining;
        return true;
    }

    private void SendNickname()
    {
        if (Fits(NickName, Limits.MaxNicknameBytes) && NickName.Trim().Length == NickName.Length && NickName.Length > 0)
        {
            Send(Requests.SetNickname(_w, NickName));
        }
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }

        if (!Send(Requests.LeaveRoom(_w)))
        {
            return NotSent(Op.LeaveRoom, NoConnection);
        }

        State = RoomClientState.Leaving;
        return true;
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, string> properties, bool open = true, bool visible = true)
    {
        if (!IsMasterClient)
        {
            return false;
        }

        return Send(Requests.SetRoom(_w, open, visible, properties)) || NotSent(Op.SetRoom, NoConnection);
    }

    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => Create(templateName, position, rotation, roomObject: false);

    public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation) =>
        IsMasterClient ? Create(templateName, position, rotation, roomObject: true) : null;

    /// <summary>Templates by name that the game hands over (its car catalogue), looked up before the run's library.</summary>
    public IDictionary<string, Engine.Scenes.Template> TemplatePool { get; } = new Dictionary<string, Engine.Scenes.Template>(StringComparer.Ordinal);

    private Engine.Scenes.Template? FindTemplate(string name) =>
        TemplatePool.TryGetValue(name, out Engine.Scenes.Template? t) ? t : Runtime.Templates.Get(name);

    private SceneObject? Create(string templateName, Vector3 position, Quaternion rotation, bool roomObject)
    {
        if (!InRoom || !Fits(templateName, Limits.MaxTemplateBytes) || FindTemplate(templateName) is not { } template)
        {
            Runtime.Log.Warning($"rooms: cannot create '{templateName}' (not in a room, or no such template)");
            return null;
        }

        if (!CanSend)
        {
            NotSent(Op.Instantiate, NoConnection);
            return null;
        }

        int range = roomObject ? 0 : _localActor;
        int viewId = 0;
        for (int i = 0; i < Limits.ViewIdsPerActor - 1 && viewId == 0; i++)
        {
            int candidate = (range * Limits.ViewIdsPerActor) + _nextViewSlot;
            _nextViewSlot = (_nextViewSlot % (Limits.ViewIdsPerActor - 1)) + 1;
            if (!_views.ContainsKey(candidate))
            {
                viewId = candidate;
            }
        }

        if (viewId == 0)
        {
            Runtime.Log.Warning("rooms: no view id left");
            return null;
        }

        // Sent first, so calls the new object makes while it starts find it on the server.
        Send(Requests.Instantiate(_w, viewId, roomObject, templateName, position, rotation));
        return Build(template, position, rotation, viewId, range);
    }

    public void Destroy(NetView view)
    {
        if (view.IsDestroyed)
        {
            return;
        }

        // Gone here even when the server cannot hear of it; the others lose it when this player's connection goes.
        if (view.ViewId != 0 && IsMine(view) && InRoom && !Send(Requests.Destroy(_w, view.ViewId)))
        {
            NotSent(Op.Destroy, NoConnection);
        }

        Untrack(view.ViewId);
        Runtime.Destroy(view.SceneObject);
    }

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
    {
        Adopt(view);
        if (!InRoom || view.ViewId == 0)
        {
            Runtime.Log.Warning($"rooms: call {method} dropped: not in a room or the object is not networked");
            return;
        }

        RpcTargetCode code = target switch
        {
            RpcTarget.All => RpcTargetCode.All,
            RpcTarget.Others => RpcTargetCode.Others,
            RpcTarget.AllBuffered => RpcTargetCode.AllBuffered,
            RpcTarget.OthersBuffered => RpcTargetCode.OthersBuffered,
            _ => RpcTargetCode.Master,
        };
        try
        {
            Requests.Rpc(_w, view.ViewId, code, method, args);
        }
        catch (ArgumentException e)
        {
            Runtime.Log.Error($"rooms: call {method} not sent: {e.Message}");
            return;
        }

        if (!Send(_w))
        {
            NotSent(Op.Rpc, $"{NoConnection} (call {method})");
        }
    }

    private static bool Fits(string s, int maxBytes) => System.Text.Encoding.UTF8.GetByteCount(s) <= maxBytes;

    private void Track(SceneObject obj, int viewId, int owner)
    {
        NetView view = obj.GetComponent<NetView>() ?? obj.AddComponent<NetView>();
        view.ViewId = viewId;
        view.OwnerActorNumber = owner;
        var t = new Tracked(view, obj.GetComponent<NetRigidbodySync>() is not null ? obj.GetComponent<Rigidbody>() : null, obj.GetComponent<NetTransformSync>() is not null);
        _views[viewId] = t;
        _tracked.Add(t);
    }

    private void Untrack(int viewId)
    {
        if (_views.Remove(viewId, out Tracked? t))
        {
            _tracked.Remove(t);
        }
    }

    protected override void OnFrameStart()
    {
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
        _embedded?.Dispose();
    }

    private void SendOwnMotion()
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        if (!InRoom || now < _nextMotionAt || _tracked.Count == 0)
        {
            return;
        }

        _nextMotionAt = now + (1.0 / _options.SendRate);
        foreach (Tracked t in _tracked)
        {
            if (t.Body is null && !t.SyncTransform)
            {
                continue;
            }

            if (!IsMine(t.View) || t.View.SceneObject.Transform is not { } tr)
            {
                continue;
            }

            var m = new MotionState { ViewId = t.View.ViewId, Time = (float)now };
            if (t.Body is { } body)
            {
                m.Position = body.Position;
                m.Rotation = body.Rotation;
                m.Velocity = body.Velocity;
                m.AngularVelocity = body.AngularVelocity;
            }
            else
            {
                m.Position = tr.Position;
                m.Rotation = tr.Rotation;
            }

            if (float.IsFinite(m.Position.X + m.Position.Y + m.Position.Z + m.Velocity.X + m.Velocity.Y + m.Velocity.Z + m.AngularVelocity.X + m.AngularVelocity.Y + m.AngularVelocity.Z
                + m.Rotation.X + m.Rotation.Y + m.Rotation.Z + m.Rotation.W))
            {
                m.Write(_w.Reset());
                Send(_w, Lane.Motion);
            }
        }
    }

    /// <summary>Carries each remote copy along its last known velocity, for a short while only.</summary>
    private void ApplyRemoteMotion()
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        foreach (Tracked t in _tracked)
        {
            if (!t.HasMotion || IsMine(t.View))
            {
                continue;
            }

            float age = Math.Clamp((float)(now - t.ReceivedAt), 0f, _options.MaxExtrapolation);
            MotionState m = t.Last;
            Vector3 pos = m.Position + (m.Velocity * age);
            Quaternion rot = m.Rotation;
            float spin = m.AngularVelocity.Length();
            if (spin > 1e-4f)
            {
                rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(m.AngularVelocity / spin, spin * age) * rot);
            }

            if (t.Body is { } body)
            {
                body.Position = pos;
                body.Rotation = rot;
                body.Velocity = m.Velocity;
                body.AngularVelocity = m.AngularVelocity;
            }
            else
            {
                t.View.SceneObject.Transform.Position = pos;
                t.View.SceneObject.Transform.Rotation = rot;
            }
        }
    }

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

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _server)
        {
            return;
        }

        string cause = info.Reason.ToString();
        try
        {
            if (info.AdditionalData is { AvailableBytes: >= 2 } data)
            {
                var r = new WireReader(data.RawData.AsSpan(data.Position, data.AvailableBytes));
                var code = (ReturnCode)r.I16();
                cause = $"{code}: {r.Str(1024)}";
            }
        }
        catch (ProtocolException)
        {
        }

        bool wasInRoom = InRoom;
        _server = null;
        ClearRoom(destroyObjects: wasInRoom);
        State = RoomClientState.Disconnected;
        ForgetRoomList();
        Runtime.Log.Info($"rooms: disconnected ({cause})");
        Fire(c => c.OnDisconnected(cause));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            Receive(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        }
        catch (Exception e)
        {
            // A throw here would lose the rest of LiteNetLib's batch.
            ReceiveErrors++;
            Runtime.Log.Error($"rooms: message not handled: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Receive(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var r = new WireReader(data);
        var op = (Op)r.U8();
        switch (op)
        {
            case Op.Motion:
                MotionState m = MotionState.Read(data);
                if (_views.TryGetValue(m.ViewId, out Tracked? t) && (!t.HasMotion || m.Time > t.Last.Time))
                {
                    t.Last = m;
                    t.HasMotion = true;
                    t.ReceivedAt = Runtime.Time.UnscaledTimeAsDouble;
                }

                break;
            case Op.Welcome:
                r.U16();
                PlayersOnline = r.I32();
                State = RoomClientState.ConnectedToMaster;
                Fire(c => c.OnConnectedToMaster());
                break;
            case Op.JoinedLobby:
                State = RoomClientState.JoinedLobby;
                Fire(c => c.OnJoinedLobby());
                break;
            case Op.LeftLobby:
                State = RoomClientState.ConnectedToMaster;
                ForgetRoomList();
                Fire(c => c.OnLeftLobby());
                break;
            case Op.RoomList:
                RoomListUpdate(ref r);
                break;
            case Op.LobbyStats:
                PlayersOnline = r.I32();
                break;
            case Op.OpFailed:
                Failed(ref r);
                break;
            case Op.JoinedRoom:
                Joined(ref r);
                break;
            case Op.LeftRoom:
                ClearRoom(destroyObjects: true);
                State = RoomClientState.ConnectedToMaster;
                Fire(c => c.OnLeftRoom());
                break;
            case Op.PlayerEntered:
                PlayerEntered(ref r);
                break;
            case Op.PlayerLeft:
                PlayerLeft(r.I32());
                break;
            case Op.MasterChanged:
                MasterChanged(r.I32());
                break;
            case Op.RoomChanged:
                r.Bool();
                r.Bool();
                _roomProps = Props.Read(ref r);
                Fire(c => c.OnRoomPropertiesUpdate(_roomProps));
                break;
            case Op.Instantiated:
                RemoteCreate(ref r);
                break;
            case Op.Destroyed:
                int viewId = r.I32();
                if (_views.TryGetValue(viewId, out Tracked? gone))
                {
                    Untrack(viewId);
                    Runtime.Destroy(gone.View.SceneObject);
                }

                break;
            case Op.RpcEvent:
                RemoteCall(ref r);
                break;
            case Op.NicknameSet:
                break;
            default:
                throw new ProtocolException($"unknown message {op}");
        }
    }

    // In methods of their own: a lambda capturing a local of the switch above would make every message,
    // motion included, allocate the closure.
    private void PlayerEntered(ref WireReader r)
    {
        var entered = new RoomPlayer(r.I32(), r.Str(Limits.MaxNicknameBytes + 8), false);
        _players.Add(entered);
        Fire(c => c.OnPlayerEnteredRoom(entered));
    }

    private void PlayerLeft(int actor)
    {
        if (_players.Find(p => p.ActorNumber == actor) is { } left)
        {
            _players.Remove(left);
            Fire(c => c.OnPlayerLeftRoom(left));
        }
    }

    private void MasterChanged(int actor)
    {
        _masterActor = actor;
        if (MasterClient is { } master)
        {
            Fire(c => c.OnMasterClientSwitched(master));
        }
    }

    /// <summary>
    /// One page of the room list. A full list replaces what the client knew, from its first page on; the
    /// game hears once, when the last page is in, with every room the pages carried.
    /// </summary>
    private void RoomListUpdate(ref WireReader r)
    {
        var flags = (RoomListFlags)r.U8();
        int n = r.U16();
        if (flags.HasFlag(RoomListFlags.Full) && !_listPagesPending)
        {
            _roomList.Clear();
        }

        for (int i = 0; i < n; i++)
        {
            RoomListEntry e = RoomListEntry.Read(ref r);
            var info = new RoomInfo(e.Name, e.Players, e.MaxPlayers, e.Open, e.Removed, e.Props);
            _listChanged.Add(info);
            if (e.Removed)
            {
                _roomList.Remove(e.Name);
            }
            else
            {
                _roomList[e.Name] = info;
            }
        }

        r.End();
        _listPagesPending = flags.HasFlag(RoomListFlags.More);
        if (_listPagesPending)
        {
            return;
        }

        _roomListView.Clear();
        _roomListView.AddRange(_roomList.Values);
        List<RoomInfo> changed = [.. _listChanged];
        _listChanged.Clear();
        Fire(c => c.OnRoomListUpdate(changed));
    }

    private void ForgetRoomList()
    {
        _roomList.Clear();
        _roomListView.Clear();
        _listChanged.Clear();
        _listPagesPending = false;
    }

    private void Failed(ref WireReader r)
    {
        var op = (Op)r.U8();
        short code = r.I16();
        string message = r.Str(1024);
        switch (op)
        {
            case Op.CreateRoom:
                State = RoomClientState.ConnectedToMaster;
                Fire(c => c.OnCreateRoomFailed(code, message));
                break;
            case Op.JoinRoom:
                State = RoomClientState.ConnectedToMaster;
                Fire(c => c.OnJoinRoomFailed(code, message));
                break;
            default:
                Runtime.Log.Warning($"rooms: {op} refused: {(ReturnCode)code}: {message}");
                Fire(c => c.OnOperationFailed(op.ToString(), code, message));
                break;
        }
    }

    private void Joined(ref WireReader r)
    {
        bool created = r.Bool();
        RoomName = r.Str(Limits.MaxRoomNameBytes);
        _localActor = r.I32();
        _masterActor = r.I32();
        r.Bool();
        r.Bool();
        r.U8();
        _roomProps = Props.Read(ref r);
        int n = r.Count(Limits.MaxPlayersPerRoom);
        _players.Clear();
        for (int i = 0; i < n; i++)
        {
            int actor = r.I32();
            _players.Add(new RoomPlayer(actor, r.Str(Limits.MaxNicknameBytes + 8), actor == _localActor));
        }

        _nextViewSlot = 1;
        State = RoomClientState.Joined;
        ForgetRoomList();
        if (created)
        {
            Fire(c => c.OnCreatedRoom());
        }

        Fire(c => c.OnJoinedRoom());
    }

    private void ClearRoom(bool destroyObjects)
    {
        if (destroyObjects)
        {
            foreach (Tracked t in _tracked)
            {
                if (!t.View.IsDestroyed)
                {
                    Runtime.Destroy(t.View.SceneObject);
                }
            }
        }

        _views.Clear();
        _tracked.Clear();
        _players.Clear();
        _roomProps = new Dictionary<string, string>(StringComparer.Ordinal);
        RoomName = null;
        _localActor = _masterActor = 0;
    }

    private void RemoteCreate(ref WireReader r)
    {
        int owner = r.I32();
        r.I32();
        int viewId = r.I32();
        string name = r.Str(Limits.MaxTemplateBytes);
        Vector3 pos = r.Vec3();
        Quaternion rot = r.Quat();
        if (_views.ContainsKey(viewId))
        {
            return;
        }

        if (FindTemplate(name) is not { } template)
        {
            Runtime.Log.Warning($"rooms: no template '{name}' for view {viewId}");
            return;
        }

        Build(template, pos, rot, viewId, owner);
    }

    private void RemoteCall(ref WireReader r)
    {
        r.I32();
        int viewId = r.I32();
        r.U8();
        string method = r.Str(Limits.MaxMethodBytes);
        object?[] args = RpcArgs.Read(ref r);
        if (!_views.TryGetValue(viewId, out Tracked? t) || t.View.IsDestroyed)
        {
            return;
        }

        RpcDispatch.Invoke(t.View.SceneObject, method, args, Runtime.Log);
    }

    private sealed class Tracked(NetView view, Rigidbody? body, bool syncTransform)
    {
        public readonly NetView View = view;
        public readonly Rigidbody? Body = body;
        public readonly bool SyncTransform = syncTransform;
        public MotionState Last;
        public bool HasMotion;
        public double ReceivedAt;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

/// <summary>Calls a remote call's method by name on the components of the object, with the arguments' types.</summary>
internal static class RpcDispatch
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static void Invoke(SceneObject obj, string method, object?[] args, Skidline.Engine.Logging.DevLog log)
    {
        bool found = false;
        foreach (Component c in obj.Components.ToArray())
        {
            if (Find(c.GetType(), method, args) is not { } m)
            {
                continue;
            }

            found = true;
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                log.Error($"rooms: {c.GetType().Name}.{method} failed: {e.InnerException?.Message}");
            }
        }

        if (!found)
        {
            log.Warning($"rooms: no component of '{obj.Name}' takes {method}({string.Join(", ", args.Select(a => a?.GetType().Name))})");
        }
    }

    private static MethodInfo? Find(Type type, string method, object?[] args)
    {
        var key = (type, method, args.Length);
        if (!Cache.TryGetValue(key, out MethodInfo? m))
        {
            m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            Cache[key] = m;
        }

        if (m is null)
        {
            return null;
        }

        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            if (args[i] is { } a && !ps[i].ParameterType.IsInstanceOfType(a))
            {
                return null;
            }
        }

        return m;
    }
}
