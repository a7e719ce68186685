/*
 * Checks that room servers sharing one directory behave as a single lobby: a room is placed on a
 * server with capacity, clients are redirected there, and lists, names and failures agree across
 * servers. Tests usually start hosts through ThreeServers, which returns once the directory counts
 * three live ones, then bring players into the lobby with PlayerOn and act through their clients.
 * Hosts and clients answer asynchronously, so a result is polled with Until before it is asserted.
 * The directory is the state the hosts share, and xUnit builds a new instance of the class per
 * test, so nothing registered in it carries over.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>Three room servers on loopback behind one lobby (a directory in memory), and game clients going through any of them.</summary>
public sealed class ManyServersTests : LoopbackRig
{
    private const string Room = "drv8 scene 4321";

    private readonly SharedRoomDirectory _directory = new() { ServerTtlMs = 1500 };

    /// <summary>Servers "s1" to "s3"; one that holds no rooms only lets players in and sends them on.</summary>
    private (ServerHost S1, ServerHost S2, ServerHost S3) ThreeServers(bool frontsHoldRooms = false, bool thirdHoldsRooms = false)
    {
        // With the default flags s1 and s3 get MaxRooms 0, which leaves s2 as the one place a room
        // can go; tests that assert s2's port depend on this.
        var front = new ServerConfig { MaxRooms = frontsHoldRooms ? Limits.MaxRooms : 0 };
        ServerHost s1 = Own(_directory.StartServer("s1", front));
        ServerHost s2 = Own(_directory.StartServer("s2"));
        // Passing null starts s3 the way s2 is started, able to hold rooms. thirdHoldsRooms opens
        // s3 alone, while frontsHoldRooms opens both s1 and s3.
        ServerHost s3 = Own(_directory.StartServer("s3", frontsHoldRooms || thirdHoldsRooms ? null : front));
        // A front without rooms has to find another server in the directory, so a create sent
        // before s2 had reported could have nowhere to go.
        Until(() => _directory.LiveServers().Count == 3, "every server reported");
        return (s1, s2, s3);
    }

    /// <summary>
    /// Puts the host in the inherited _owned list and hands it back, so that starting and
    /// registering fit in one expression.
    /// </summary>
    private ServerHost Own(ServerHost host)
    {
        _owned.Add(host);
        return host;
    }

    /// <summary>
    /// Returns only once the client is connected and then in the lobby, in that order, so callers
    /// may create or join at once. A short timeoutMs makes the client notice a dead server sooner.
    /// </summary>
    private (TestWorld World, RoomClient Client, Events Events) PlayerOn(ServerHost server, string nick, int timeoutMs = 10_000)
    {
        var p = Player(nick, new RoomClientOptions { Host = "127.0.0.1", Port = server.Port, DisconnectTimeoutMs = timeoutMs });
        Assert.True(p.Client.Connect());
        Until(() => p.Client.IsConnectedAndReady, $"{nick} connected");
        Assert.True(p.Client.JoinLobby("lobby"));
        Until(() => p.Client.InLobby, $"{nick} in the lobby");
        return p;
    }

    private static RoomOptions Map2 => new() { MaxPlayers = 10, Properties = new Dictionary<string, string> { ["map"] = "map 2" } };

    /// <summary>
    /// The count is read under the host's Gate because the server works on its rooms in the
    /// background while the test thread asks.
    /// </summary>
    private static int RoomsOn(ServerHost host)
    {
        lock (host.Gate)
        {
            return host.Rooms.RoomCount;
        }
    }

    [Fact]
    public void A_room_made_through_one_server_lands_on_another_and_a_player_of_a_third_lists_it_joins_it_and_sees_the_first_players_car()
    {
        (ServerHost s1, ServerHost s2, ServerHost s3) = ThreeServers();
        var ann = PlayerOn(s1, "ann");
        var bob = PlayerOn(s3, "bob");

        Assert.True(ann.Client.CreateRoom(Room, Map2));
        Until(() => ann.Client.InRoom, "ann in her room");
        Assert.Equal(("127.0.0.1", s2.Port), ann.Client.CurrentServer);
        // One room in total, on s2: the fronts kept no copy of it, although ann asked s1.
        Assert.Equal((0, 1, 0), (RoomsOn(s1), RoomsOn(s2), RoomsOn(s3)));

        // One create as the game hears it: no second connect, no disconnect.
        Assert.Equal(["connected", "lobby", "created", "joined"], ann.Events.Seen.Where(e => e != "list"));
        Assert.DoesNotContain(ann.Events.Seen, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        // Going from s1 to s2 took a single redirect, which the event list above does not show to
        // the game.
        Assert.Equal(1, ann.Client.RedirectsFollowed);

        Until(() => bob.Client.RoomList.Any(r => r.Name == Room), "bob's lobby on s3 lists ann's room");
        RoomInfo listed = bob.Client.RoomList.Single(r => r.Name == Room);
        Assert.Equal(("map 2", 1, 10), (listed.Properties["map"], listed.PlayerCount, listed.MaxPlayers));

        Assert.True(bob.Client.JoinRoom(Room));
        Until(() => bob.Client.InRoom && ann.Client.Players.Count == 2, "bob in ann's room");
        Assert.Equal(("127.0.0.1", s2.Port), bob.Client.CurrentServer);
        // Bob was moved from s3 to s2 as well, yet hears exactly one "joined", and no "created"
        // since the room already existed.
        Assert.Single(bob.Events.Seen, "joined");
        Assert.DoesNotContain("created", bob.Events.Seen);

        SceneObject annCar = ann.Client.Instantiate("Car", new Vector3(1, 0, 1), Quaternion.Identity)!;
        SceneObject bobCar = bob.Client.Instantiate("Car", new Vector3(5, 0, 5), Quaternion.Identity)!;
        annCar.GetComponent<NetView>()!.RPC(nameof(Receiver.Paint), RpcTarget.AllBuffered, 3, "red", new Vector3(1, 0, 0));
        // Two receivers per world means a player's own car plus the copy of the other's. The
        // lookup below needs this wait, because Single throws while ann's copy is still missing.
        Until(() => ann.World.Runtime.FindObjectsOfType<Receiver>().Count() == 2 && bob.World.Runtime.FindObjectsOfType<Receiver>().Count() == 2, "each sees the other's car");
        Receiver annOnBob = bob.World.Runtime.FindObjectsOfType<Receiver>().Single(r => !r.GetComponent<NetView>()!.IsMine);
        Until(() => annOnBob.Calls.Count == 1, "ann's paint on bob's copy");
        Assert.Equal(new Vector3(1, 0, 1), annOnBob.Transform.Position);
        Assert.Equal(["ann", "bob"], bob.Client.Players.Select(p => p.NickName));
        Assert.Equal(0, ann.Client.ReceiveErrors + bob.Client.ReceiveErrors);
        _ = bobCar;
    }

    [Fact]
    public void Games_are_sent_to_the_address_the_rooms_server_advertises()
    {
        ServerHost front = Own(_directory.StartServer("s1", new ServerConfig { MaxRooms = 0 }));
        // Binding to port 0 lets the system choose a free port. It must be known before the server
        // exists, since the advertised address is part of its config.
        var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The probe has to let go of the port first, or the server could not bind to it.
        probe.Dispose();
        var holder = new ServerHost(_directory.ConfigFor("s2") with { Advertise = ("localhost", port) });
        Assert.True(holder.Start(System.Net.IPAddress.Loopback, port));
        holder.RunInBackground();
        Own(holder);
        Until(() => _directory.LiveServers().Count == 2, "both reported");

        var ann = PlayerOn(front, "ann");
        ann.Client.CreateRoom(Room, Map2);
        Until(() => ann.Client.InRoom, "ann in her room");
        Assert.Equal(("localhost", port), ann.Client.CurrentServer);
        Assert.Equal(1, RoomsOn(holder));
    }

    [Fact]
    public void A_client_whose_server_is_gone_comes_back_through_another_server_it_has_been_on()
    {
        (ServerHost s1, ServerHost s2, _) = ThreeServers();
        var ann = PlayerOn(s1, "ann");
        ann.Client.CreateRoom(Room, Map2);
        Until(() => ann.Client.InRoom, "ann in her room on s2");
        // The stay on s2 is what teaches the client a second address; leaving and disconnecting
        // first makes the later Connect calls fresh starts.
        ann.Client.LeaveRoom();
        Until(() => !ann.Client.InRoom, "ann out of it");
        ann.Client.Disconnect();
        Until(() => ann.Client.State == RoomClientState.Disconnected, "ann offline");

        // The server she came in by is gone: her next connect finds it unreachable, the one after goes where she has been since.
        s1.Kill();
        Assert.True(ann.Client.Connect());
        // The first attempt must be reported as failed before the second starts, as it is that
        // failure which moves the client on to s2.
        Until(() => ann.Events.Disconnects.Count(d => d.Kind == DisconnectKind.Unreachable) == 1, "s1 unreachable");
        Assert.True(ann.Client.Connect());
        Until(() => ann.Client.IsConnectedAndReady, "ann online again");
        Assert.Equal(("127.0.0.1", s2.Port), ann.Client.CurrentServer);
        // The failed address is kept, and the order is that in which she met the servers: s1
        // first, then s2 from the redirect.
        Assert.Equal([("127.0.0.1", s1.Port), ("127.0.0.1", s2.Port)], ann.Client.KnownServers);
    }

    [Fact]
    public void Room_names_are_unique_across_servers_even_when_two_players_make_the_same_one_at_once()
    {
        (ServerHost s1, _, ServerHost s3) = ThreeServers(frontsHoldRooms: true);
        var ann = PlayerOn(s1, "ann");
        var bob = PlayerOn(s3, "bob");

        ann.Client.CreateRoom(Room, Map2);
        // Sent without waiting for ann's answer, so that the two requests overlap. Either player
        // may win.
        bob.Client.CreateRoom(Room, Map2);
        // An answer is either being in the room or "create failed 1"; waiting for success alone
        // would hang on the loser.
        Until(() => (ann.Client.InRoom || ann.Events.Seen.Contains("create failed 1")) && (bob.Client.InRoom || bob.Events.Seen.Contains("create failed 1")), "both answered");
        // Two would mean the name was used twice, and zero that both were turned away.
        Assert.Equal(1, new[] { ann.Client.InRoom, bob.Client.InRoom }.Count(x => x));

        // A name in use on one server is taken on every other, with the lobby's own code and words.
        var cid = PlayerOn(s3, "cid");
        string? said = null;
        cid.Client.AddCallbackTarget(new FailureWords(m => said = m));
        cid.Client.CreateRoom(Room, Map2);
        Until(() => said is not null, "cid's create refused");
        Assert.Equal($"a room named '{Room}' exists", said);
        Assert.Contains("create failed 1", cid.Events.Seen);
        // After a refusal the client may still be on its way back to the lobby, so the states
        // passed through on the way count too.
        Assert.True(cid.Client.InLobby || cid.Client.State == RoomClientState.JoiningLobby || cid.Client.State == RoomClientState.ConnectedToMaster);
    }

    /// <summary>
    /// Hands the message of either failure to one delegate and drops the code, which the event list
    /// already records. The remaining callbacks fall to the interface's default implementations.
    /// </summary>
    private sealed class FailureWords(Action<string> said) : IRoomCallbacks
    {
        public void OnCreateRoomFailed(short returnCode, string message) => said(message);

        public void OnJoinRoomFailed(short returnCode, string message) => said(message);
    }

    [Fact]
    public void A_killed_server_sends_its_players_back_to_the_lobby_with_the_reason_its_rooms_leave_every_other_list_and_a_new_room_goes_elsewhere()
    {
        // Equally loaded, "s2" comes first; "s3" is left to take rooms once it is gone.
        (ServerHost s1, ServerHost s2, ServerHost s3) = ThreeServers(thirdHoldsRooms: true);
        // Ann and bob will be on s2 when it dies, so they get 1500 ms instead of ten seconds to
        // notice. Cid stays connected to s3 and keeps the default.
        var ann = PlayerOn(s1, "ann", timeoutMs: 1500);
        var bob = PlayerOn(s3, "bob", timeoutMs: 1500);
        var cid = PlayerOn(s3, "cid");
        ann.Client.CreateRoom(Room, Map2);
        Until(() => ann.Client.InRoom, "ann in her room on s2");
        Assert.Equal(("127.0.0.1", s2.Port), ann.Client.CurrentServer);
        bob.Client.JoinRoom(Room);
        Until(() => bob.Client.InRoom, "bob in it too");
        Until(() => cid.Client.RoomList.Any(r => r.Name == Room), "cid sees the room");

        s2.Kill();
        Until(() => ann.Events.Disconnects.Count > 0 && bob.Events.Disconnects.Count > 0, "both players hear their room's server went");
        Assert.Equal("The room's server stopped answering (timed out).", ann.Events.Disconnects[0].Reason);
        Assert.Equal(ann.Events.Disconnects[0].Reason, bob.Events.Disconnects[0].Reason);
        Assert.False(ann.Client.InRoom);

        // Cid's own server is alive, so the room must vanish through s3's view of the directory
        // and not through a lost connection.
        Until(() => !cid.Client.RoomList.Any(r => r.Name == Room), "the room gone from cid's list");
        Assert.DoesNotContain("s2", _directory.LiveServers());

        // Back through the server each came in by, into a lobby that no longer lists the room.
        Assert.True(ann.Client.Connect());
        Until(() => ann.Client.IsConnectedAndReady, "ann reconnected");
        // Her last server was s2, but the reconnect goes to s1, where she first came in.
        Assert.Equal(("127.0.0.1", s1.Port), ann.Client.CurrentServer);
        ann.Client.JoinLobby("lobby");
        Until(() => ann.Client.InLobby, "ann back in the lobby");
        Assert.DoesNotContain(ann.Client.RoomList, r => r.Name == Room);

        // The name is free again, and the room is made where there is room for it.
        ann.Client.CreateRoom(Room, Map2);
        Until(() => ann.Client.InRoom, "ann in a new room");
        // With s2 dead and s1 limited to zero rooms, s3 is the only server left that can take it.
        Assert.Equal(("127.0.0.1", s3.Port), ann.Client.CurrentServer);
        Until(() => cid.Client.RoomList.Any(r => r.Name == Room), "cid sees the new room");
    }
}
