/*
 * Times the game's side of a full online room: how long joining takes until the other cars are
 * built or painted, and what the room client costs per frame. FullRoom starts a server and nine
 * protocol clients in this process and then keeps them moving from a thread of its own. GameClient
 * is a headless game whose frames run in Frame, which Until repeats until a condition holds. Each
 * measurement builds the FullRoom first, since its constructor returns once the room is populated,
 * and then connects a game client to it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Bench.Rooms;

/// <summary>
/// The game's side of a full room on loopback: nine other players (bare protocol clients, each with a
/// catalogue car sending motion at 20 Hz) and one game runtime with the real room client and real cars.
/// The client's hooks are called around each frame by the bench, so their cost is timed on its own.
/// </summary>
internal static class OnlineClientBench
{
    /// <summary>
    /// Together with the game client this makes ten, the size the room is created with. The game
    /// client takes the last place, so a run must dispose its client before the next one can join.
    /// </summary>
    private const int Others = 9;
    private const int MotionHz = 20;
    private const string Room = "drv8 scene 9000";

    /// <summary>Pressing join to driving: the room joined with the nine cars built, then the own car made and one frame run.</summary>
    public static void Join(TextWriter o, bool inMap)
    {
        using var room = new FullRoom(buffered: 0);
        var inRoom = new List<double>();
        var driving = new List<double>();
        double cold = 0;
        // Of the seven runs, run 0 is reported apart as the cold one, run 1 is thrown away, and
        // runs 2 to 6 give the five warm values behind the median.
        for (int run = 0; run < 7; run++)
        {
            using var me = new GameClient(room.Port, $"me{run}");
            if (inMap)
            {
                me.LoadMap();
            }

            me.Connect();
            // The clock starts after the map is loaded and the connection is ready, so just the
            // join is timed. Both figures count from here, so the second includes the first.
            long t0 = Stopwatch.GetTimestamp();
            me.Client.JoinRoom(Room);
            me.Until(() => me.Client.InRoom && me.RemoteCars() == Others, "the nine cars");
            double a = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // This call comes from outside a frame, so the runtime is made current around it.
            using (me.World.Runtime.MakeCurrent())
            {
                me.Client.Instantiate(CarFactory.Templates[run].Name, new Vector3(0, 0.5f, run * 8f), Quaternion.Identity);
            }

            me.Frame();
            double b = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (run == 0)
            {
                cold = b;
            }
            else if (run > 1)
            {
                inRoom.Add(a);
                driving.Add(b);
            }
        }

        o.WriteLine($"join{(inMap ? " on map 1" : "")}: press to in the room with the {Others} other cars built {Median(inRoom):F1} ms, to the own car driving {Median(driving):F1} ms " +
            $"(median of {driving.Count} warm runs; all: {string.Join(", ", driving.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))}; " +
            $"the first, with the car meshes still to build, {cold:F0} ms); the map's own one-second spawn delay comes on top");
    }

    /// <summary>A late joiner's time to the whole picture: every car there, the last of <paramref name="n"/> buffered paint calls applied on each.</summary>
    public static void LateJoin(TextWriter o, int n)
    {
        using var room = new FullRoom(buffered: n);
        var times = new List<double>();
        double cold = 0;
        for (int run = 0; run < 7; run++)
        {
            using var me = new GameClient(room.Port, $"late{run}");
            me.Connect();
            long t0 = Stopwatch.GetTimestamp();
            me.Client.JoinRoom(Room);
            // A remote car being present is not enough here: the picture is complete when the
            // final colour shows, because the buffered calls are replayed on top of a freshly
            // built car.
            me.Until(() => me.Client.InRoom && me.RemoteCars() == Others && me.AllPainted(room.LastPaint), "the complete picture");
            if (run == 0)
            {
                cold = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            else if (run > 1)
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        o.WriteLine($"latejoin-game: {Others} cars carrying {room.BufferedCalls} buffered calls, press join to every car built and painted {Median(times):F1} ms " +
            $"(median of {times.Count} warm runs; all: {string.Join(", ", times.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))}; the first {cold:F0} ms)");
    }

    /// <summary>Steady frames at 60 Hz with nine remote cars: the room client's time and allocations per frame.</summary>
    public static void Steady(TextWriter o, int frames)
    {
        using var room = new FullRoom(buffered: 0);
        using var me = new GameClient(room.Port, "me");
        me.Connect();
        me.Client.JoinRoom(Room);
        me.Until(() => me.Client.InRoom && me.RemoteCars() == Others, "the nine cars");
        using (me.World.Runtime.MakeCurrent())
        {
            me.Client.Instantiate(CarFactory.Templates[0].Name, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        }

        var pace = Stopwatch.StartNew();
        int frame = 0;
        // Runs frames against one 60 Hz timeline. The frame number carries over from the warm-up,
        // so after frame index 179 the loop waits until 180 / 60 = 3.0 seconds. A late frame is
        // followed by the next without a sleep until the schedule is met again. Passing null for
        // costs runs frames without recording their times.
        void Paced(int count, List<double>? costs, ref long allocated)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                (double ms, long bytes) = me.Frame();
                costs?.Add(ms);
                allocated += bytes;

                double ahead = (frame + 1) / 60.0 - pace.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        // Three seconds first, for the runtime's tiered compilation and the pools to settle.
        long warmBytes = 0, bytes = 0;
        Paced(180, null, ref warmBytes);
        // The collection count is for the whole process, server and bare clients included, whereas
        // the bytes come from the game's thread during the hooks.
        int gc0 = GC.CollectionCount(0);
        var costs = new List<double>(frames);
        Paced(frames, costs, ref bytes);
        // Sorting puts the slowest frame last, where costs[^1] reads it as the maximum.
        costs.Sort();
        // Nine cars at 20 Hz seen at 60 frames a second make 9 * 20 / 60 = 3 messages per frame.
        const double motionIn = Others * MotionHz / 60.0;
        o.WriteLine($"client: {frames} frames at 60 Hz with {Others} remote cars at {MotionHz} Hz: room client {costs.Average():F3} ms per frame mean, " +
            $"p50 {Percentiles.Of(costs, 0.5):F3}, p99 {Percentiles.Of(costs, 0.99):F3}, max {costs[^1]:F3}; {bytes} B allocated over the run = {(double)bytes / frames:F1} B per frame " +
            $"(warm-up {warmBytes} B); gen-0 collections {GC.CollectionCount(0) - gc0}; {motionIn:F1} motion messages in per frame as sent = {motionIn * MotionState.Size:F0} B of payload");
    }

    /// <summary>
    /// Sorts a copy, so the caller can still print the values in run order. Five values give the
    /// third smallest, an even count gives the upper of the middle two, and the list must not be
    /// empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>Nine bare clients in one room, a catalogue car each, sending motion from a thread of their own.</summary>
    private sealed class FullRoom : IDisposable
    {
        /// <summary>
        /// The constructor sends the buffered paint calls in one rush, so the reliable rate limits
        /// are raised far out of its way. ChangeCarColor is the call put on the server's allowed
        /// list.
        /// </summary>
        private readonly ServerHost _host = new(new ServerConfig
        {
            AllowedCalls = [AllowedCall.Of(Skidline.Game.Multiplayer.RpcCatalog.ChangeCarColor.Name, Skidline.Game.Multiplayer.RpcCatalog.ChangeCarColor.ArgumentTypes, buffered: true)],
            ReliablePerSecond = 1e9f,
            ReliableBurst = 1e9f,
        });
        private readonly List<BenchClient> _clients = [];
        private readonly Thread _senders;
        /// <summary>
        /// Set by Dispose on one thread and polled by SendMotion on another, hence volatile.
        /// </summary>
        private volatile bool _stop;

        /// <summary>
        /// Each Spin waits for the state the next step needs: welcomed before creating, the room
        /// there before joining, and all inside before ViewOf uses Actor.
        /// </summary>
        public FullRoom(int buffered)
        {
            QuietLogger.Install();
            _host.Start(System.Net.IPAddress.Loopback, 0);
            _host.RunInBackground();
            for (int i = 0; i < Others; i++)
            {
                var c = new BenchClient();
                c.Connect(_host.Port, $"p{i}");
                _clients.Add(c);
            }

            Spin(() => _clients.All(c => c.Welcomed));
            _clients[0].Send(Requests.CreateRoom(_clients[0].W, Room, 10, true, new Dictionary<string, string> { ["map"] = "map 1" }));
            Spin(() => _clients[0].InRoom);
            foreach (BenchClient c in _clients.Skip(1))
            {
                c.Send(Requests.JoinRoom(c.W, Room));
            }

            Spin(() => _clients.All(c => c.InRoom));
            for (int i = 0; i < _clients.Count; i++)
            {
                BenchClient c = _clients[i];
                c.Send(Requests.Instantiate(c.W, ViewOf(c), false, CarFactory.Templates[10 + i].Name, Spot(i, 0), Quaternion.Identity));
            }

            // The calls go round the cars in turn; each car's last paint is what a late joiner must show.
            LastPaint = new Vector3[Others];
            for (int k = 0; k < buffered; k++)
            {
                int i = k % Others;
                // The moduli are different primes, so a colour does not come back for 97 * 89 * 83
                // = 716,539 calls, and AllPainted can tell a car's last paint from its earlier
                // ones. Call 100 gives 3/97, 11/89 and 17/83.
                var paint = new Vector3((k % 97) / 97f, (k % 89) / 89f, (k % 83) / 83f);
                _clients[i].Send(Requests.Rpc(_clients[i].W, ViewOf(_clients[i]), RpcTargetCode.OthersBuffered, "ChangeCarColor", [paint, 0.4f, 0.6f]));
                LastPaint[i] = paint;
                if (k % 50 == 0)
                {
                    _clients[i].Pump();
                }
            }

            BufferedCalls = buffered;
            // Started last, because from here on the sender thread pumps and sends for the
            // clients. The constructor has finished with them by then, so the two do not use a
            // client at the same time.
            _senders = new Thread(SendMotion) { IsBackground = true };
            _senders.Start();
        }

        public int Port => _host.Port;

        public int BufferedCalls { get; }

        public Vector3[] LastPaint { get; }

        /// <summary>
        /// An actor's ids begin at its number times ViewIdsPerActor. The instantiate, the paint
        /// calls and the motion messages must all name the same view, so they all come through
        /// here.
        /// </summary>
        private static int ViewOf(BenchClient c) => (c.Actor * Limits.ViewIdsPerActor) + 1;

        /// <summary>
        /// Car i circles a fixed point with a radius of 8 units, and those points lie on a circle
        /// of radius 20, 0.7 radians apart. Car 0 starts at (20, 0.5, 8). The Velocity sent in
        /// SendMotion is the derivative of this path, so the two must change together.
        /// </summary>
        private static Vector3 Spot(int i, double t) =>
            new(20f * MathF.Cos(i * 0.7f) + (float)(8 * Math.Sin(t)), 0.5f, 20f * MathF.Sin(i * 0.7f) + (float)(8 * Math.Cos(t)));

        private void SendMotion()
        {
            var w = new WireWriter();
            var clock = Stopwatch.StartNew();
            long tick = 0;
            while (!_stop)
            {
                double t = clock.Elapsed.TotalSeconds;
                for (int i = 0; i < _clients.Count; i++)
                {
                    BenchClient c = _clients[i];
                    new MotionState
                    {
                        ViewId = ViewOf(c),
                        Time = (float)t,
                        Position = Spot(i, t),
                        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t),
                        Velocity = new Vector3(8 * (float)Math.Cos(t), 0, -8 * (float)Math.Sin(t)),
                    }.Write(w.Reset());
                    c.Send(w, Lane.Motion);
                    c.Pump();
                }

                tick++;
                // The wait is worked out from the start of the clock, so a long sleep does not
                // shift later sends: the third round ends at 3 / 20 = 0.15 seconds whatever the
                // first two took.
                double ahead = (tick / (double)MotionHz) - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        /// <summary>
        /// Pumps all clients without sleeping while it waits, as the replies it waits for reach
        /// them through Pump. It throws after ten seconds.
        /// </summary>
        private void Spin(Func<bool> done)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                foreach (BenchClient c in _clients)
                {
                    c.Pump();
                }

                if (sw.ElapsedMilliseconds > 10_000)
                {
                    throw new TimeoutException("bench set-up timed out");
                }
            }
        }

        public void Dispose()
        {
            // The thread must have ended before the clients are disposed, because it sends through
            // them until it sees the flag. The server goes last.
            _stop = true;
            _senders.Join();
            foreach (BenchClient c in _clients)
            {
                c.Dispose();
            }

            _host.Dispose();
        }
    }

    /// <summary>A headless game runtime in multiplayer with the real room client, its hooks called by <see cref="Frame"/>.</summary>
    private sealed class GameClient : IDisposable
    {
        public GameClient(int port, string nick)
        {
            World = new TestWorld();
            // Multiplayer is set in this runtime's settings and in a static of GameManager.
            // WheelSets is static too, so successive game clients share both and set them to the
            // same values again.
            World.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
            VehicleControl.WheelSets = static () => WheelTemplates.All;
            Client = new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = port, AllowedCalls = Skidline.Game.Multiplayer.RpcReceivers.Rules }) { NickName = nick, Runtime = World.Runtime };
            // Cars are instantiated by template name, so the pool is filled before the client
            // connects and the first such message can arrive.
            ContentAssets.FillRoomTemplatePool(Client.TemplatePool);
            World.Runtime.SetService<IRoomService>(Client);
        }

        public TestWorld World { get; }

        public RoomClient Client { get; }

        /// <summary>Map 1 with its physics, as a player who joins from the map's scene would have it.</summary>
        public void LoadMap()
        {
            // Physics is added at most once, and before the map is built.
            if (World.Runtime.GetSystem<PhysicsSystem>() is null)
            {
                World.Runtime.AddSystem(new PhysicsSystem());
            }

            MapScene.Build(World.Runtime, MapCatalog.Get(0));
            // One frame is run here so that the new scene's first-frame work does not land in the
            // join time.
            Frame();
        }

        public void Connect()
        {
            Client.Connect();
            Until(() => Client.IsConnectedAndReady, "connected");
        }

        /// <summary>One frame; returns the room client's own time and allocations in it.</summary>
        public (double Ms, long Bytes) Frame()
        {
            // Reads time and bytes around the two groups of hooks and adds the differences, which
            // leaves World.Frames out. Hooks taking 0.02 ms before and 0.03 ms after it give 0.05
            // ms, however long the world's own frame was. The byte counts are this thread's alone.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Client.CallOnFrameStart();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            World.Frames(1);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            Client.CallOnAfterFixedSteps();
            Client.CallOnEndOfFrame();
            long t3 = Stopwatch.GetTimestamp();
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            double ms = ((t1 - t0) + (t3 - t2)) * 1000.0 / Stopwatch.Frequency;
            return (ms, (b1 - b0) + (b3 - b2));
        }

        /// <summary>
        /// Runs frames back to back with no pacing, so the time to a condition is not rounded up to
        /// a 60 Hz frame. A condition that already holds runs none, and after 20 seconds it throws.
        /// </summary>
        public void Until(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Frame();
                if (sw.ElapsedMilliseconds > 20_000)
                {
                    throw new TimeoutException($"bench: timed out waiting for {what}");
                }
            }
        }

        /// <summary>
        /// The pattern fails on null as well as on the player's own car, so a vehicle without a
        /// NetView is not counted.
        /// </summary>
        public int RemoteCars() => World.Runtime.FindObjectsOfType<VehicleControl>().Count(v => v.GetComponent<NetView>() is { IsMine: false });

        /// <summary>
        /// Asks that each expected colour is on some remote car, without checking which one, so it
        /// leans on the colours being distinct. The tolerance of 1e-4 absorbs float rounding and is
        /// far below the 1/97 step between neighbouring reds. Cars whose body material does not
        /// exist yet are left out, which keeps the wait going.
        /// </summary>
        public bool AllPainted(Vector3[] last)
        {
            var painted = World.Runtime.FindObjectsOfType<CarsBodyColor_Game>()
                .Where(p => p.GetComponent<NetView>() is { IsMine: false } && p._carBodyMat is not null)
                .Select(p => p._carBodyMat!.Color)
                .ToList();
            return last.All(c => painted.Any(m => MathF.Abs(m.R - c.X) < 1e-4f && MathF.Abs(m.G - c.Y) < 1e-4f && MathF.Abs(m.B - c.Z) < 1e-4f));
        }

        public void Dispose()
        {
            // The room client holds the world's runtime, so it is closed while that still exists.
            Client.Dispose();
            World.Dispose();
        }
    }
}
