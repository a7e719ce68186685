using System.Collections.Concurrent;
using System.Numerics;
using LiteNetLib;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>
/// Attacks by a modified client on the real host over loopback, while honest games play in two rooms.
/// After each, the server's caches and queues are inside their budgets, the honest players' cars still
/// move for each other, and a newcomer still joins, sees the room as it is, creates its car and a room.
/// </summary>
public sealed class HostileClientTests : LoopbackRig
{
    private static readonly IReadOnlyList<AllowedCall> Table =
    [
        AllowedCall.Of(nameof(Receiver.Paint), [typeof(int), typeof(string), typeof(Vector3)], buffered: true),
        AllowedCall.Of(nameof(Receiver.Lights), [], buffered: true, CallReplay.Toggle),
        AllowedCall.Of("Note", [typeof(string)], buffered: true, CallReplay.Keep),
    ];

    // Each hostile client comes from an address of its own on loopback; the honest games share 127.0.0.1.
    // The test worlds run game time far faster than the wall clock, so their 20 Hz motion is lifted past the limit.
    private static readonly ServerConfig Config = new()
    {
        MotionPerSecond = 5000,
        MotionBurst = 5000,
        AllowedCalls = Table,
        LimitLoopback = true,
        MaxConnectionsPerAddress = 6,
        MaxRoomsPerAddress = 3,
    };

    private const string BigRoom = "big";

