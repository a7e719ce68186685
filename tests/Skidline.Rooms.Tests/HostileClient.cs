using System.Net;
using LiteNetLib;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Tests;

/// <summary>
/// A modified client on the project's protocol: it sends whatever it is told, from an address of its own on
/// loopback, and can stop reading (so it acknowledges nothing) while it goes on sending.
/// </summary>
internal sealed class HostileClient : IDisposable
{
    private readonly NetManager _net;
    private readonly bool _manual;
    public readonly WireWriter W = new();
    public NetPeer? Peer;
    public bool Welcomed;
    public bool InRoom;
    public int Actor;
    public int Joined;
    public readonly List<ReturnCode> Failures = new();
    public (ReturnCode Code, string Reason)? Closed;

    /// <summary>False: packets from the server are left unread, so none is acknowledged.</summary>
    public bool Reading = true;

    /// <summary>False: nothing at all goes out any more (a client that vanished).</summary>
    public bool Sending = true;

    public HostileClient(string address, bool manual = false)
    {
        _manual = manual;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => Take(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var data = info.AdditionalData;
            if (data.AvailableBytes >= 2)
            {
                var r = new WireReader(data.RawData.AsSpan(data.Position, data.AvailableBytes), throws: false);
                Closed = ((ReturnCode)r.I16(), r.Str(1024));
            }
            else
            {
                Closed = (ReturnCode.Ok, info.Reason.ToString());
            }
        };
        _net = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 60_000, MaxFragmentsCount = Limits.ClientMaxFragments };
        IPAddress bind = IPAddress.Parse(address);
        bool started = manual ? _net.StartInManualMode(bind, IPAddress.IPv6None, 0) : _net.Start(bind, IPAddress.IPv6None, 0);
        Assert.True(started);
    }

    /// <summary>The last redirect the server sent: where to, and the ticket.</summary>
    public (string Host, int Port, string Ticket)? Redirect;

    public void Connect(int port, string nick, string appVersion = "1", string key = "skidline", string? ticket = null)
    {
        Welcomed = false;
        Closed = null;
        new ConnectRequest(key, appVersion, nick, Ticket: ticket).Write(W.Reset());
        Peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), W.Span);
    }

    private void Take(ReadOnlySpan<byte> m)
    {
        var r = new WireReader(m, throws: false);
        switch ((Op)r.U8())
        {
            case Op.Welcome: Welcomed = true; break;
            case Op.JoinedRoom:
                r.Bool();
                r.Str(Limits.MaxRoomNameBytes);
                Actor = r.I32();
                InRoom = true;
                Joined++;
                break;
            case Op.LeftRoom: InRoom = false; break;
            case Op.Redirect:
                r.U8();
                r.Str(Limits.MaxRoomNameBytes);
                string host = r.Str(Limits.MaxHostBytes);
                int port = r.U16();
                Redirect = (host, port, r.Str(Limits.MaxTicketBytes));
                break;
            case Op.OpFailed:
                r.U8();
                Failures.Add((ReturnCode)r.I16());
                break;
        }
    }

    public void Send(WireWriter w, DeliveryMethod how = DeliveryMethod.ReliableOrdered) => Peer!.Send(w.Span, 0, how);

    public void SendMotion(byte[] motion) => Peer!.Send(motion, 1, DeliveryMethod.Sequenced);

    public int View(int n) => (Actor * Limits.ViewIdsPerActor) + n;

    public void Pump()
    {
        if (!Sending)
        {
            return;
        }

        if (Reading)
        {
            _net.PollEvents();
        }

        if (_manual)
        {
            _net.ManualUpdate(1);
        }
        else
        {
            _net.TriggerUpdate();
        }
    }

    public void Dispose() => _net.Stop();
}
