/*
 * Drives the room server through a harness that sends requests as numbered clients and records
 * what each is sent. The tests check three things: which buffered calls a room keeps and replays
 * to a late joiner, how a joiner fed slowly stays in step with a changing room, and which budgets
 * bound the memory used. The paced test plays random steps with Step, turns the received messages
 * into car states with Apply, and compares two joiners. The last tests cover the limit on rooms
 * per address and the escaping of logged text.
 */
using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Tests;

/// <summary>What a room keeps of its buffered calls, and what a late joiner is sent, at its own pace.</summary>
public sealed class BufferedCallTests
{
    /// <summary>
    /// An entry gives a call's name, its argument types and whether it may be buffered. With no
    /// replay mode named, a newer call replaces the older one on the same car; Toggle cancels in
    /// pairs, and Keep stores each call in order.
    /// </summary>
    private static readonly IReadOnlyList<AllowedCall> Table =
    [
        AllowedCall.Of("Paint", [typeof(Vector3), typeof(float)], buffered: true),
        AllowedCall.Of("Wheels", [typeof(int)], buffered: true),
        AllowedCall.Of("Lights", [], buffered: true, CallReplay.Toggle),
        AllowedCall.Of("Horn", [typeof(bool)], buffered: false),
        AllowedCall.Of("Note", [typeof(int)], buffered: true, CallReplay.Keep),
    ];

    private static Harness Room(ServerConfig? config = null)
    {
        // The given settings are kept and only the call table is swapped in.
        var h = new Harness((config ?? new ServerConfig()) with { AllowedCalls = Table });
        h.Connect(1, 2);
        h.Create(1, "r");
        h.Join(2, "r");
        // A view id is the player's number times 1000 plus a counter, so 1001 is the first car of
        // player 1.
        h.Spawn(1, 1001);
        h.Spawn(2, 2001);
        h.Clear();
        return h;
    }

    /// <summary>The calls a joiner that came in last is sent, as "view method args".</summary>
    private static List<string> Replay(Harness h, int joiner = 9)
    {
        h.Connect(joiner);
        // Clearing between connect and join leaves only what the join itself brings.
        h.Clear();
        h.Join(joiner, "r");
        return h.To(joiner).Where(b => b[0] == (byte)Op.RpcEvent).Select(Describe).ToList();
    }

    private static string Describe(byte[] b)
    {
        var (method, args, _, view) = Harness.ReadRpc(b);
        // A vector is cut down to its X, so a paint of 0.3 with 0.5 reads "1001 Paint 0.3,0.5".
        // The invariant culture keeps the decimal point on any machine, and TrimEnd drops the
        // space left by a call without arguments.
        return $"{view} {method} {string.Join(",", args.Select(a => a is Vector3 v ? v.X.ToString(System.Globalization.CultureInfo.InvariantCulture) : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))}".TrimEnd();
    }