    public static TheoryData<string> Attacks => new()
    {
        "calls outside the game's table",
        "a flood of buffered calls",
        "a thousand cars",
        "huge but finite motion",
        "join and leave a full room without acknowledging",
        "room lists asked for without acknowledging",
        "rooms and connections from one address",
        "connect and vanish",
        "control characters in logged values",
        "a nickname with a line separator",
        "reliable calls over the rate limit",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_leaves_the_server_in_budget_and_the_honest_players_playing(string attack)
    {
        var log = new ConcurrentQueue<string>();
        bool unread = attack.Contains("without acknowledging", StringComparison.Ordinal);
        ServerHost server = StartServer(Config, prepare: rooms =>
        {
            FillBigRoom(rooms);
            if (attack.StartsWith("room lists", StringComparison.Ordinal))
            {
                // About 400 KB of room list, some 300 packets, for each request of 10 bytes.
                Harness.FillWithWorstCaseRooms(rooms, 300, firstClient: 6_000_000, now: 0);
            }
        }, log: log.Enqueue);
        var opts = new RoomClientOptions { Host = "127.0.0.1", Port = server.Port };
        var ann = Player("ann", opts);
        var bob = Player("bob", opts);
        var cid = Player("cid", opts);
        var dee = Player("dee", opts);
        foreach (var p in _players)
        {
            Assert.True(p.Client.Connect());
        }

        Until(() => _players.All(p => p.Client.IsConnectedAndReady), "the honest players connected");
        ann.Client.CreateRoom("r", new RoomOptions());
        cid.Client.CreateRoom("other", new RoomOptions());
        Until(() => ann.Client.InRoom && cid.Client.InRoom, "two rooms made");
        bob.Client.JoinRoom("r");
        dee.Client.JoinRoom("other");
        Until(() => bob.Client.InRoom && dee.Client.InRoom, "a second player in each");
        SceneObject annCar = ann.Client.Instantiate("Car", new Vector3(1, 0, 1), Quaternion.Identity)!;
        ann.Client.Instantiate("Car", new Vector3(2, 0, 2), Quaternion.Identity);
        bob.Client.Instantiate("Car", new Vector3(3, 0, 3), Quaternion.Identity);
        SceneObject cidCar = cid.Client.Instantiate("Car", new Vector3(4, 0, 4), Quaternion.Identity)!;
        annCar.GetComponent<NetView>()!.RPC(nameof(Receiver.Paint), RpcTarget.AllBuffered, 7, "red", new Vector3(0.5f, 0, 0));
        annCar.GetComponent<NetView>()!.RPC(nameof(Receiver.Lights), RpcTarget.OthersBuffered);
        Until(() => CopyOf(bob.World, annCar) is { Calls.Count: 2 } && CopyOf(dee.World, cidCar) is not null, "the cars and their calls seen");

        using var mallory = new HostileClient("127.0.0.2", manual: unread);
        _pumps.Add(mallory.Pump);
        if (attack is not ("rooms and connections from one address" or "connect and vanish" or "a nickname with a line separator"))
        {
            mallory.Connect(server.Port, "mallory");
            Until(() => mallory.Welcomed, "mallory connected");
            mallory.Send(Requests.JoinRoom(mallory.W, attack.StartsWith("join and leave", StringComparison.Ordinal) ? BigRoom : "r"));
            Until(() => mallory.InRoom, "mallory in the room");
            mallory.Send(Requests.Instantiate(mallory.W, mallory.View(1), false, "Car", Vector3.Zero, Quaternion.Identity));
        }

        Attack(attack, server, mallory, bob, log);

        lock (server.Gate)
        {
            Assert.Equal(0, server.Rooms.InternalErrors);
            Assert.InRange(server.Rooms.CachedBytes, 0, Config.MaxServerCacheBytes);
            Assert.InRange(server.Rooms.FindRoom("r")!.Value.CachedBytes, 0, Config.MaxRoomCacheBytes);
            Assert.InRange(server.Rooms.FindRoom("r")!.Value.CachedEvents, 0, 12);
            Assert.InRange(server.LargestBacklog(), 0, Config.MaxReliableBacklog);
        }

        // The honest cars still move for the others, in this room and the other.
        for (int k = 1; k <= 2; k++)
        {
            var spot = new Vector3(10 * k, 0, -5);
            annCar.Transform.Position = spot;
            cidCar.Transform.Position = -spot;
            Until(
                () => Vector3.Distance(CopyOf(bob.World, annCar)!.Transform.Position, spot) < 1e-3f && Vector3.Distance(CopyOf(dee.World, cidCar)!.Transform.Position, -spot) < 1e-3f,
                $"the honest cars seen at their new places after: {attack}");
        }

        // A newcomer joins the room as it is, creates its car, and another creates a room.
        var dan = Player("dan", opts);
        var eve = Player("eve", opts);
        dan.Client.Connect();
        eve.Client.Connect();
        Until(() => dan.Client.IsConnectedAndReady && eve.Client.IsConnectedAndReady, "the newcomers connected");
        dan.Client.JoinRoom("r");
        eve.Client.CreateRoom("fresh", new RoomOptions());
        Until(() => CopyOf(dan.World, annCar) is { Calls.Count: 2 } && eve.Client.InRoom, "dan sees ann's car as it is; eve has her room");
        Assert.Equal(["Paint 7 red 0.5", "Lights"], CopyOf(dan.World, annCar)!.Calls);
        SceneObject danCar = dan.Client.Instantiate("Car", new Vector3(6, 0, 6), Quaternion.Identity)!;
        Until(() => CopyOf(bob.World, danCar) is not null, "bob sees dan's car");
        Assert.DoesNotContain(dan.Events.Seen, e => e.StartsWith("failed", StringComparison.Ordinal));
        Assert.All(_players, p => Assert.Equal(0, p.Client.ReceiveErrors));
    }

    [Fact]
    public void Over_the_whole_servers_queue_budget_the_peer_furthest_behind_goes_and_an_honest_one_stays()
    {
        var log = new ConcurrentQueue<string>();
        ServerHost server = StartServer(
            Config with { MaxServerBacklog = 500 },
            prepare: rooms => Harness.FillWithWorstCaseRooms(rooms, 300, firstClient: 6_000_000, now: 0),
            log: log.Enqueue);
        var ann = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = server.Port });
        ann.Client.Connect();
        Until(() => ann.Client.IsConnectedAndReady, "ann connected");

