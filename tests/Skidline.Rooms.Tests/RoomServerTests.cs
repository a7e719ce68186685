using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Tests;

public class RoomServerTests
{
    /// <summary>
    /// The text in each row picks a case in the test's switch. That switch has no default, so a row
    /// without a matching case would do nothing and fail only at the final check.
    /// </summary>
    public static TheoryData<string, ReturnCode> FailedOperations => new()
    {
        { "join a room that does not exist", ReturnCode.RoomNotFound },
        { "create a room whose name is taken", ReturnCode.RoomNameTaken },
        { "join a full room", ReturnCode.RoomFull },
        { "join a closed room", ReturnCode.RoomClosed },
        { "create while in a room", ReturnCode.AlreadyInRoom },
        { "join while in a room", ReturnCode.AlreadyInRoom },
        { "leave without a room", ReturnCode.NotInRoom },
        { "spawn a view id that exists", ReturnCode.ViewIdTaken },
    };

    [Theory]
    [MemberData(nameof(FailedOperations))]
    public void A_refused_operation_answers_with_its_code_and_changes_nothing(string what, ReturnCode expected)
    {
        // Client 2 makes the refused request in every case, which is why the check below looks at
        // client 2 alone. Client 1 is there to own the room where one is needed.
        var h = new Harness();
        h.Connect(1, 2);
        switch (what)
        {
            case "join a room that does not exist": h.Join(2, "nowhere"); break;
            case "create a room whose name is taken": h.Create(1, "r"); h.Create(2, "r"); break;
            // With max 1 the creator already fills the room, so the first join is one too many.
            case "join a full room": h.Create(1, "r", max: 1); h.Join(2, "r"); break;
            case "join a closed room": h.Create(1, "r"); h.Send(1, Requests.SetRoom(h.W, open: false, visible: true, null)); h.Join(2, "r"); break;
            case "create while in a room": h.Create(2, "a"); h.Create(2, "b"); break;
            case "join while in a room": h.Create(1, "a"); h.Create(2, "b"); h.Join(2, "a"); break;
            case "leave without a room": h.Leave(2); break;
            // Client 2 created this room and so is actor 1, which puts 1001 in its own id range.
            // The second spawn can then fail only because the id is in use.
            case "spawn a view id that exists": h.Create(2, "r"); h.Spawn(2, 1001); h.Spawn(2, 1001); break;
        }

        Assert.Equal(expected, h.LastFailure(2));
        Assert.Empty(h.Out.Kicks);
    }