    /// <summary>
    /// Each row holds a title, the calls sent and the replay expected, order included. In the
    /// second row "1 Wheels 5" replaces "1 Wheels 3" and moves to the end, so the car of player 2
    /// comes first.
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        { "a later paint replaces the earlier", ["1 Paint 0.1", "1 Paint 0.2", "1 Paint 0.3"], ["1001 Paint 0.3,0.5"] },
        { "each car keeps its own", ["1 Wheels 3", "2 Wheels 4", "1 Wheels 5"], ["2001 Wheels 4", "1001 Wheels 5"] },
        { "two light toggles cancel", ["1 Lights", "1 Lights"], [] },
        { "three leave one on", ["1 Lights", "1 Lights", "1 Lights"], ["1001 Lights"] },
        { "the latest goes last, after what came between", ["1 Paint 0.1", "1 Lights", "1 Paint 0.2"], ["1001 Lights", "1001 Paint 0.2,0.5"] },
        { "kept calls stay in order", ["1 Note 1", "1 Note 2", "1 Note 1"], ["1001 Note 1", "1001 Note 2", "1001 Note 1"] },
        { "a call outside the table is never kept", ["1 Paint! 0.1", "1 Horn!buffered", "1 Nope"], [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_room_keeps_only_what_a_late_joiner_needs(string what, string[] calls, string[] replayed)
    {
        Harness h = Room();
        foreach (string call in calls)
        {
            Send(h, call);
        }

        // The message is built even when the check passes, so a second joiner, number 10, comes in
        // each time; 9 is in the room by then.
        Assert.True(replayed.SequenceEqual(Replay(h)), what + ": " + string.Join(" | ", Replay(h, 10)));
    }

    /// <summary>"P Name arg": player P calls Name on its car; "Name!" sends it with the wrong argument types, "Name!buffered" buffered.</summary>
    private static void Send(Harness h, string call)
    {
        string[] parts = call.Split(' ');
        int player = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        // "2 Wheels 4" becomes player 2, view 2001 and the argument 4.
        int view = (player * 1000) + 1;
        string name = parts[1];
        float x = parts.Length > 2 ? float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The switch sees the name with its "!" suffix, which picks the wrong arguments; the
        // suffix is cut off before sending. An unknown name goes out without arguments.
        object?[] args = name switch
        {
            "Paint" => [new Vector3(x, 0, 0), 0.5f],
            "Wheels" or "Note" => [(int)x],
            "Paint!" => [1],
            "Horn!buffered" => [true],
            _ => [],
        };
        // Every call asks to be buffered, so what is missing from a replay was dropped by the
        // room's rules and not by the target.
        h.Rpc(player, view, RpcTargetCode.OthersBuffered, name.Split('!')[0], args);
    }

    [Fact]
    public void A_call_outside_the_table_reaches_nobody_and_is_counted()
    {
        Harness h = Room();
        // A valid call first, which reaches both players, the sender included, so the silence
        // after the next three is due to the table.
        h.Rpc(1, 1001, RpcTargetCode.All, "Horn", true);
        Assert.Equal([1, 2], h.Out.Sent.Select(s => s.To).Order());
        h.Clear();
        // Three ways to break the table: an int where a bool belongs, buffering a call that may
        // not be buffered, and a name it does not list.
        h.Rpc(1, 1001, RpcTargetCode.All, "Horn", 1);
        h.Rpc(1, 1001, RpcTargetCode.AllBuffered, "Horn", true);
        h.Rpc(1, 1001, RpcTargetCode.All, "InvokeRepeating", "Awake", 0f, 1e-6f);
        Assert.Empty(h.Out.Sent);
        Assert.Equal(3, h.Server.DroppedCalls);
        // The two events left are the cars spawned by Room.
        Assert.Equal(2, h.Server.FindRoom("r")!.Value.CachedEvents);
    }

    /// <summary>
    /// A joiner that takes its replay a few messages at a time, while the room goes on changing, ends with
    /// exactly the room a joiner that came in at the end sees: every car, each with its latest calls.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_joiner_replayed_at_its_own_pace_ends_with_the_room_as_it_is(int block)
    {
        // Splits 100 seeds into four blocks of 25: block 2 runs seeds 50 to 74.
        for (int seed = block * 25; seed < (block + 1) * 25; seed++)
        {
            PacedJoin(seed);
        }
    }

    private static void PacedJoin(int seed)
    {
        var rng = new Random(seed);
        // Raises the rate limits far beyond what a run sends, so no step is refused for its speed.
        Harness h = Room(new ServerConfig { ReliablePerSecond = 1e9f, ReliableBurst = 1e9f });
        // Indexed by player number, so slot 0 is idle; both counters start at 2 because Room has
        // spawned 1001 and 2001.
        int[] nextView = [0, 2, 2];
        var views = new List<int> { 1001, 2001 };
        for (int i = 0; i < 40; i++)
        {
            Step(h, rng, views, nextView);
        }

        // The joiner takes none to two messages a turn, while the others go on.
        int allowance = 0;
        // Only client 9 is held back, and each question about it spends one: an allowance of 2
        // answers yes, yes, then no. It starts at 0, so the join alone cannot finish the replay.
        h.Out.Ready = id => id != 9 || allowance-- > 0;
        h.Connect(9);
        h.Join(9, "r");
        for (int i = 0; i < 300; i++)
        {
            // About half the turns pump the replay and half change the room, so changes fall
            // before, between and after the replayed messages.
            if (rng.Next(2) == 0)
            {
                allowance = rng.Next(3);
                h.Server.PumpReplays();
            }
            else
            {
                Step(h, rng, views, nextView);
            }
        }

        allowance = int.MaxValue;
        h.Server.PumpReplays();
        // With the gate wide open one pump has to finish the replay, leaving no client waiting.
        Assert.Equal(0, h.Server.ReplayingClients);
        // Has to be read before the Clear below, which would drop what client 9 was sent.
        Dictionary<int, string> paced = Apply(h.To(9));
        h.Out.Ready = _ => true;
        h.Connect(10);
        h.Clear();
        h.Join(10, "r");
        // Sorted by view, as the two joiners may learn of the cars in a different order.
        Assert.True(Apply(h.To(10)).OrderBy(v => v.Key).SequenceEqual(paced.OrderBy(v => v.Key)), $"seed {seed}: the paced joiner sees another room");
    }

    [Fact]
    public void A_toggle_that_cancels_one_the_joiner_has_not_yet_been_sent_is_not_sent_either()
    {
        Harness h = Room();
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "Lights");
        // Two cars and one toggle wait to be replayed, but the gate opens only twice, so the
        // replay cannot finish at the join.
        int allowance = 2;
        h.Out.Ready = id => id != 9 || allowance-- > 0;
        h.Connect(9);
        h.Join(9, "r");
        // Cancels the waiting toggle. If this call alone reached the joiner, it would show the
        // lights on while the room has them off.
        h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "Lights");
        allowance = int.MaxValue;
        h.Server.PumpReplays();
        Assert.DoesNotContain("1001 Lights", h.To(9).Where(b => b[0] == (byte)Op.RpcEvent).Select(Describe));
        Assert.Equal(2, h.To(9).Count(b => b[0] == (byte)Op.Instantiated));
    }