        // Two who never acknowledge ask for the list once each: each under its own cap, together over the server's.
        var slow = new[] { new HostileClient("127.0.0.5", manual: true), new HostileClient("127.0.0.6", manual: true) };
        foreach (HostileClient h in slow)
        {
            _owned.Add(h);
            _pumps.Add(h.Pump);
            h.Connect(server.Port, "slow");
        }

        Until(() => slow.All(h => h.Welcomed), "both connected");
        foreach (HostileClient h in slow)
        {
            h.Reading = false;
            h.Send(Requests.JoinLobby(h.W, "lobby"), DeliveryMethod.Unreliable);
        }

        ann.Client.JoinLobby("lobby");
        Until(
            () =>
            {
                lock (server.Gate)
                {
                    return server.Rooms.Kicks >= 1 && ann.Client.RoomList.Count == 300;
                }
            },
            "one slow peer kicked, ann has the list");
        Until(
            () =>
            {
                lock (server.Gate)
                {
                    return server.LargestBacklog() < 400;
                }
            },
            "the kicked peer's queue let go");
        Assert.True(ann.Client.IsConnectedAndReady);
        Assert.DoesNotContain(log, l => l.Contains("'ann'", StringComparison.Ordinal));
    }

    private void Attack(string attack, ServerHost server, HostileClient mallory, (TestWorld World, RoomClient Client, Events Events) bob, ConcurrentQueue<string> log)
    {
        WireWriter w = mallory.W;
        switch (attack)
        {
            case "calls outside the game's table":
                {
                    Until(() => MalloryCar(bob.World) is not null, "bob sees mallory's car");
                    for (int i = 0; i < 5; i++)
                    {
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.AllBuffered, nameof(Receiver.Hijack), []));
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.All, "InvokeRepeating", ["Awake", 0f, 1e-6f]));
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.AllBuffered, nameof(Receiver.Paint), [1f]));
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.All, nameof(Receiver.Paint), [1, "not buffered", Vector3.One]));
                    }

                    Sentinel(mallory);
                    Until(() => MalloryCar(bob.World) is { Calls.Count: > 0 } c && c.Calls[^1].StartsWith("Paint 9", StringComparison.Ordinal), "the call after the attack");
                    Assert.Equal(["Paint 9 last 1"], MalloryCar(bob.World)!.Calls);
                    lock (server.Gate)
                    {
                        Assert.Equal(20, server.Rooms.DroppedCalls);
                    }

                    break;
                }

            case "a flood of buffered calls":
                {
                    for (int i = 0; i < 500; i++)
                    {
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.OthersBuffered, nameof(Receiver.Paint), [i, new string('x', 200), Vector3.One]));
                        if (i % 10 == 0)
                        {
                            mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.OthersBuffered, nameof(Receiver.Lights), []));
                        }
                    }

                    Sentinel(mallory);
                    Until(() => MalloryCar(bob.World) is { Calls.Count: > 0 } c && c.Calls[^1].StartsWith("Paint 9", StringComparison.Ordinal), "the call after the flood");
                    break;
                }

            case "a thousand cars":
                {
                    // As many as the rate limit lets through at once; more would only get mallory kicked.
                    for (int i = 2; i < 500; i++)
                    {
                        mallory.Send(Requests.Instantiate(w, mallory.View(i), false, "Car", new Vector3(i % 50, 0, i / 50), Quaternion.Identity));
                        if (i % 100 == 0)
                        {
                            Step();
                        }
                    }

                    Sentinel(mallory);
                    Until(() => MalloryCar(bob.World) is { Calls.Count: > 0 }, "the call after the cars");
                    Assert.InRange(bob.World.Runtime.FindObjectsOfType<Receiver>().Count(r => r.GetComponent<NetView>()!.ViewId / Limits.ViewIdsPerActor == 3), 1, Config.MaxViewsPerPlayer);
                    Assert.Contains(ReturnCode.TooManyObjects, mallory.Failures);
                    break;
                }

            case "huge but finite motion":
                {
                    Until(() => MalloryCar(bob.World) is not null, "bob sees mallory's car");
                    float farthest = 0;
                    var bad = new MotionState { ViewId = mallory.View(1), Time = 1, Position = new Vector3(1e30f, 0, 0), Rotation = Quaternion.Identity };
                    for (int i = 0; i < 10; i++)
                    {
                        bad.Time = 1 + (i * 0.05f);
                        bad.Position = i % 2 == 0 ? new Vector3(1e30f, -1e30f, 1e30f) : new Vector3(1, 0, 1);
                        bad.Velocity = i % 2 == 0 ? Vector3.Zero : new Vector3(0, 0, 1e6f);
                        bad.Write(w.Reset());
                        mallory.SendMotion(w.ToArray());
                        Step();
                        farthest = MathF.Max(farthest, MalloryCar(bob.World)!.Transform.Position.Length());
                    }

                    mallory.Send(Requests.Instantiate(w, mallory.View(2), false, "Car", new Vector3(-1e30f, 0, 0), Quaternion.Identity));
                    var good = new MotionState { ViewId = mallory.View(1), Time = 5, Position = new Vector3(5, 0, 5), Rotation = Quaternion.Identity };
                    good.Write(w.Reset());
                    mallory.SendMotion(w.ToArray());
                    Until(
                        () =>
                        {
                            farthest = MathF.Max(farthest, MalloryCar(bob.World)!.Transform.Position.Length());
                            return Vector3.Distance(MalloryCar(bob.World)!.Transform.Position, new Vector3(5, 0, 5)) < 1e-3f;
                        },
                        "the sane motion after the huge");
                    Assert.InRange(farthest, 0, 100);
                    Assert.All(bob.World.Runtime.FindObjectsOfType<Receiver>(), r => Assert.InRange(r.Transform.Position.Length(), 0, 100));
                    lock (server.Gate)
                    {
                        Assert.True(server.Rooms.RefusedMotion >= 5);
                    }

                    break;
                }

            case "join and leave a full room without acknowledging":
                {
                    long cached;
                    lock (server.Gate)
                    {
                        cached = server.Rooms.CachedBytes;
                    }

                    // From here on mallory reads nothing, so it acknowledges nothing; its own messages go unreliable, past its window.
                    mallory.Reading = false;
                    mallory.Send(Requests.LeaveRoom(w), DeliveryMethod.Unreliable);
                    int most = 0;
                    for (int i = 0; i < 100; i++)
                    {
                        mallory.Send(Requests.JoinRoom(w, BigRoom), DeliveryMethod.Unreliable);
                        mallory.Send(Requests.LeaveRoom(w), DeliveryMethod.Unreliable);
                        mallory.Pump();
                        lock (server.Gate)
                        {
                            most = Math.Max(most, server.LargestBacklog());
                        }

                        Thread.Sleep(1);
                    }

                    for (int i = 0; i < 200; i++)
                    {
                        mallory.Pump();
                        lock (server.Gate)
                        {
                            most = Math.Max(most, server.LargestBacklog());
                        }

                        Thread.Sleep(1);
                    }

                    Assert.InRange(most, 0, Config.MaxReliableBacklog);
                    lock (server.Gate)
                    {
                        // Each join replays only as far as acknowledged: the rest of the cache is never copied into the queue.
                        Assert.InRange(most, 0, 64 + (3 * 100) + Config.ReplayBacklog);
                        Assert.InRange(server.Rooms.CachedBytes, 0, cached);
                        Assert.InRange(server.Rooms.ReplayingClients, 0, 1);
                    }

                    break;
                }

            case "room lists asked for without acknowledging":
                {
                    mallory.Reading = false;
                    mallory.Send(Requests.LeaveRoom(w), DeliveryMethod.Unreliable);
                    int most = 0;
                    for (int i = 0; i < 40; i++)
                    {
                        mallory.Send(Requests.JoinLobby(w, "lobby"), DeliveryMethod.Unreliable);
                        mallory.Pump();
                        lock (server.Gate)
                        {
                            most = Math.Max(most, server.LargestBacklog());
                        }

                        Thread.Sleep(2);
                    }

                    Until(
                        () =>
                        {
                            lock (server.Gate)
                            {
                                return server.Rooms.Kicks > 0;
                            }
                        },
                        "mallory kicked for not keeping up");
                    Assert.InRange(most, 0, Config.MaxReliableBacklog + (2 * Limits.RoomListPageBytes / 1000));
                    Assert.Contains(log, l => l.Contains("'mallory': not keeping up", StringComparison.Ordinal));
                    lock (server.Gate)
                    {
                        // Released with the kick: nothing is queued for her any more.
                        Assert.InRange(server.LargestBacklog(), 0, 400);
                    }

                    break;
                }

            case "rooms and connections from one address":
                {
                    var squatters = Enumerable.Range(0, 12).Select(_ => new HostileClient("127.0.0.3")).ToList();
                    foreach (HostileClient s in squatters)
                    {
                        _pumps.Add(s.Pump);
                        _owned.Add(s);
                        s.Connect(server.Port, "squatter");
                    }

                    Until(() => squatters.All(s => s.Welcomed || s.Closed is not null), "every squatter answered");
                    Assert.Equal(Config.MaxConnectionsPerAddress, squatters.Count(s => s.Welcomed));
                    Assert.All(squatters.Where(s => !s.Welcomed), s => Assert.Equal(ReturnCode.ServerFull, s.Closed!.Value.Code));
                    List<HostileClient> welcomed = squatters.Where(s => s.Welcomed).ToList();
                    for (int i = 0; i < welcomed.Count; i++)
                    {
                        welcomed[i].Send(Requests.CreateRoom(welcomed[i].W, $"squat {i}", 10, true, null));
                    }

                    Until(() => welcomed.All(s => s.InRoom || s.Failures.Count > 0), "every squatter's room answered");
                    Assert.Equal(Config.MaxRoomsPerAddress, welcomed.Count(s => s.InRoom));
                    Assert.All(welcomed.Where(s => !s.InRoom), s => Assert.Equal([ReturnCode.TooManyRooms], s.Failures));
                    break;
                }

            case "connect and vanish":
                {
                    int honest;
                    lock (server.Gate)
                    {
                        honest = server.Rooms.ClientCount;
                    }

                    // Each sends its request and reads nothing: accepted at the server, it never answers, not even with an acknowledgement.
                    var ghosts = Enumerable.Range(0, Config.MaxConnectionsPerAddress).Select(_ => new HostileClient("127.0.0.4", manual: true) { Reading = false }).ToList();
                    foreach (HostileClient g in ghosts)
                    {
                        _pumps.Add(g.Pump);
                        _owned.Add(g);
                        g.Connect(server.Port, "ghost");
                    }

                    Until(
                        () =>
                        {
                            lock (server.Gate)
                            {
                                return server.Rooms.ClientCount == honest + ghosts.Count;
                            }
                        },
                        "the ghosts accepted");
                    ghosts.ForEach(g => g.Sending = false);
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    Until(
                        () =>
                        {
                            lock (server.Gate)
                            {
                                return server.Rooms.ClientCount == honest || clock.ElapsedMilliseconds > 5000;
                            }
                        },
                        "the ghosts' slots freed");
                    lock (server.Gate)
                    {
                        Assert.True(honest == server.Rooms.ClientCount, $"{server.Rooms.ClientCount} clients, {honest} honest; log: {string.Join(" | ", log)}");
                    }

                    // The address has its slots back.
                    var back = new HostileClient("127.0.0.4");
                    _owned.Add(back);
                    _pumps.Add(back.Pump);
                    back.Connect(server.Port, "back");
                    Until(() => back.Welcomed || back.Closed is not null, "a new connection from the ghosts' address");
                    Assert.True(back.Welcomed);
                    break;
                }

            case "control characters in logged values":
                {
                    mallory.Send(Requests.LeaveRoom(w));
                    const string forged = "1\n2027-01-04 10:00:00Z kick client 1 'ann': cheating\u001b[2J\u001b]0;owned\u0007\u202e";
                    mallory.Send(Requests.CreateRoom(w, "inj\u202e", 10, true, new Dictionary<string, string> { ["map"] = forged }));
                    mallory.Send(Requests.CreateRoom(w, "inj", 10, true, new Dictionary<string, string> { ["map"] = forged }));
                    Until(() => log.Any(l => l.Contains("room 'inj'", StringComparison.Ordinal)), "the room's creation logged");
                    mallory.Send(Requests.SetRoom(w, true, true, new Dictionary<string, string> { ["x\\u000a"] = forged }));
                    Sentinel(mallory);
                    Assert.All(log, line => Assert.DoesNotContain(line, c => char.IsControl(c) || NameRules.IsDirectionOverride(c)));
                    Assert.DoesNotContain(log, l => l.StartsWith("2027", StringComparison.Ordinal));
                    break;
                }

            case "a nickname with a line separator":
                {
                    mallory.Connect(server.Port, "mallory\u2028kick client 1");
                    Until(() => mallory.Closed is not null || mallory.Welcomed, "the connection answered");
                    Assert.False(mallory.Welcomed);
                    Assert.Equal(ReturnCode.BadNickname, mallory.Closed!.Value.Code);
                    break;
                }

            case "reliable calls over the rate limit":
                {
                    // Past the burst, but by fewer than the violations that get a kick: each refused one is answered.
                    for (int i = 0; i < 630; i++)
                    {
                        mallory.Send(Requests.Rpc(w, mallory.View(1), RpcTargetCode.OthersBuffered, nameof(Receiver.Paint), [i, "flood", Vector3.One]));
                    }

                    Until(() => mallory.Failures.Contains(ReturnCode.RateLimited), "mallory told she is over the limit");
                    Assert.Null(mallory.Closed);
                    break;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(attack));
        }
    }

    /// <summary>An allowed call after the attack: once it has arrived, everything sent before it was handled.</summary>
    private static void Sentinel(HostileClient mallory) =>
        mallory.Send(Requests.Rpc(mallory.W, mallory.View(1), RpcTargetCode.OthersBuffered, nameof(Receiver.Paint), [9, "last", Vector3.One]));

    private static Receiver? CopyOf(TestWorld world, SceneObject original)
    {
        int id = original.GetComponent<NetView>()!.ViewId;
        return world.Runtime.FindObjectsOfType<Receiver>().FirstOrDefault(r => r.GetComponent<NetView>()!.ViewId == id);
    }

    /// <summary>Mallory joins room r third, so her first car is view 3001 there.</summary>
    private static Receiver? MalloryCar(TestWorld world) =>
        world.Runtime.FindObjectsOfType<Receiver>().FirstOrDefault(r => r.GetComponent<NetView>()!.ViewId == (3 * Limits.ViewIdsPerActor) + 1);

    /// <summary>A room whose nine players have filled their buffered budgets, as far as the server lets them.</summary>
    private static void FillBigRoom(RoomServer rooms)
    {
        var w = new WireWriter();
        for (int k = 0; k < 9; k++)
        {
            int id = 5_000_000 + k;
            rooms.OnConnected(id, $"filler{k}", 0);
            rooms.OnMessage(id, k == 0 ? Requests.CreateRoom(w, BigRoom, 10, true, null).Span : Requests.JoinRoom(w, BigRoom).Span, Lane.Reliable, 0);
            int view = ((k + 1) * Limits.ViewIdsPerActor) + 1;
            rooms.OnMessage(id, Requests.Instantiate(w, view, false, "Car", Vector3.Zero, Quaternion.Identity).Span, Lane.Reliable, 0);
            for (int i = 0; i < 100; i++)
            {
                rooms.OnMessage(id, Requests.Rpc(w, view, RpcTargetCode.OthersBuffered, "Note", [new string('n', 250)]).Span, Lane.Reliable, 0);
            }
        }
    }
}
