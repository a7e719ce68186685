/*
 * Plays whole sessions over real sockets: clients connect, make and join rooms, exchange objects
 * and calls, and lose their server, with checks on the events they recorded and on the server's
 * own state. Results arrive some frames after a request, so the tests wait with Until for each
 * state that the next step depends on. The server runs in the background, and its state is touched
 * under Gate; clients handle what has arrived only as their frames run, which lets a test hold one
 * still by not stepping. Servers and worlds in _owned are disposed in reverse order when a test
 * ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>The real transport on loopback: a server on a free port and game runtimes with their clients.</summary>
public sealed class LoopbackTests : LoopbackRig
{
    [Fact]
    public void Two_clients_in_a_room_exchange_a_call_and_a_late_joiner_gets_the_buffered_ones_in_order()
    {
        ServerHost server = StartServer();
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = server.Port };
        var a = Player("ann", opts);
        var b = Player("bob", opts);
        Assert.True(a.Client.Connect());
        Assert.True(b.Client.Connect());
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "both connected");

        // Bob enters the lobby around the time the room is made, so he must hear of it through the
        // list, with its properties, before he joins by name.
        Assert.True(b.Client.JoinLobby("lobby"));
        Assert.True(a.Client.CreateRoom("drv8 scene 1234", new RoomOptions { MaxPlayers = 10, Properties = new Dictionary<string, string> { ["map"] = "2" } }));
        Until(() => a.Client.InRoom && b.Client.RoomList.Count == 1, "room listed");
        Assert.Equal("2", b.Client.RoomList[0].Properties["map"]);
        Assert.True(b.Client.JoinRoom("drv8 scene 1234"));
        Until(() => b.Client.InRoom && a.Client.Players.Count == 2, "bob in the room");
        // The creator hears "created" before "joined", and hears of bob only as someone entering.
        // Actor numbers follow the order of entry, so ann is 1 and the master.
        Assert.Equal(["connected", "created", "joined", "entered bob"], a.Events.Seen);
        Assert.Equal(["ann", "bob"], b.Client.Players.Select(p => p.NickName));
        Assert.Equal(1, b.Client.MasterClient!.ActorNumber);

        SceneObject car = a.Client.Instantiate("Box", new Vector3(1, 2, 3), Quaternion.Identity)!;
        NetView view = car.GetComponent<NetView>()!;
        Assert.True(view.IsMine);
        // Three targets tell the rules apart. AllBuffered and OthersBuffered are kept for late
        // joiners, plain Others is not; only AllBuffered includes the sender. Bob, already
        // present, therefore ends with three calls, cid later with two, and ann herself with one.
        view.RPC("Paint", RpcTarget.AllBuffered, 7, "red", new Vector3(0.5f, 0, 0));
        view.RPC("Lights", RpcTarget.OthersBuffered);
        view.RPC("Paint", RpcTarget.Others, 8, "not kept", Vector3.Zero);
        // While bob has no copy yet the left side is null, and null == 3 is false, so this one
        // wait covers both the object and its calls.
        Until(() => FindBox(b.World)?.GetComponent<Receiver>()!.Calls.Count == 3, "bob's copy got three calls");
        Receiver bobsCopy = FindBox(b.World)!.GetComponent<Receiver>()!;
        Assert.False(bobsCopy.GetComponent<NetView>()!.IsMine);
        Assert.Equal(new Vector3(1, 2, 3), bobsCopy.Transform.Position);
        Assert.Equal(["Paint 7 red 0.5", "Lights", "Paint 8 not kept 0"], bobsCopy.Calls);
        Until(() => car.GetComponent<Receiver>()!.Calls.Count == 1, "ann's own call to all came back");

        var c = Player("cid", opts);
        c.Client.Connect();
        Until(() => c.Client.IsConnectedAndReady, "cid connected");
        c.Client.JoinRoom("drv8 scene 1234");
        // Cid came after all three calls, so his two come from the room's buffer, in the order
        // they were made. "Paint 8" is absent because it was sent to Others without buffering.
        Until(() => FindBox(c.World)?.GetComponent<Receiver>()!.Calls.Count == 2, "cid got the buffered calls");
        Assert.Equal(["Paint 7 red 0.5", "Lights"], FindBox(c.World)!.GetComponent<Receiver>()!.Calls);
        Assert.Equal([1, 2, 3], c.Client.Players.Select(p => p.ActorNumber));

        // The owner's destroy reaches everybody.
        a.Client.Destroy(view);
        Until(() => FindBox(b.World) is null && FindBox(c.World) is null, "copies destroyed");
        Assert.Equal(0, a.Client.ReceiveErrors + b.Client.ReceiveErrors + c.Client.ReceiveErrors);
    }

    /// <summary>
    /// Eager reads IsMine and makes a call from Awake, while its template is still being built. The
    /// test passes only if the view knows its owner by then, and if the early call reaches bob's
    /// copy rather than being lost for want of an object.
    /// </summary>
    [Fact]
    public void A_new_object_knows_its_owner_while_it_is_built_and_its_first_calls_arrive()
    {
        ServerHost server = StartServer();
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = server.Port };
        var a = Player("ann", opts);
        var b = Player("bob", opts);
        a.Client.Connect();
        b.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "both connected");
        a.Client.CreateRoom("r", new RoomOptions());
        Until(() => a.Client.InRoom, "room made");
        b.Client.JoinRoom("r");
        Until(() => b.Client.InRoom, "bob in");

        Eager mine = a.Client.Instantiate("Eager", Vector3.Zero, Quaternion.Identity)!.GetComponent<Eager>()!;
        Until(() => b.World.Runtime.FindObjectOfType<Eager>() is { Calls.Count: 1 }, "the copy got the call made while building");
        Eager copy = b.World.Runtime.FindObjectOfType<Eager>()!;
        Assert.True(mine.MineWhileBuilt);
        // MineWhileBuilt is nullable and Assert.False rejects null, so this also shows that Awake
        // ran on the copy.
        Assert.False(copy.MineWhileBuilt);
        Assert.Equal(["early"], copy.Calls);
        // OthersBuffered leaves the sender out, so ann's own object hears nothing.
        Assert.Empty(mine.Calls);
    }

    [Fact]
    public void A_hostile_peer_is_cut_off_on_the_wire_and_the_room_carries_on()
    {
        ServerHost server = StartServer();
        var a = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port });
        a.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady, "ann connected");
        a.Client.CreateRoom("r", new RoomOptions());
        Until(() => a.Client.InRoom, "room made");
        SceneObject car = a.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)!;

        // Mallory is a bare LiteNetLib peer instead of a RoomClient, so the test decides exactly
        // which bytes go out.
        var listener = new LiteNetLib.EventBasedNetListener();
        var welcomed = 0;
        string? kicked = null;
        // The && binds tighter than the conditional, so 1 is added only for a non-empty message
        // whose first byte is the JoinedRoom op. Other messages add 0, which lets the wait below
        // ask for exactly 1.
        listener.NetworkReceiveEvent += (_, reader, _, _) => welcomed += reader.AvailableBytes > 0 && reader.RawData[reader.Position] == (byte)Protocol.Op.JoinedRoom ? 1 : 0;
        // Both forms begin with the transport's reason, which the StartsWith check below relies
        // on; the length is added only when the server sent data along.
        listener.PeerDisconnectedEvent += (_, info) => kicked = info.AdditionalData.AvailableBytes > 2 ? info.Reason + " " + info.AdditionalData.RawData.Length : info.Reason.ToString();
        var raw = new LiteNetLib.NetManager(listener) { ChannelsCount = 2, AutoRecycle = true };
        raw.Start();
        var w = new Protocol.WireWriter();
        new Protocol.ConnectRequest("skidline", "1", "mallory").Write(w);
        LiteNetLib.NetPeer peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), w.Span);
        _owned.Add(new Disposer(() => raw.Stop()));
        // This manager does not use UnsyncedEvents, so its handlers run only inside PollEvents.
        // The waits must therefore pump it themselves, and welcomed and kicked change on the test
        // thread alone, without a lock.
        void PumpRaw()
        {
            raw.PollEvents();
            raw.TriggerUpdate();
        }

        Until(() => { PumpRaw(); return peer.ConnectionState == LiteNetLib.ConnectionState.Connected; }, "mallory connected");
        peer.Send(Protocol.Requests.JoinRoom(w, "r").Span, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
        Until(() => { PumpRaw(); return welcomed == 1; }, "mallory in the room");

        // Larger than the server takes in fragments: dropped by the transport, the connection stays.
        peer.Send(new byte[100_000], 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
        // Written once into w and sent sixty times from the same span, so w must not be reused
        // before the loop ends. The view belongs to ann, so mallory has no right to destroy it,
        // and repeating the request gets her cut off.
        Protocol.Requests.Destroy(w, car.GetComponent<NetView>()!.ViewId);
        for (int i = 0; i < 60; i++)
        {
            peer.Send(w.Span, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        Until(() => { PumpRaw(); return kicked is not null; }, "mallory kicked");
        // RemoteConnectionClose is the reason given when the other side closes the connection,
        // which tells a kick from a timeout.
        Assert.StartsWith("RemoteConnectionClose", kicked);
        Until(() => a.Events.Seen.Contains("left mallory"), "ann saw mallory go: " + string.Join(", ", a.Events.Seen) + " / " + kicked);
        Assert.True(car.IsAlive());
        Assert.Equal("ann", Assert.Single(a.Client.Players).NickName);
        // The room must still hold the view on the server as well; a living object in ann's world
        // alone would not show that the destroy requests were turned down there.
        lock (server.Gate)
        {
            Assert.Equal(1, server.Rooms.Kicks);
            Assert.Contains(car.GetComponent<NetView>()!.ViewId, server.Rooms.FindRoom("r")!.Value.ViewIds);
        }
    }

    /// <summary>
    /// Lets an action, here the Stop of a raw NetManager, sit in _owned, so that it runs even when
    /// an assertion fails halfway.
    /// </summary>
    private sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    [Fact]
    public void An_owned_object_moves_and_its_copies_follow_but_cannot_be_moved_back()
    {
        ServerHost server = StartServer();
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = server.Port };
        var a = Player("ann", opts);
        var b = Player("bob", opts);
        a.Client.Connect();
        b.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "both connected");
        a.Client.CreateRoom("r", new RoomOptions());
        Until(() => a.Client.InRoom, "room made");
        b.Client.JoinRoom("r");
        Until(() => b.Client.InRoom, "bob in");

        SceneObject mine = a.Client.Instantiate("Moving", Vector3.Zero, Quaternion.Identity)!;
        Until(() => b.World.Runtime.FindObjectOfType<NetTransformSync>() is not null, "copy made");
        SceneObject copy = b.World.Runtime.FindObjectOfType<NetTransformSync>()!.SceneObject;
        mine.Transform.Position = new Vector3(10, 2, -5);
        // The pose needs some frames to cross, so the distance is polled, and a thousandth of a
        // unit counts as arrived.
        Until(() => Vector3.Distance(copy.Transform.Position, new Vector3(10, 2, -5)) < 1e-3f, "copy followed");

        // The copy's own client does not send its pose: moving it there changes nothing at the owner.
        copy.Transform.Position = new Vector3(99, 0, 0);
        // Both worlds run, so a pose sent by bob in error would have time to reach ann. Hers must
        // still be exactly (10, 2, -5).
        for (int i = 0; i < 20; i++)
        {
            a.World.Frames(1);
            b.World.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(new Vector3(10, 2, -5), mine.Transform.Position);
    }

    [Fact]
    public void The_lobby_client_ends_with_every_one_of_a_thousand_rooms_at_their_largest()
    {
        // Filled and ticked before the server runs, so the lobby has nothing new to hear when ann comes.
        ServerHost server = StartServer(prepare: rooms =>
        {
            Harness.FillWithWorstCaseRooms(rooms, Protocol.Limits.MaxRooms, firstClient: 1_000_000, now: 0);
            rooms.Tick(0);
        });

        var a = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port });
        a.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady, "ann connected");
        a.Client.JoinLobby("lobby");
        Until(() => a.Events.ListUpdates.Count > 0, "the room list");
        // ListUpdates holds the number of entries per callback, so [1000] means that the game
        // heard the whole list in one callback, not in pieces.
        Assert.Equal([1000], a.Events.ListUpdates);
        Assert.Equal(1000, a.Client.RoomList.Count);
        // The room's number is read back from its name, from the sixth character up to the first
        // 'x', and its properties are generated again from that number. The comparison thus does
        // not depend on the order of the list.
        Assert.All(a.Client.RoomList, r => Assert.Equal(Harness.WorstCaseRoom(int.Parse(r.Name[5..r.Name.IndexOf('x')])).Props, r.Properties));

        // Then only what changed.
        lock (server.Gate)
        {
            // Client 1,000,000 is the first one the fill used, and it sits in room 0. Reporting it
            // gone closes that room, so the next update has one entry and 999 rooms remain. The
            // call comes from the test thread, hence the Gate.
            server.Rooms.OnDisconnected(1_000_000);
        }

        Until(() => a.Events.ListUpdates.Count > 1, "the change");
        Assert.Equal([1000, 1], a.Events.ListUpdates);
        Assert.Equal(999, a.Client.RoomList.Count);
        Assert.DoesNotContain(a.Client.RoomList, r => r.Name == Harness.WorstCaseRoom(0).Name);
        Assert.Equal(0, a.Client.ReceiveErrors);
    }

    [Fact]
    public void Operations_that_cannot_be_sent_return_false_and_say_so_in_callbacks()
    {
        ServerHost server = StartServer();
        var a = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port });
        string notReady = RoomReturnCode.NotReady.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Never connected.
        Assert.False(a.Client.JoinLobby("lobby"));
        Assert.False(a.Client.CreateRoom("r", new RoomOptions()));
        Assert.False(a.Client.JoinRoom("r"));
        // No frame has run since the calls, so the failures were reported from within the calls
        // themselves. A create and a join have callbacks of their own; JoinLobby reports through
        // the general one.
        Assert.Equal([$"failed JoinLobby {notReady}", $"create failed {notReady}", $"join failed {notReady}"], a.Events.Seen);

        // In a room when the server goes, before the client has heard of it.
        a.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady, "ann connected");
        a.Client.CreateRoom("r", new RoomOptions());
        Until(() => a.Client.InRoom, "room made");
        SceneObject box = a.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)!;
        a.World.Frames(1);
        // Cleared so that the comparison below sees only the failures that follow the loss of the
        // server.
        a.Events.Seen.Clear();
        server.Dispose();
        // Sleeps without stepping. The transport notices the loss by itself, but a frame would
        // already deliver the disconnect and end the room, and the gap between the two is what
        // this test needs.
        for (int i = 0; i < 2000 && a.Client.IsConnected; i++)
        {
            Thread.Sleep(1);
        }

        Assert.False(a.Client.IsConnected);
        Assert.True(a.Client.InRoom);
        NetView view = box.GetComponent<NetView>()!;
        view.RPC("Paint", RpcTarget.Others, 1, "x", Vector3.Zero);
        Assert.Null(a.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity));
        Assert.False(a.Client.SetRoomProperties(new Dictionary<string, string>()));
        a.Client.Destroy(view);
        Assert.False(a.Client.LeaveRoom());
        // The five refused operations are reported in call order. For the RPC and the Destroy this
        // is the only sign of failure checked here.
        Assert.Equal(
            new[] { "Rpc", "Instantiate", "SetRoom", "Destroy", "LeaveRoom" }.Select(op => $"failed {op} {notReady}"),
            a.Events.Seen);

        // Frames run again from here, so the pending disconnect is handled: the client leaves the
        // room, and the box goes with it.
        Until(() => a.Events.Seen.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), "the disconnect heard");
        Assert.False(a.Client.InRoom);
        Assert.False(box.IsAlive());
    }

    [Fact]
    public void A_wrong_key_is_refused_with_its_reason()
    {
        ServerHost server = StartServer();
        var a = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port, Key = "other game" });
        a.Client.Connect();
        Until(() => a.Events.Seen.Count > 0, "refused");
        // Assert.Single also rules out a "connected" before the refusal.
        Assert.StartsWith("disconnected BadKey", Assert.Single(a.Events.Seen));
        Assert.False(a.Client.IsConnected);
    }

    [Fact]
    public void A_game_of_another_version_is_refused_with_the_reason_its_player_reads()
    {
        ServerHost server = StartServer(new ServerConfig { AppVersion = "2.0" });
        var a = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port, AppVersion = "1.9" });
        var b = Player("bob", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port, AppVersion = "2.0" });
        a.Client.Connect();
        b.Client.Connect();
        // Bob differs from ann only in name and version, so his getting in shows that the version
        // is what keeps her out.
        Until(() => a.Events.Seen.Count > 0 && b.Client.IsConnectedAndReady, "ann refused, bob in");
        // Events records the Detail of a disconnect: the refusal's code, a colon, then the
        // server's own sentence.
        Assert.Equal("disconnected AppVersionMismatch: this server runs version 2.0: update the game", Assert.Single(a.Events.Seen));
    }

    [Fact]
    public void Each_disconnect_carries_a_reason_the_player_reads()
    {
        // Another version of the game: the server's own words.
        ServerHost strict = StartServer(new ServerConfig { AppVersion = "7" });
        var old = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = strict.Port });
        old.Client.Connect();
        Until(() => old.Events.Disconnects.Count > 0, "refused");
        RoomDisconnect refused = Assert.Single(old.Events.Disconnects);
        Assert.Equal(DisconnectKind.VersionRefused, refused.Kind);
        // Reason is the text meant for the player, so it has to name the version that the server
        // asks for.
        Assert.Contains("7", refused.Reason, StringComparison.Ordinal);

        // The server stops under a player in a room.
        ServerHost server = StartServer();
        var a = Player("bob", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port });
        a.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady, "bob connected");
        a.Client.CreateRoom("r", new RoomOptions());
        Until(() => a.Client.InRoom, "room made");
        server.Stop();
        Until(() => a.Events.Disconnects.Count > 0, "the stop heard");
        // Compared by value, so kind, player's text and detail are all checked at once, and Single
        // shows that the stop was reported only once.
        Assert.Equal(new RoomDisconnect(DisconnectKind.ServerStopped, "The room's server stopped.", "ServerStopping: the server stopped"), Assert.Single(a.Events.Disconnects));

        // Nobody listening: the player's own connect fails in words too.
        var c = Player("cid", new RoomClientOptions { Host = "127.0.0.1", Port = FreePort() });
        c.Client.Connect();
        Until(() => c.Events.Disconnects.Count > 0, "the failed connect heard");
        Assert.Equal(DisconnectKind.Unreachable, Assert.Single(c.Events.Disconnects).Kind);
    }

    [Fact]
    public void After_leaving_a_room_the_client_is_back_on_the_master_and_a_new_lobby_lists_the_rooms()
    {
        ServerHost server = StartServer();
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = server.Port };
        var a = Player("ann", opts);
        var b = Player("bob", opts);
        a.Client.Connect();
        b.Client.Connect();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "both connected");
        b.Client.CreateRoom("stays", new RoomOptions());
        a.Client.CreateRoom("left", new RoomOptions());
        Until(() => a.Client.InRoom && b.Client.InRoom, "both in rooms");
        // Drops the events of the first connect, so the sequence checked below starts with leaving
        // the room.
        a.Events.Seen.Clear();

        // What a lobby menu does when it hears the client is on the master: join the lobby.
        var menu = new LobbyOnMaster(a.Client);
        // Added after ann's first "connected", so only the one raised by leaving the room sends
        // her to the lobby.
        a.Client.AddCallbackTarget(menu);
        a.Client.LeaveRoom();
        Until(() => a.Client.InLobby && a.Client.RoomList.Count == 1, "ann in the lobby with the room listed");
        // There is no "disconnected" here: leaving is reported as being connected to the master
        // again. Ann was alone in "left", so it closed behind her and only "stays" is listed.
        Assert.Equal(["connected", "lobby", "list"], a.Events.Seen);
        Assert.Equal("stays", a.Client.RoomList[0].Name);
    }

    [Fact]
    public void Disconnecting_or_losing_the_server_then_reconnecting_ends_in_a_lobby_that_lists_the_rooms()
    {
        // The port is chosen up front because the second server has to come up where the clients'
        // options already point.
        int port = FreePort();
        // Started by hand instead of through StartServer, so it is not in _owned: the test itself
        // disposes it halfway.
        ServerHost server = new(null);
        Assert.True(server.Start(IPAddress.Loopback, port));
        server.RunInBackground();
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = port };
        var a = Player("ann", opts);
        var b = Player("bob", opts);
        // Registered before the first Connect, so that each later connect puts ann into the lobby
        // without a call from the test.
        a.Client.AddCallbackTarget(new LobbyOnMaster(a.Client));
        a.Client.Connect();
        b.Client.Connect();
        Until(() => a.Client.InLobby && b.Client.IsConnectedAndReady, "ann in the lobby");
        b.Client.CreateRoom("stays", new RoomOptions());
        Until(() => a.Client.RoomList.Count == 1, "the room listed");

        // The player disconnects and connects again.
        a.Client.Disconnect();
        Until(() => a.Client.State == RoomClientState.Disconnected, "ann disconnected");
        // The list is emptied on disconnect, so the single room awaited after reconnecting must
        // come from a fresh list.
        Assert.Empty(a.Client.RoomList);
        Assert.True(a.Client.Connect());
        Until(() => a.Client.InLobby && a.Client.RoomList.Count == 1, "ann back in the lobby with the room listed");

        // The server goes and comes back on its port.
        server.Dispose();
        // Both clients must have handled the loss before they connect again, or the old
        // connection's state would still be in the way.
        Until(() => a.Client.State == RoomClientState.Disconnected && b.Client.State == RoomClientState.Disconnected, "both hear the server go");
        ServerHost again = StartServer(port: port);
        Assert.True(b.Client.Connect());
        Until(() => b.Client.IsConnectedAndReady, "bob back");
        // A different name from "stays", so a room left over from the first server could not pass
        // for the new one.
        b.Client.CreateRoom("new", new RoomOptions());
        Assert.True(a.Client.Connect());
        Until(() => a.Client.InLobby && a.Client.RoomList.Count == 1, "ann in the new server's lobby with its room");
        Assert.Equal("new", a.Client.RoomList[0].Name);
        lock (again.Gate)
        {
            Assert.Equal(2, again.Rooms.ClientCount);
        }
    }

    /// <summary>
    /// Joins the lobby whenever the client reports being on the master, which happens after a
    /// connect and after leaving a room. The other callbacks fall back to the interface's default
    /// bodies.
    /// </summary>
    private sealed class LobbyOnMaster(RoomClient client) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => client.JoinLobby("lobby");
    }
}