    private static void Step(Harness h, Random rng, List<int> views, int[] nextView)
    {
        int player = rng.Next(1, 3);
        List<int> mine = views.Where(v => v / 1000 == player).ToList();
        // When the guard of the drawn case fails, as for a fourth car, the step does nothing.
        switch (rng.Next(6))
        {
            case 0 when mine.Count < 3:
                // The counter only grows, so the id of a destroyed car is not used again and a
                // late message cannot land on a new car.
                int id = (player * 1000) + nextView[player]++;
                h.Spawn(player, id);
                views.Add(id);
                break;
            // A player's last car is never destroyed, so the call cases below have a car to act
            // on.
            case 1 when mine.Count > 1:
                int gone = mine[rng.Next(mine.Count)];
                h.Send(player, Requests.Destroy(h.W, gone));
                views.Remove(gone);
                break;
            case 2 when mine.Count > 0:
                h.Rpc(player, mine[rng.Next(mine.Count)], RpcTargetCode.OthersBuffered, "Lights");
                break;
            case 3 when mine.Count > 0:
                h.Rpc(player, mine[rng.Next(mine.Count)], RpcTargetCode.AllBuffered, "Wheels", rng.Next(10));
                break;
            case 4 when mine.Count > 0:
                h.Rpc(player, mine[rng.Next(mine.Count)], RpcTargetCode.OthersBuffered, "Paint", new Vector3(rng.Next(10), 0, 0), 0.5f);
                break;
            // A horn is not stored and changes no state, but Apply fails if it reaches the joiner
            // before its car does.
            case 5 when mine.Count > 0:
                h.Rpc(player, mine[rng.Next(mine.Count)], RpcTargetCode.Others, "Horn", true);
                break;
        }
    }

