/*
 * Speaks the room protocol directly over LiteNetLib, without the game's own client, so a test can
 * send any view id, call or motion. The constructor starts connecting, and Pump must then be
 * called repeatedly for replies to be handled. Actor is filled in when the JoinedRoom reply
 * arrives, and FirstView is only meaningful after that.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using Skidline.Rooms.Protocol;

namespace Skidline.App.Tests;

/// <summary>A modified client on the project's protocol: it joins a room and sends what it likes, nothing checked on its side.</summary>
internal sealed class HostilePeer : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;
    /// <summary>
    /// Shared by the connect request and the later messages, so each message overwrites the one
    /// before it.
    /// </summary>
    private readonly WireWriter _w = new();

    public HostilePeer(int port, string nick = "mallory")
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Looks at the first byte without consuming it; other messages are ignored.
            if (reader.AvailableBytes > 0 && reader.RawData[reader.Position] == (byte)Op.JoinedRoom)
            {
                var r = new WireReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
                // The fields are read in wire order only to reach the actor number behind them.
                r.U8();
                r.Bool();
                r.Str(Limits.MaxRoomNameBytes);
                Actor = r.I32();
            }
        };
        // Send uses the lane's number as the channel, so lanes must stay below 2. AutoRecycle
        // takes the reader back after the handler, which therefore must not keep it.
        _net = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true };
        _net.Start();
        new ConnectRequest("skidline", "1", nick).Write(_w);
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), _w.Span);
    }

    /// <summary>Its actor number once it is in a room; 0 before.</summary>
    public int Actor { get; private set; }

    public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

    /// <summary>The view id of its first object in the room.</summary>
    public int FirstView => (Actor * Limits.ViewIdsPerActor) + 1;

    public void Pump()
    {
        _net.PollEvents();
        // Wakes the network thread so queued messages leave now and not at its next tick.
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Motion may be lost, and late packets are dropped as outdated; the other lanes arrive
    /// complete and in order.
    /// </summary>
    public void Send(WireWriter w, Lane lane = Lane.Reliable) =>
        _peer.Send(w.Span, (byte)lane, lane == Lane.Motion ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void JoinRoom(string room) => Send(Requests.JoinRoom(_w, room));

    public void Spawn(int viewId, string template, Vector3 at) => Send(Requests.Instantiate(_w, viewId, false, template, at, Quaternion.Identity));

    public void Call(int viewId, string method, params object?[] args) => Send(Requests.Rpc(_w, viewId, RpcTargetCode.OthersBuffered, method, args));

    public void Motion(MotionState m)
    {
        m.Write(_w.Reset());
        Send(_w, Lane.Motion);
    }

    public void Dispose() => _net.Stop();
}
