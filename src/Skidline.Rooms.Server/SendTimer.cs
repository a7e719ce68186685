using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Skidline.Rooms.Server;

/// <summary>
/// Times relays to the socket: a relay queued for a peer is stamped with its message's arrival, and the
/// next datagram the transport writes to that peer records the wait. It sits in LiteNetLib's packet layer,
/// so it sees every datagram on the send thread, and changes none (no bytes are added).
/// </summary>
public sealed class SendTimer : PacketLayerBase
{
    private readonly long[] _pending;
    private readonly TimeProvider _clock;

    /// <summary>Peers with ids below <paramref name="peers"/> are timed.</summary>
    public SendTimer(int peers, TimeProvider? clock = null)
        : base(0)
    {
        _clock = clock ?? TimeProvider.System;
        _pending = new long[peers];
        Latency = new ServerLatency(_clock);
    }

    /// <summary>Per relay, from the message's arrival to the datagram carrying it being written to the socket.</summary>
    public ServerLatency Latency { get; }

    /// <summary>A relay for <paramref name="peer"/> of a message that arrived at <paramref name="arrived"/>; the oldest waiting one is kept.</summary>
    public void Queued(int peer, long arrived)
    {
        if (arrived != 0 && (uint)peer < (uint)_pending.Length)
        {
            Interlocked.CompareExchange(ref _pending[peer], arrived, 0);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (endPoint is LiteNetPeer peer && (uint)peer.Id < (uint)_pending.Length)
        {
            long arrived = Interlocked.Exchange(ref _pending[peer.Id], 0);
            if (arrived != 0)
            {
                Latency.Record(arrived, _clock.GetTimestamp());
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }
}