    /// <summary>What a client builds from what it was sent: each car it knows, with its paint, wheels and lights.</summary>
    private static Dictionary<int, string> Apply(List<byte[]> received)
    {
        var cars = new Dictionary<int, (string Paint, string Wheels, bool Lights)>();
        foreach (byte[] b in received)
        {
            var r = new WireReader(b);
            switch ((Op)r.U8())
            {
                case Op.Instantiated:
                    // Two integers come before the view id and are not needed here.
                    r.I32();
                    r.I32();
                    Assert.True(cars.TryAdd(r.I32(), ("", "", false)), "a car built twice");
                    break;
                case Op.Destroyed:
                    Assert.True(cars.Remove(r.I32()), "a destroy for a car never built");
                    break;
                case Op.RpcEvent:
                    var (method, args, _, view) = Harness.ReadRpc(b);
                    // Order matters as well as content: a call for a car not yet built, or already
                    // destroyed, fails at once.
                    Assert.True(cars.ContainsKey(view), $"{method} for a car not built");
                    var car = cars[view];
                    // Paint and wheels keep the latest call, while each light call flips the
                    // state, so a toggle lost or sent twice shows up as a difference.
                    cars[view] = method switch
                    {
                        "Paint" => car with { Paint = Describe(b) },
                        "Wheels" => car with { Wheels = Describe(b) },
                        "Lights" => car with { Lights = !car.Lights },
                        _ => car,
                    };
                    break;
            }
        }

        return cars.ToDictionary(c => c.Key, c => c.Value.ToString());
    }

    [Fact]
    public void Budgets_per_player_per_room_and_per_server_refuse_more_and_a_closed_room_gives_its_bytes_back()
    {
        var h = new Harness(new ServerConfig { AllowedCalls = Table, MaxBufferedCallsPerPlayer = 5, MaxServerCacheBytes = 900 });
        h.Connect(1, 2);
        h.Create(1, "r");
        h.Spawn(1, 1001);
        h.Spawn(1, 1002);
        for (int i = 0; i < 6; i++)
        {
            // Note is kept call by call, so six of them do not collapse and the sixth passes the
            // limit of five.
            h.Rpc(1, 1001, RpcTargetCode.OthersBuffered, "Note", i);
        }

        Assert.Equal(ReturnCode.CacheFull, h.LastFailure(1));
        // The two cars are stored events too, but do not count toward the five calls.
        Assert.Equal(2 + 5, h.Server.FindRoom("r")!.Value.CachedEvents);

        // Another room finds the server's budget nearly spent by the first: one car fits, the next does not.
        h.Create(2, "s");
        // View 1001 is taken in the first room as well; ids only have to differ within a room.
        h.Spawn(2, 1001);
        Assert.Equal(ReturnCode.Ok, h.LastFailure(2));
        h.Spawn(2, 1002);
        Assert.Equal(ReturnCode.CacheFull, h.LastFailure(2));
        Assert.InRange(h.Server.CachedBytes, 800, 900);

        // Each player is alone in a room, so both rooms close and the byte count has to return to
        // exactly zero.
        h.Server.OnDisconnected(1);
        h.Server.OnDisconnected(2);
        Assert.Equal(0, h.Server.CachedBytes);
    }

    /// <summary>
    /// Keeps only totals, as storing the messages themselves would cost the test memory of its own.
    /// </summary>
    private sealed class CountingOutbox : IOutbox
    {
        public long Messages;
        public long Bytes;
        public readonly Dictionary<int, long> BytesTo = new();

        public void Send(int client, ReadOnlySpan<byte> message, Lane lane)
        {
            Messages++;
            Bytes += message.Length;
            BytesTo[client] = BytesTo.GetValueOrDefault(client) + message.Length;
        }

        /// <summary>
        /// A kick would quietly end a client's calls, so it fails the test instead.
        /// </summary>
        public void Kick(int client, ReturnCode code, string reason) => throw new InvalidOperationException($"{client} kicked: {reason}");
    }

