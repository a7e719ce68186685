/*
 * Checks when a client obeys a redirect, using two small servers that speak just enough of the
 * protocol to welcome a client and let it into a lobby. RedirectingServer answers a create or join
 * with whatever Answer holds; the decoy is where the redirects point, so its Knocks tell whether
 * the client went there. The test sets Answer once the client is in the lobby, then provokes the
 * redirect and compares the client's counters and events. The servers' handlers run on
 * LiteNetLib's threads while the test thread steps the client.
 */
using System.Net;
using LiteNetLib;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Tests;

/// <summary>A malicious server may not send a client anywhere: only the answer to its own create or join, once, to an address it may connect to.</summary>
public sealed class HostileRedirectTests : LoopbackRig
{
    /// <summary>Welcomes every client and answers each create or join with the redirect it is told to send; counts who knocked.</summary>
    private sealed class RedirectingServer : IDisposable
    {
        private readonly NetManager _net;
        /// <summary>
        /// One buffer serves all messages, so each must be sent before the next is built: Reset
        /// starts it over.
        /// </summary>
        private readonly WireWriter _w = new();
        private readonly List<NetPeer> _peers = [];

        public RedirectingServer()
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += r =>
            {
                lock (_knocked)
                {
                    _knocked.Add(r.RemoteEndPoint.ToString());
                }

                r.Accept();
            };
            listener.PeerConnectedEvent += peer =>
            {
                _peers.Add(peer);
                Send(peer, _w.Reset().Op(Op.Welcome).U16(Limits.ProtocolVersion).I32(1));
            };
            listener.NetworkReceiveEvent += (peer, reader, _, _) =>
            {
                // Only the leading op byte is read. The room named in the request is ignored,
                // which lets the answer name a different one.
                var op = (Op)reader.RawData[reader.Position];
                // The "or" belongs to the pattern, so the && covers both ops: while Answer is
                // null, a create or a join gets no reply.
                if (op is Op.CreateRoom or Op.JoinRoom && Answer is { } answer)
                {
                    // Answer is written as a create; a join gets a copy with its own op, so the
                    // redirect matches the request.
                    Send(peer, Redirect(op == Op.CreateRoom ? answer : answer with { Op = Op.JoinRoom }));
                }
                else if (op == Op.JoinLobby)
                {
                    Send(peer, _w.Reset().Op(Op.JoinedLobby).Str("lobby"));
                }
            };
            // UnsyncedEvents raises the events straight from the network threads, so nobody has to
            // call PollEvents for this server.
            _net = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, UnsyncedEvents = true };
            Assert.True(_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        }

        public int Port => _net.LocalPort;

        /// <summary>
        /// A set of address and port, so repeated requests from one socket count once. It doubles
        /// as its own lock, because network threads add to it while the test reads the count.
        /// </summary>
        private readonly HashSet<string> _knocked = [];

        /// <summary>Clients that asked to connect (a client repeats its request until it is answered).</summary>
        public int Knocks
        {
            get
            {
                lock (_knocked)
                {
                    return _knocked.Count;
                }
            }
        }

        public (Op Op, string Room, string Host, int Port)? Answer;

        public WireWriter Redirect((Op Op, string Room, string Host, int Port) to) =>
            _w.Reset().Op(Op.Redirect).U8((byte)to.Op).Str(to.Room).Str(to.Host).U16((ushort)to.Port).Str("a-ticket");

        public void SendToAll(WireWriter w) => _peers.ForEach(p => Send(p, w));

        /// <summary>
        /// TriggerUpdate wakes the network thread, so the message does not wait for its next
        /// regular turn.
        /// </summary>
        private void Send(NetPeer peer, WireWriter w)
        {
            peer.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
            _net.TriggerUpdate();
        }

        public void Dispose() => _net.Stop();
    }

    public static TheoryData<string> Redirects => new() { "unasked", "for another room", "to any address", "to a name that is no host", "a second hop" };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_client_follows_no_redirect_but_the_answer_to_its_own_create_once_to_a_usable_address(string redirect)
    {
        using var evil = new RedirectingServer();
        using var decoy = new RedirectingServer();
        _owned.Add(evil);
        _owned.Add(decoy);
        var ann = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = evil.Port });
        Assert.True(ann.Client.Connect());
        Until(() => ann.Client.IsConnectedAndReady, "ann on the evil server");
        ann.Client.JoinLobby("lobby");
        Until(() => ann.Client.InLobby, "ann in its lobby");

        // "unasked" and "a second hop" share the default arm, a redirect that is sound in itself:
        // what is refused there is its timing or its repetition.
        evil.Answer = redirect switch
        {
            "for another room" => (Op.CreateRoom, "other", "127.0.0.1", decoy.Port),
            "to any address" => (Op.CreateRoom, "r", "0.0.0.0", decoy.Port),
            "to a name that is no host" => (Op.CreateRoom, "r", "127.0.0.1/../x", decoy.Port),
            _ => (Op.CreateRoom, "r", "127.0.0.1", decoy.Port),
        };
        // The decoy points back at the first server, so a client that follows one redirect is
        // handed another for the same create.
        decoy.Answer = (Op.CreateRoom, "r", "127.0.0.1", evil.Port);
        if (redirect == "unasked")
        {
            evil.SendToAll(evil.Redirect(evil.Answer.Value));
            Until(() => ann.Client.RedirectsRefused == 1, "the redirect refused");
            Assert.True(ann.Client.InLobby);
        }
        else
        {
            ann.Client.CreateRoom("r", new RoomOptions());
            // A refused redirect also ends the wait, because the case of another room is not
            // required to report a failed create.
            Until(() => ann.Client.RedirectsRefused == 1 || ann.Events.Seen.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)), "the create answered");
        }

        // Time for a redirect followed in error to show up as a knock or a change of server.
        for (int i = 0; i < 50; i++)
        {
            Step();
        }

        // The second hop gives one refusal too: the first redirect is followed and the decoy's is
        // refused, which is why that case alone expects a knock and the decoy as current server.
        Assert.Equal(1, ann.Client.RedirectsRefused);
        Assert.False(ann.Client.InRoom);
        Assert.Equal(redirect == "a second hop" ? 1 : 0, decoy.Knocks);
        Assert.Equal(redirect == "a second hop" ? ("127.0.0.1", decoy.Port) : ("127.0.0.1", evil.Port), ann.Client.CurrentServer);
        Assert.DoesNotContain(ann.Events.Seen, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        if (redirect is "to any address" or "to a name that is no host" or "a second hop")
        {
            Assert.Contains($"create failed {(short)ReturnCode.ServiceUnavailable}", ann.Events.Seen);
            Until(() => ann.Client.InLobby, "ann back in the lobby");
        }
    }
}
