/*
 * Runs the client's link to a server, from the first connect to the cleanup after a disconnect.
 * Outgoing requests pass through Send, and NotSent turns a failed one into a callback. Incoming
 * packets go from OnNetworkReceive to OnServerMessage, which catches faults, and on to Receive,
 * which either holds the message for later or hands it to the handler for its op. State is shared
 * with the lobby and room code and moves mostly when the server answers, while OnPeerDisconnected
 * does the final reset.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>The connection to the server: connect, disconnect, sending, and the transport's events.</summary>
public sealed partial class RoomClient
{
    /// <summary>Protocol or dispatch faults met in incoming messages (each logged, none thrown).</summary>
    public int ReceiveErrors { get; private set; }

    /// <summary>
    /// True means only that an attempt has begun; OnConnectedToMaster or OnDisconnected tells the
    /// outcome later. Called in any state but Disconnected it returns false and fires nothing,
    /// whereas an attempt that cannot start also fires OnDisconnected.
    /// </summary>
    public bool Connect()
    {
        if (State != RoomClientState.Disconnected)
        {
            return false;
        }

        (string host, int port) = NextServer();
        if (!ConnectTo(host, port, ticket: null))
        {
            RoomDisconnect unreachable = DisconnectReasons.Unreachable(host, "no connection could be started");
            Fire(c => c.OnDisconnected(unreachable));
            return false;
        }

        return true;
    }

    /// <summary>
    /// Only starts the disconnect: _server, the room and the final State are reset in
    /// OnPeerDisconnected once the transport reports it.
    /// </summary>
    public void Disconnect()
    {
        if (_server is null)
        {
            return;
        }

        State = RoomClientState.Disconnecting;
        // Cleared first, or OnPeerDisconnected would take this for a failed redirect and return
        // before its cleanup.
        _redirect = null;
        _asked = null;
        _server.Disconnect();
        // Wakes the transport at once instead of leaving the disconnect to its next update.
        _net?.TriggerUpdate();
    }

    private bool CanSend => _server is { ConnectionState: ConnectionState.Connected };

    /// <summary>
    /// Returns false, with nothing queued, unless the peer is fully connected; callers turn that
    /// into NotSent where the game should hear of it.
    /// </summary>
    private bool Send(WireWriter w, Lane lane = Lane.Reliable)
    {
        if (_server is not { ConnectionState: ConnectionState.Connected } server)
        {
            return false;
        }

        // Each lane is its own channel. Motion goes Sequenced, so a lost packet is not resent and
        // a late one is dropped, since newer motion replaces it; the rest must arrive, and in
        // order.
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

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // The end of a peer that is no longer the current one must not tear down the present
        // connection.
        if (peer != _server)
        {
            return;
        }

        ReturnCode? code = null;
        string message = string.Empty;
        try
        {
            // The code takes two bytes, so less than that counts as no code and the transport's
            // reason is used instead.
            if (info.AdditionalData is { AvailableBytes: >= 2 } data)
            {
                var r = new WireReader(data.RawData.AsSpan(data.Position, data.AvailableBytes));
                // Assigned before the message is read, so a malformed message still leaves the
                // code usable.
                code = (ReturnCode)r.I16();
                message = r.Str(1024);
            }
        }
        catch (ProtocolException)
        {
        }

        if (_redirect is not null)
        {
            // The room's server would not take the ticket, or could not be reached: the create or join failed.
            RoomDisconnect refused = DisconnectReasons.From(info.Reason, code, message);
            Runtime.Log.Info($"rooms: the room's server turned the redirect away ({LogText.Printable(refused.Detail)})");
            // Without a code from the server the failure counts as ServiceUnavailable. The
            // server's own words are passed on only when both a code and a message came; otherwise
            // the general reason is.
            GiveUpRedirect((short)(code ?? ReturnCode.ServiceUnavailable), code is not null && message.Length > 0 ? LogText.Printable(message) : refused.Reason);
            return;
        }

        // InRoom follows State, so it is read before State changes below; it picks the wording and
        // whether the room's objects are destroyed.
        bool wasInRoom = InRoom;
        RoomDisconnect disconnect = DisconnectReasons.From(info.Reason, code, message, wasInRoom);
        if (disconnect.Kind == DisconnectKind.Unreachable)
        {
            // Next time, another server this client has been on.
            _fallback++;
        }

        _asked = null;
        CurrentServer = null;
        _server = null;
        ClearRoom(destroyObjects: wasInRoom);
        // Set before the callback, because a handler that reconnects needs Disconnected for
        // Connect to go ahead.
        State = RoomClientState.Disconnected;
        ForgetRoomList();
        _backToMaster = false;
        Runtime.Log.Info($"rooms: disconnected ({LogText.Printable(disconnect.Detail)}): {disconnect.Reason}");
        Fire(c => c.OnDisconnected(disconnect));
    }

    /// <summary>
    /// The span points into the packet's buffer, so a message kept beyond this call must be copied,
    /// as Hold does.
    /// </summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
        OnServerMessage(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));

    /// <summary>One message from the server, whatever it holds: faults are counted and logged, never thrown.</summary>
    internal void OnServerMessage(ReadOnlySpan<byte> data)
    {
        try
        {
            Receive(data);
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
        // Asked before any handler runs, so a held message is stored whole, op byte included, and
        // can go through OnServerMessage again at replay.
        if (Holds(op))
        {
            Hold(data);
            return;
        }

        switch (op)
        {
            case Op.Motion:
                // Gets the whole message with its op byte, unlike the handlers that go on from the
                // reader.
                ReceiveMotion(data);
                break;
            case Op.Welcome:
                // Skipped to reach the player count behind it.
                r.U16();
                PlayersOnline = r.I32();
                State = RoomClientState.ConnectedToMaster;
                // The game hears OnConnectedToMaster only when the welcome does not belong to a
                // redirect.
                if (!WelcomedAfterRedirect())
                {
                    Fire(c => c.OnConnectedToMaster());
                }

                break;
            case Op.Redirect:
                Redirected(ref r);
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
                // The room is emptied and State set before OnLeftRoom, so handlers no longer find
                // the old players or objects.
                ClearRoom(destroyObjects: true);
                State = RoomClientState.ConnectedToMaster;
                Fire(c => c.OnLeftRoom());

                // Back on the master as after connecting: said at the next frame, so the scene the game
                // loads on leaving (the lobby, whose menu joins the lobby then) hears it.
                _backToMaster = true;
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
                // The two flags are read only to reach the properties, which replace the whole set
                // instead of being merged into it.
                r.Bool();
                r.Bool();
                _roomProps = Props.Read(ref r);
                Fire(c => c.OnRoomPropertiesUpdate(_roomProps));
                break;
            case Op.Instantiated:
                RemoteCreate(ref r);
                break;
            case Op.Destroyed:
                RemoteDestroy(r.I32());
                break;
            case Op.RpcEvent:
                RemoteCall(ref r);
                break;
            // Nothing to do, but without this case the message would count as unknown and raise
            // ReceiveErrors.
            case Op.NicknameSet:
                break;
            default:
                // Caught in OnServerMessage, so an unknown op costs this one message and not the
                // connection.
                throw new ProtocolException($"unknown message {op}");
        }
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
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