    [Fact]
    public void A_hundred_rooms_of_five_thousand_buffered_calls_each_stay_inside_the_budget()
    {
        // Calls of 2 KB each at 280 a second, under the rate limit, with every call relayed as sent (none collapses).
        var outbox = new CountingOutbox();
        var cfg = new ServerConfig();
        var server = new RoomServer(outbox, cfg);
        var w = new WireWriter();
        var calls = new byte[100][];
        string big = new('x', 250);
        for (int c = 0; c < 100; c++)
        {
            server.OnConnected(c, $"p{c}", 0);
            server.OnMessage(c, Requests.CreateRoom(w, $"room {c}", 10, true, null).Span, Lane.Reliable, 0);
            server.OnMessage(c, Requests.Instantiate(w, 1001, false, "Car", Vector3.Zero, Quaternion.Identity).Span, Lane.Reliable, 0);
            // Eight strings of 250 characters make just over 2000 bytes. The bytes are copied out
            // because the same writer builds the next request.
            calls[c] = Requests.Rpc(w, 1001, RpcTargetCode.OthersBuffered, "Note", [big, big, big, big, big, big, big, big]).ToArray();
        }

        Assert.InRange(calls[0].Length, 2000, Limits.MaxMessageBytes);
        for (int k = 0; k < 5000; k++)
        {
            // Milliseconds at 280 calls a second: k = 280 gives 1001, and the last call, k = 4999,
            // gives 17854, before the joiner arrives at 20,000.
            long now = 1 + (k * 1000L / 280);
            for (int c = 0; c < 100; c++)
            {
                server.OnMessage(c, calls[c], Lane.Reliable, now);
            }
        }

        Assert.Equal(100, server.RoomCount);
        // Stored whole, the calls would take about 10 MB a room and 1 GB in all; the extra 200
        // bytes a room leave space for the car.
        Assert.InRange(server.CachedBytes, 1, 100 * (cfg.MaxBufferedBytesPerPlayer + 200));
        Assert.All(Enumerable.Range(0, 100), c => Assert.InRange(server.FindRoom($"room {c}")!.Value.CachedBytes, 1, cfg.MaxRoomCacheBytes));

        // A joiner is sent a room of one player's budget, not 10 MB.
        server.OnConnected(1000, "late", 20_000);
        server.OnMessage(1000, Requests.JoinRoom(w, "room 7").Span, Lane.Reliable, 20_000);
        Assert.InRange(outbox.BytesTo[1000], 1, cfg.MaxBufferedBytesPerPlayer + 1000);
    }

    [Fact]
    public void Players_from_one_address_hold_a_limited_number_of_rooms()
    {
        var h = new Harness(new ServerConfig { MaxRoomsPerAddress = 2 });
        h.ConnectFrom("10.0.0.1", 1, 2, 3);
        h.ConnectFrom("10.0.0.2", 4);
        h.Create(1, "a");
        h.Create(2, "b");
        // The third room is refused although client 3 owns none: the count belongs to the address
        // it shares with 1 and 2.
        h.Create(3, "c");
        Assert.Equal(ReturnCode.TooManyRooms, h.LastFailure(3));
        h.Create(4, "d");
        Assert.Equal(ReturnCode.Ok, h.LastFailure(4));

        // A room that closes frees its place.
        h.Leave(1);
        // Drops the earlier refusal from the record, so the next check reads the answer to the new
        // request.
        h.Clear();
        h.Create(3, "c");
        Assert.Equal(ReturnCode.Ok, h.LastFailure(3));
        Assert.NotNull(h.Server.FindRoom("c"));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", "a\\u000ab")]
    [InlineData("\u001b[2J", "\\u001b[2J")]
    [InlineData("left\u202eright", "left\\u202eright")]
    [InlineData("line\u2028break", "line\\u2028break")]
    [InlineData("back\\u000a", "back\\u005cu000a")]
    public void Logged_values_carry_no_control_characters(string value, string logged) => Assert.Equal(logged, LogText.Escape(value));
}