    [Fact]
    public void The_lobby_gets_the_full_list_on_joining_then_only_what_changed()
    {
        var h = new Harness();
        h.Connect(1, 2, 3);
        h.Create(1, "old", props: new() { ["map"] = "1" });
        h.Clear();
        h.Send(3, Requests.JoinLobby(h.W, "DRV8_Lobby"));
        // The order matters to the next step, which takes the room list from index 1.
        Assert.Equal([Op.JoinedLobby, Op.RoomList, Op.LobbyStats], h.Ops(3));
        var full = List(h.To(3)[1]);
        Assert.True(full.Full);
        Assert.Equal("old", Assert.Single(full.Entries).Name);
        Assert.Equal("1", full.Entries[0].Props["map"]);

        // This tick settles the creation of "old", so the later delta holds just what happens from
        // here on.
        h.Server.Tick(h.Now);
        h.Clear();
        h.Create(2, "new");
        h.Leave(1);
        // The clock is at +100 here and the watcher hears nothing. The next tick comes at +300 and
        // sends both changes in one list.
        h.Server.Tick(h.Now += 100);
        Assert.Empty(h.To(3));
        h.Server.Tick(h.Now += 200);
        var delta = List(h.To(3).First(b => b[0] == (byte)Op.RoomList));
        Assert.False(delta.Full);
        // "new" is listed with its creator as one player. "old" lost its last player, so it comes
        // as a removal with a count of 0. Sorting by name keeps the comparison independent of the
        // order sent.
        Assert.Equal(
            [("new", false, 1), ("old", true, 0)],
            delta.Entries.Select(e => (e.Name, e.Removed, e.Players)).OrderBy(e => e.Name).ToList());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1000, false)]
    [InlineData(1000, true)]
    public void A_long_room_list_goes_as_pages_the_client_can_take_and_together_they_hold_every_room(int rooms, bool asDeltas)
    {
        var h = new Harness();
        const int watcher = 1;
        h.Connect(watcher);
        // Joining before the rooms exist makes them arrive as changes on a tick. Otherwise the
        // watcher joins after they are filled in and gets them as the full list.
        if (asDeltas)
        {
            h.Send(watcher, Requests.JoinLobby(h.W, "lobby"));
            h.Server.Tick(h.Now);
        }

        Harness.FillWithWorstCaseRooms(h.Server, rooms, firstClient: 100, h.Now);
        h.Clear();
        if (asDeltas)
        {
            // A full second is well past the hold-back time, so this single tick has to send all
            // the pages.
            h.Server.Tick(h.Now += 1000);
        }
        else
        {
            h.Send(watcher, Requests.JoinLobby(h.W, "lobby"));
        }

        List<byte[]> pages = h.To(watcher).Where(b => b[0] == (byte)Op.RoomList).ToList();
        // Four bytes is the size of a page without entries: op, flags and a two-byte count.
        Assert.All(pages, p => Assert.InRange(p.Length, 4, Limits.RoomListPageBytes));
        var read = pages.Select(Page).ToList();
        Assert.All(read, p => Assert.Equal(!asDeltas, p.Flags.HasFlag(RoomListFlags.Full)));
        // Every page but the last must carry More, so three pages give true, true, false. A client
        // can tell from this when the list is complete.
        Assert.Equal(read.Select((_, i) => i < read.Count - 1), read.Select(p => p.Flags.HasFlag(RoomListFlags.More)));
        List<RoomListEntry> all = read.SelectMany(p => p.Entries).ToList();
        // Both sides are sorted but not made distinct, so a room that is lost between pages or
        // sent twice fails here.
        Assert.Equal(Enumerable.Range(0, rooms).Select(i => Harness.WorstCaseRoom(i).Name).Order(), all.Select(e => e.Name).Order());
        // The room's index is the digits between position 5 of the name and the first 'x'. It is
        // used to rebuild the properties that the room was created with.
        Assert.All(all, e => Assert.Equal(Harness.WorstCaseRoom(int.Parse(e.Name[5..e.Name.IndexOf('x')])).Props, e.Props));
        // This guards the test itself: if the worst-case rooms became small enough to fit in one
        // message, the paging checks above would prove little.
        if (rooms == 1000)
        {
            // A single message would be about 1.4 MB, far over the client's cap.
            Assert.True(pages.Sum(p => p.Length) > Limits.ClientMaxFragments * 1024);
        }
    }

    [Fact]
    public void A_room_seen_only_in_the_full_list_is_still_taken_off_when_it_goes()
    {
        var h = new Harness();
        h.Connect(1, 2);
        // The tick comes before the room exists, so its creation is still an unsent change when
        // client 2 receives it in the full list. If creation and removal then cancelled each other
        // out, client 2 would keep a dead room in its list.
        h.Server.Tick(h.Now);
        h.Create(1, "brief");
        h.Send(2, Requests.JoinLobby(h.W, "lobby"));
        h.Leave(1);
        h.Clear();
        h.Server.Tick(h.Now += 1000);
        var delta = List(h.To(2).First(b => b[0] == (byte)Op.RoomList));
        Assert.True(Assert.Single(delta.Entries).Removed);
    }

    [Fact]
    public void A_hidden_room_never_shows_in_the_lobby()
    {
        var h = new Harness();
        h.Connect(1, 2);
        h.Send(1, Requests.CreateRoom(h.W, "secret", 4, visible: false, null));
        h.Send(2, Requests.JoinLobby(h.W, "lobby"));
        h.Server.Tick(h.Now);
        // Covers both the full list sent on joining and any delta from the tick, since neither may
        // name the room.
        Assert.All(h.To(2).Where(b => b[0] == (byte)Op.RoomList), b => Assert.Empty(List(b).Entries));
        // Hiding affects the listing alone: whoever knows the name can still join.
        h.Join(2, "secret");
        Assert.Contains(Op.JoinedRoom, h.Ops(2));
    }

    [Fact]
    public void Actor_numbers_and_nicknames_are_never_shared_in_a_room()
    {
        var h = new Harness();
        h.Connect(1, 2, 3);
        // Client 4 takes the nickname that client 1 already has, to force a clash once both are in
        // the room.
        h.Server.OnConnected(4, "p1", h.Now);
        h.Create(1, "r");
        h.Join(2, "r");
        h.Leave(2);
        h.Join(3, "r");
        h.Join(2, "r");
        h.Join(4, "r");
        // Client 2 was actor 2, left, and came back after client 3 as actor 4, so a freed number
        // is not handed out again. Client 4 becomes actor 5, and its clashing "p1" turns into "p1
        // 2".
        Assert.Equal([(1, "p1"), (3, "p3"), (4, "p2"), (5, "p1 2")], h.Server.FindRoom("r")!.Value.Players.ToList());
    }

    [Fact]
    public void When_the_master_leaves_its_objects_go_and_the_lowest_actor_takes_over()
    {
        Harness h = Harness.ThreeInRoom();
        h.Spawn(1, 7, roomObject: true, template: "Parked");
        // The call is buffered so that the late joiner at the end would receive it if the leaver's
        // events stayed in the cache.
        h.Rpc(1, 1001, RpcTargetCode.AllBuffered, "Paint", 1);
        h.Clear();
        h.Leave(1);

        Assert.Equal([Op.Destroyed, Op.PlayerLeft, Op.MasterChanged], h.Ops(3));
        // The four bytes after the op hold the view id in Destroyed and the actor number in
        // MasterChanged.
        Assert.Equal(1001, BitConverter.ToInt32(h.To(3)[0], 1));
        Assert.Equal(2, BitConverter.ToInt32(h.To(3)[2], 1));
        RoomView room = h.Server.FindRoom("r")!.Value;
        Assert.Equal(2, room.MasterActor);
        // Room object 7 was created by the old master but belongs to the room, so it stays while
        // car 1001 goes.
        Assert.Equal([7, 2001, 3001], room.ViewIds.Order());

        // The room object now answers to the new master, not to the others.
        h.Clear();
        h.Rpc(3, 7, RpcTargetCode.All, "Honk");
        Assert.Equal(ReturnCode.NotAllowed, h.LastFailure(3));
        h.Rpc(2, 7, RpcTargetCode.All, "Honk");
        Assert.Contains(Op.RpcEvent, h.Ops(3));

        // A late joiner never sees the leaver's car or its calls.
        h.Connect(4);
        h.Join(4, "r");
        Assert.DoesNotContain(h.To(4), b => b[0] == (byte)Op.RpcEvent && Harness.ReadRpc(b).ViewId == 1001);
    }

    [Fact]
    public void The_room_goes_when_its_last_player_does()
    {
        var h = new Harness();
        h.Connect(1);
        h.Create(1, "r");
        // No leave request is sent first: losing the connection must by itself take the player out
        // and close the empty room.
        h.Server.OnDisconnected(1);
        Assert.Null(h.Server.FindRoom("r"));
        Assert.Equal(0, h.Server.ClientCount);
    }

    [Fact]
    public void A_late_joiner_gets_the_room_then_every_buffered_event_in_order()
    {
        Harness h = Harness.ThreeInRoom();
        h.Rpc(2, 2001, RpcTargetCode.AllBuffered, "Wheels", 3);
        // Others without buffering reaches those present but must not be replayed to the joiner.
        h.Rpc(2, 2001, RpcTargetCode.Others, "NotKept");
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "Color", new Vector3(1, 0, 0), 0.5f);
        // Spawning and destroying 3002 must leave no trace in the replay, neither the object nor
        // its removal.
        h.Spawn(3, 3002);
        h.Send(3, Requests.Destroy(h.W, 3002));
        h.Rpc(2, 2001, RpcTargetCode.OthersBuffered, "Glow", new Quaternion(1, 2, 3, 4));
        h.Connect(9);
        h.Clear();
        h.Join(9, "r");

        List<byte[]> got = h.To(9);
        // The three spawns are the cars 1001, 2001 and 3001 from the set-up. With the join at
        // index 0 and the spawns at 1 to 3, the calls start at 4, so "Color" is at index 5.
        Assert.Equal([Op.JoinedRoom, Op.Instantiated, Op.Instantiated, Op.Instantiated, Op.RpcEvent, Op.RpcEvent, Op.RpcEvent], got.Select(b => (Op)b[0]));
        Assert.Equal(["Wheels", "Color", "Glow"], got.Where(b => b[0] == (byte)Op.RpcEvent).Select(b => Harness.ReadRpc(b).Method));
        var color = Harness.ReadRpc(got[5]);
        Assert.Equal([new Vector3(1, 0, 0), 0.5f], color.Args);
        Assert.Equal(1, color.Sender);
    }

    [Fact]
    public void The_cache_stops_at_its_cap_but_the_call_still_reaches_those_present()
    {
        var h = new Harness(new ServerConfig { MaxCachedEvents = 3 });
        h.Connect(1, 2, 3);
        h.Create(1, "r");
        h.Join(2, "r");
        // The spawn takes a cache slot too, so together with "A" and "B" it reaches the cap of 3
        // before "C" is sent.
        h.Spawn(1, 1001);
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "A");
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "B");
        h.Clear();
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "C");
        h.Spawn(1, 1002);

        Assert.Equal(ReturnCode.CacheFull, h.LastFailure(1));
        // Client 2 got "C" and nothing else, so a call over the cap is still relayed, while the
        // spawn of 1002 is refused outright. Otherwise late joiners would never learn of an object
        // that the others see.
        Assert.Equal("C", Harness.ReadRpc(Assert.Single(h.To(2))).Method);
        Assert.Equal(3, h.Server.FindRoom("r")!.Value.CachedEvents);
        h.Join(3, "r");
        // Four messages are the join answer plus the three cached events.
        Assert.Equal(4, h.To(3).Count);
    }

    [Theory]
    [InlineData(RpcTargetCode.All, new[] { 1, 2, 3 })]
    [InlineData(RpcTargetCode.Others, new[] { 1, 3 })]
    [InlineData(RpcTargetCode.Master, new[] { 1 })]
    public void A_call_reaches_its_target(RpcTargetCode target, int[] receivers)
    {
        // Client 2 is the caller: All includes it, Others leaves it out, and Master is client 1.
        // The expected ids must be in ascending order, as the result is sorted before comparing.
        Harness h = Harness.ThreeInRoom();
        h.Rpc(2, 2001, target, "Horn", "loud", true);
        int[] got = h.Out.Sent.Where(s => s.Bytes[0] == (byte)Op.RpcEvent).Select(s => s.To).Order().ToArray();
        Assert.Equal(receivers, got);
        Assert.Equal(["loud", true], Harness.ReadRpc(h.To(receivers[0])[0]).Args);
    }

    [Fact]
    public void Motion_is_relayed_byte_for_byte_to_the_others_on_its_own_lane()
    {
        Harness h = Harness.ThreeInRoom();
        byte[] sent = h.MotionBytes(2001, x: 42);
        h.Send(2, sent, Lane.Motion);
        // The outbox starts out empty, so this also shows that the sender gets no echo of its own
        // motion.
        Assert.Equal([1, 3], h.Out.Sent.Select(s => s.To));
        Assert.All(h.Out.Sent, s =>
        {
            Assert.Equal(Lane.Motion, s.Lane);
            Assert.Equal(sent, s.Bytes);
        });
    }

    [Fact]
    public void The_master_sets_the_room_and_everybody_hears()
    {
        Harness h = Harness.ThreeInRoom();
        h.Send(1, Requests.SetRoom(h.W, open: true, visible: true, new Dictionary<string, string> { ["map"] = "3" }));
        Assert.Equal("3", h.Server.FindRoom("r")!.Value.Props["map"]);
        // The master that made the change gets the event as well, and nobody gets anything besides
        // it.
        Assert.All(new[] { 1, 2, 3 }, id => Assert.Equal([Op.RoomChanged], h.Ops(id)));
    }

    public static TheoryData<string> Attacks => new()
    {
        "motion for another player's car",
        "call on another player's car",
        "destroy another player's car",
        "change the room without being master",
        "create a room object without being master",
        "create a car in another player's id range",
        "over-long method name",
        "over-long room name",
        "non-finite float in motion",
        "non-finite float in an argument",
        "trailing bytes",
        "unknown operation",
        "unknown view",
        "invalid UTF-8",
        "truncated message",
        "motion of the wrong size",
        "empty message",
        "call target out of range",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_throws_nothing_reaches_no_victim_and_leaves_the_room_working(string attack)
    {
        Harness h = Harness.ThreeInRoom();
        const int attacker = 3, victim = 2;
        WireWriter w = h.W;
        // A call is laid out as op at 0, view id at 1 to 4, target at 5, name length at 6 and 7,
        // and name text from 8. The patches rely on this: 9 at offset 5 replaces the target, and
        // C3 28 at offset 8 replaces "MM" with a lead byte that has no valid continuation. Cases
        // about content use 3001, the sender's own car, so that they are not refused for ownership
        // instead. Changing the layout means changing these offsets.
        byte[] bytes = attack switch
        {
            "motion for another player's car" => h.MotionBytes(2001),
            "call on another player's car" => Requests.Rpc(w, 2001, RpcTargetCode.All, "ChangeCarColor", []).ToArray(),
            "destroy another player's car" => Requests.Destroy(w, 2001).ToArray(),
            "change the room without being master" => Requests.SetRoom(w, false, false, null).ToArray(),
            "create a room object without being master" => Requests.Instantiate(w, 5, true, "Car", default, Quaternion.Identity).ToArray(),
            "create a car in another player's id range" => Requests.Instantiate(w, 2002, false, "Car", default, Quaternion.Identity).ToArray(),
            "over-long method name" => Requests.Rpc(w, 3001, RpcTargetCode.All, new string('m', 200), []).ToArray(),
            "over-long room name" => Requests.JoinRoom(w, new string('r', 500)).ToArray(),
            "non-finite float in motion" => Patch(h.MotionBytes(3001), 9, BitConverter.GetBytes(float.NaN)),
            "non-finite float in an argument" => Requests.Rpc(w, 3001, RpcTargetCode.All, "M", [1f]).ToArray()[..^4].Concat(BitConverter.GetBytes(float.PositiveInfinity)).ToArray(),
            "trailing bytes" => [.. Requests.Rpc(w, 3001, RpcTargetCode.All, "M", []).ToArray(), 7],
            "unknown operation" => [200, 1, 2, 3],
            "unknown view" => Requests.Rpc(w, 999_999, RpcTargetCode.All, "M", []).ToArray(),
            "invalid UTF-8" => Patch(Requests.Rpc(w, 3001, RpcTargetCode.All, "MM", []).ToArray(), 8, [0xC3, 0x28]),
            "truncated message" => Requests.Instantiate(w, 3005, false, "Car", default, Quaternion.Identity).ToArray()[..12],
            "motion of the wrong size" => h.MotionBytes(3001)[..20],
            "empty message" => [],
            "call target out of range" => Patch(Requests.Rpc(w, 3001, RpcTargetCode.All, "M", []).ToArray(), 5, [9]),
            _ => throw new ArgumentOutOfRangeException(nameof(attack)),
        };
        // The length is tested first because the empty message has no byte 0 to look at.
        Lane lane = bytes.Length > 0 && bytes[0] == (byte)Op.Motion ? Lane.Motion : Lane.Reliable;

        // Five repeats must stay below the kick threshold: a kick would send PlayerLeft to client
        // 2 and break the check that it heard nothing.
        for (int i = 0; i < 5; i++)
        {
            h.Send(attacker, bytes, lane);
        }

        Assert.Empty(h.To(victim));
        Assert.Equal(0, h.Server.InternalErrors);
        RoomView room = h.Server.FindRoom("r")!.Value;
        Assert.Contains(2001, room.ViewIds);
        Assert.Equal(1, room.MasterActor);
        Assert.True(room.Open);

        // Shows that the room still relays calls, and that this is the first thing client 2 hears.
        h.Rpc(1, 1001, RpcTargetCode.AllBuffered, "StillWorks");
        Assert.Equal("StillWorks", Harness.ReadRpc(Assert.Single(h.To(victim))).Method);
    }

    [Fact]
    public void Repeated_violations_get_a_kick_with_a_reason_and_the_room_hears_the_player_left()
    {
        Harness h = Harness.ThreeInRoom();
        for (int i = 0; i < 60; i++)
        {
            h.Send(3, [200]);
        }

        // Messages keep coming after the kick, so Single also checks that they do not cause a
        // second one.
        var kick = Assert.Single(h.Out.Kicks);
        Assert.Equal((3, ReturnCode.Kicked), (kick.Client, kick.Code));
        Assert.Contains("unknown operation", kick.Reason);
        Assert.Contains(Op.PlayerLeft, h.Ops(2));
        Assert.DoesNotContain(3001, h.Server.FindRoom("r")!.Value.ViewIds);
    }

    [Fact]
    public void A_flood_of_calls_is_cut_by_the_rate_limit_and_kicked()
    {
        Harness h = Harness.ThreeInRoom();
        // The clock stands still in this loop, so the allowance is not topped up. The bound of
        // 2000 merely ends the loop if no kick ever comes.
        for (int i = 0; i < 2000 && h.Out.Kicks.Count == 0; i++)
        {
            h.Rpc(3, 3001, RpcTargetCode.Others, "Spam");
        }

        Assert.Equal(3, Assert.Single(h.Out.Kicks).Client);
        // Close to 600 calls get through before the limit bites, and the rest are dropped rather
        // than relayed.
        Assert.InRange(h.To(2).Count(b => b[0] == (byte)Op.RpcEvent), 590, 600);

        // The bucket refills with time: an honest sender is fine a second later.
        h.Now += 1000;
        h.Clear();
        for (int i = 0; i < 200; i++)
        {
            h.Rpc(2, 2001, RpcTargetCode.Others, "Ok");
        }

        Assert.Equal(200, h.To(1).Count);
    }

    public static TheoryData<string, ReturnCode> ConnectRequests => new()
    {
        { "good", ReturnCode.Ok },
        { "wrong key", ReturnCode.BadKey },
        { "old protocol", ReturnCode.ProtocolMismatch },
        { "other app version", ReturnCode.AppVersionMismatch },
        { "app version too long for the protocol", ReturnCode.AppVersionMismatch },
        { "line separator in nickname", ReturnCode.BadNickname },
        { "empty nickname", ReturnCode.BadNickname },
        { "control character in nickname", ReturnCode.BadNickname },
        { "garbage", ReturnCode.BadRequest },
        { "trailing bytes", ReturnCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(ConnectRequests))]
    public void A_connection_request_is_checked_before_anything_else(string what, ReturnCode expected)
    {
        var server = new RoomServer(new RecordingOutbox(), new ServerConfig { Key = "k", AppVersion = "1.0" });
        var w = new WireWriter();
        ConnectRequest req = what switch
        {
            "wrong key" => new("x", "1.0", "ann"),
            "old protocol" => new("k", "1.0", "ann", Protocol: 0),
            "other app version" => new("k", "0.9", "ann"),
            "app version too long for the protocol" => new("k", new string('9', Limits.MaxAppVersionBytes + 1), "ann"),
            "line separator in nickname" => new("k", "1.0", "ann\u2028kick"),
            "empty nickname" => new("k", "1.0", ""),
            "control character in nickname" => new("k", "1.0", "a\nb"),
            _ => new("k", "1.0", "ann"),
        };
        req.Write(w);
        byte[] bytes = what switch
        {
            "garbage" => [(byte)Limits.ProtocolVersion, 0, 0xff, 0xff, 3],
            "trailing bytes" => [.. w.ToArray(), 0],
            _ => w.ToArray(),
        };

        ReturnCode code = server.ValidateConnect(bytes, out string nick, out string message);
        Assert.Equal(expected, code);
        Assert.Equal(expected == ReturnCode.Ok ? "ann" : "", nick);
        Assert.Equal(expected == ReturnCode.Ok, message.Length == 0);
        if (expected == ReturnCode.AppVersionMismatch)
        {
            Assert.Equal("this server runs version 1.0: update the game", message);
        }
    }

    [Fact]
    public void A_version_too_long_for_the_protocol_is_refused_by_a_server_that_takes_any()
    {
        var server = new RoomServer(new RecordingOutbox(), new ServerConfig());
        var w = new WireWriter();
        new ConnectRequest("skidline", new string('9', Limits.MaxAppVersionBytes + 1), "ann").Write(w);
        Assert.Equal(ReturnCode.AppVersionMismatch, server.ValidateConnect(w.Span, out _, out string message));
        Assert.Contains("update the game", message, StringComparison.Ordinal);
        new ConnectRequest("skidline", new string('9', Limits.MaxAppVersionBytes), "ann").Write(w.Reset());
        Assert.Equal(ReturnCode.Ok, server.ValidateConnect(w.Span, out _, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mutated_messages_never_escape_as_exceptions(bool withCallTable)
    {
        // A bounded version of the benchmark's fuzz run: valid messages flipped, cut, extended or random.
        var rng = new Random(1234);
        IReadOnlyList<AllowedCall>? table = withCallTable
            ? [AllowedCall.Of("Paint", [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector3), typeof(Quaternion)], buffered: true), AllowedCall.Of("Paint", [], buffered: true, CallReplay.Toggle)]
            : null;
        var h = new Harness(new ServerConfig { KickAfterViolations = 1000, AllowedCalls = table });
        var seeds = new List<(byte[] Bytes, Lane Lane)>();
        WireWriter w = h.W;
        void Seed(WireWriter x, Lane lane = Lane.Reliable) => seeds.Add((x.ToArray(), lane));
        Seed(Requests.JoinLobby(w, "lobby"));
        Seed(Requests.CreateRoom(w, "r", 4, true, new Dictionary<string, string> { ["map"] = "1" }));
        Seed(Requests.JoinRoom(w, "r"));
        Seed(Requests.LeaveRoom(w));
        Seed(Requests.SetRoom(w, true, true, new Dictionary<string, string> { ["map"] = "2" }));
        Seed(Requests.SetNickname(w, "zed"));
        for (int a = 1; a <= 4; a++)
        {
            Seed(Requests.Instantiate(w, (a * 1000) + 1, false, "Car", Vector3.One, Quaternion.Identity));
            Seed(Requests.Rpc(w, (a * 1000) + 1, RpcTargetCode.AllBuffered, "Paint", [1, 2f, true, "s", Vector3.One, Quaternion.Identity]));
            Seed(Requests.Destroy(w, (a * 1000) + 1));
            seeds.Add((h.MotionBytes((a * 1000) + 1), Lane.Motion));
        }

        Seed(Requests.Instantiate(w, 5, true, "Parked", Vector3.One, Quaternion.Identity));
        h.Connect(1, 2, 3, 4);
        var buf = new byte[512];
        for (int i = 0; i < 200_000; i++)
        {
            int client = rng.Next(1, 5);
            (byte[] seed, Lane lane) = seeds[rng.Next(seeds.Count)];
            int len = seed.Length;
            seed.CopyTo(buf, 0);
            switch (rng.Next(5))
            {
                case 0: break;
                case 1: buf[rng.Next(len)] ^= (byte)(1 << rng.Next(8)); break;
                case 2: len = rng.Next(len); break;
                case 3: int extra = rng.Next(1, 16); rng.NextBytes(buf.AsSpan(len, extra)); len += extra; break;
                default: len = rng.Next(1, 64); rng.NextBytes(buf.AsSpan(0, len)); break;
            }

            if (rng.Next(8) == 0)
            {
                lane = (Lane)rng.Next(2);
            }

            h.Now += rng.Next(3);
            h.Server.OnMessage(client, buf.AsSpan(0, len), lane, h.Now);
            if (rng.Next(500) == 0)
            {
                h.Server.OnDisconnected(client);
                h.Server.OnConnected(client, $"p{client}", h.Now);
            }

            if (rng.Next(64) == 0)
            {
                h.Server.Tick(h.Now);
            }

            if (h.Out.Sent.Count > 10_000)
            {
                h.Clear();
            }
        }

        Assert.Equal(0, h.Server.InternalErrors);
        Assert.True(h.Server.Violations > 0);
        Assert.InRange(h.Server.CachedBytes, 0, new ServerConfig().MaxServerCacheBytes);

        // The books balance: with everybody gone, nothing is held.
        for (int c = 1; c <= 4; c++)
        {
            h.Server.OnDisconnected(c);
        }

        Assert.Equal((0, 0, 0L), (h.Server.RoomCount, h.Server.ReplayingClients, h.Server.CachedBytes));
    }

    [Theory]
    [InlineData("call")]
    [InlineData("create room")]
    [InlineData("motion")]
    public void The_reader_refuses_the_same_bytes_whether_it_throws_or_not(string kind)
    {
        var rng = new Random(99);
        var w = new WireWriter();
        var props = new Dictionary<string, string> { ["map"] = "1", ["mode"] = "race" };
        byte[] seed = kind switch
        {
            "call" => Requests.Rpc(w, 1001, RpcTargetCode.All, "Paint", [1, 2f, true, "s", Vector3.One, Quaternion.Identity]).ToArray(),
            "create room" => Requests.CreateRoom(w, "room", 4, true, props).ToArray(),
            _ => new Harness().MotionBytes(1001),
        };
        // Both reading modes share this function, so they ask for the same fields in the same
        // order, which must match how the request was written. The reader is passed by ref so that
        // the caller sees its progress and any failure when it finishes. In the mode that does not
        // throw, the remaining reads still run after a failure.
        void Read(ref WireReader r)
        {
            r.U8();
            if (kind == "call")
            {
                r.I32();
                r.U8();
                r.Name(Limits.MaxMethodBytes);
                RpcArgs.Read(ref r);
            }
            else
            {
                r.Name(Limits.MaxRoomNameBytes);
                r.Count(Limits.MaxPlayersPerRoom);
                r.Bool();
                Props.Read(ref r);
            }
        }

        int refused = 0;
        for (int i = 0; i < 5000; i++)
        {
            // Four spare zero bytes let the extending case add 1 to 3 bytes without running off
            // the array.
            byte[] b = [.. seed, .. new byte[4]];
            int len = seed.Length;
            switch (rng.Next(4))
            {
                case 0: b[rng.Next(len)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: len = rng.Next(len); break;
                case 2: len += rng.Next(1, 4); break;
                default: b[rng.Next(len)] = (byte)rng.Next(256); break;
            }

            ReadOnlySpan<byte> bytes = b.AsSpan(0, len);
            bool threw = false;
            bool held;
            if (kind == "motion")
            {
                try
                {
                    MotionState.Read(bytes);
                }
                catch (ProtocolException)
                {
                    threw = true;
                }

                held = MotionState.TryRead(bytes, out _, out _);
            }
            else
            {
                try
                {
                    var r = new WireReader(bytes);
                    Read(ref r);
                    // End refuses leftover bytes. Without it, extended messages would pass here
                    // while Done turned them down.
                    r.End();
                }
                catch (ProtocolException)
                {
                    threw = true;
                }

                var q = new WireReader(bytes, throws: false);
                Read(ref q);
                // Without exceptions, a failure is kept in the reader and shows up only in this
                // final answer.
                held = q.Done();
            }

            Assert.Equal(threw, !held);
            refused += threw ? 1 : 0;
        }

        // Ensures a real mix: at least 500 messages refused and at least 100 accepted, so
        // agreement is tested both ways.
        Assert.InRange(refused, 500, 4900);
    }

    /// <summary>
    /// Changes the array in place and returns that same array for use in an expression. The new
    /// bytes must fit from the given offset, or CopyTo throws.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte[] with)
    {
        with.CopyTo(b, at);
        return b;
    }

    /// <summary>
    /// For tests that expect the list in one message. A page marked More fails here rather than
    /// passing for the whole list.
    /// </summary>
    private static (bool Full, List<RoomListEntry> Entries) List(byte[] b)
    {
        (RoomListFlags flags, List<RoomListEntry> entries) = Page(b);
        Assert.False(flags.HasFlag(RoomListFlags.More));
        return (flags.HasFlag(RoomListFlags.Full), entries);
    }

    private static (RoomListFlags Flags, List<RoomListEntry> Entries) Page(byte[] b)
    {
        var r = new WireReader(b);
        r.U8();
        var flags = (RoomListFlags)r.U8();
        int n = r.U16();
        var list = new List<RoomListEntry>();
        for (int i = 0; i < n; i++)
        {
            list.Add(RoomListEntry.Read(ref r));
        }

        // Fails if bytes are left after the counted entries, so a wrong count cannot go unnoticed.
        r.End();
        return (flags, list);
    }
}
