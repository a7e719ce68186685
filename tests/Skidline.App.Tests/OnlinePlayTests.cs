/*
 * Plays online sessions end to end over loopback: a real server runs in the background while game
 * worlds, each with its own room client, are stepped frame by frame from the test thread. Tests
 * start a server, add players through Player, connect and enter a room, then act in one world and
 * look for the effect in the other. Until drives this by stepping the registered worlds until a
 * condition holds. Some tests swap one player for a HostilePeer that sends raw calls, motion and
 * spawns, to check what the receiving client refuses. Servers, worlds and peers are collected in
 * _owned for disposal.
 */
using System.Net;
using System.Numerics;
using Skidline.App.Composition;
using Skidline.Content.Cars;
using Skidline.Content.ParkedCars;
using Skidline.Content.Wheels;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Multiplayer.Remote;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Police;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>Two game runtimes in this process and a server on a free loopback port.</summary>
public sealed class OnlinePlayTests : IDisposable
{
    /// <summary>
    /// It has to be a police car, because CopyIn recognises a car by its PoliceLights2 component.
    /// </summary>
    private static readonly string CarName = GameProperties.PlayerCars.First(GameProperties.IsPoliceCar);

    /// <summary>
    /// Holds what the helpers create, in order of creation; Dispose walks it backwards.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    /// <summary>
    /// The worlds Until steps. A player missing from this list would stand still during a wait.
    /// </summary>
    private readonly List<TestWorld> _worlds = [];

    public void Dispose()
    {
        // Reverse order closes clients and their worlds before the server they are connected to,
        // which was started first.
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    private const int WheelSet = 3;
    private static readonly Vector3 Paint = new(0.9f, 0.1f, 0.2f);
    private static readonly Vector3 Rim = new(0.1f, 0.8f, 0.3f);
    private static readonly string WheelName = WheelTemplates.All[WheelSet].Name;
    private static readonly string ParkedName = ParkedCarTemplates.All[0].Name;

    private static Slider Slider(TestWorld w, float value)
    {
        Slider s = w.Create("Slider").AddComponent<Slider>();
        s.Value = value;
        return s;
    }

    /// <summary>
    /// Reads the fitted wheel from the scene, not from a setting: the model hanging under the first
    /// wheel, with the "(Clone)" suffix removed so that it can be compared with a template name.
    /// Null means no wheel model is attached.
    /// </summary>
    private static string? WheelOf(SceneObject car)
    {
        Transform wheel = car.GetComponent<VehicleControl>()!.AllWheelModels[0];
        return wheel.ChildCount == 0 ? null : wheel.GetChild(0).SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim();
    }

    /// <summary>
    /// The NetView condition keeps only networked parked cars; scenery whose name starts the same
    /// way is not counted.
    /// </summary>
    private static List<SceneObject> ParkedIn(TestWorld w) =>
        [.. w.Runtime.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith(ParkedName, StringComparison.Ordinal) && o.GetComponent<NetView>() is not null)];

    private ServerHost StartServer(ServerConfig? config = null)
    {
        var server = new ServerHost(config);
        // Port 0 lets the system choose a free port, so tests do not collide; callers read the
        // real number from server.Port.
        Assert.True(server.Start(IPAddress.Loopback, 0));
        server.RunInBackground();
        _owned.Add(server);
        return server;
    }

    /// <summary>Ann in a room of her own with a car that rolls free: no gravity, no drag.</summary>
    private (TestWorld World, RoomClient Client, SceneObject Car, Rigidbody Body) AnnDrivingInHerRoom(ServerHost server, string room)
    {
        (TestWorld aw, RoomClient a) = Player("ann", server.Port);
        Assert.True(a.Connect());
        Until(() => a.IsConnectedAndReady, "ann connected");
        Assert.True(a.CreateRoom(room, new RoomOptions()));
        Until(() => a.InRoom, "ann in her room");
        SceneObject car;
        // Several runtimes share this process, so ann's is made current while game code creates
        // her car.
        using (aw.Runtime.MakeCurrent())
        {
            car = a.Instantiate(CarName, Vector3.Zero, Quaternion.Identity)!;
        }

        Rigidbody body = car.GetComponent<Rigidbody>()!;
        // With both forces off, the velocity a test sets is not pulled down or slowed, so the
        // speed expected at the other end is known.
        body.UseGravity = false;
        body.Drag = 0f;
        return (aw, a, car, body);
    }

    /// <summary>
    /// Builds a game ready to go online but not yet connected: multiplayer mode chosen, client
    /// added, template pool filled and room service registered. Connecting is left to the caller,
    /// who can still change settings or add systems first.
    /// </summary>
    private (TestWorld World, RoomClient Client) Player(string nick, int port)
    {
        var world = new TestWorld();
        _owned.Add(world);
        _worlds.Add(world);
        using (world.Runtime.MakeCurrent())
        {
            world.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        }

        // AllowedCalls is the table the client checks incoming calls against; the test of calls
        // outside the table depends on it.
        var client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = port, AllowedCalls = RpcReceivers.Rules }) { NickName = nick });
        using (world.Runtime.MakeCurrent())
        {
            // What the app's composition and the catalogue loader put in the pool: cars and parked cars by name.
            ContentAssets.FillRoomTemplatePool(client.TemplatePool);
            VehicleControl.WheelSets = static () => WheelTemplates.All;
        }

        world.Runtime.SetService<IRoomService>(client);
        return (world, client);
    }

    /// <summary>
    /// Steps each registered world by one frame per round, then sleeps a millisecond so the
    /// server's thread can work, for at most 5000 rounds. The condition runs on the test thread
    /// between rounds and may do work itself, as the hostile tests do when they pump their peer. It
    /// is evaluated once more at the end, so a change made by the last frame still counts.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            foreach (TestWorld w in _worlds)
            {
                w.Frames(1);
            }

            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for: {what}");
    }

    /// <summary>
    /// Finds the other player's car by its police lights. This works because the worlds it is asked
    /// about hold no car of their own player: bob never creates one, and neither does ann in the
    /// hostile tests.
    /// </summary>
    private static PoliceLights2? CopyIn(TestWorld w) => w.Runtime.FindObjectsOfType<PoliceLights2>().FirstOrDefault();

    [Fact]
    public void TheServersVersionDocumentDecidesTheVersionTheClientAnnounces()
    {
        using var dir = new TempFolder();
        string file = dir.File("version.json");
        File.WriteAllText(file, """{"serviceAppVersion":"2"}""");
        int port;
        // TryStart is given a definite port, so a listener on port 0 finds a free one and releases
        // it before the document server binds it.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        var log = new List<string>();
        using Composition.VersionDocServer? doc = Composition.VersionDocServer.TryStart(IPAddress.Loopback, port, file, log.Add);
        Assert.NotNull(doc);

        (TestWorld w, RoomClient client) = Player("ann", port);
        // The starting value is checked first, so the "2" at the end can only have come from the
        // document.
        Assert.Equal("1", client.AppVersion);
        // The address is registered before the gate exists, so the gate can find it when it
        // starts.
        w.Runtime.SetService(new RoomServerAddress("127.0.0.1", port));
        AppVersionGate gate = w.Create("Version Gate").AddComponent<AppVersionGate>();
        // One frame lets the gate start its request, which makes Pending non-null. The request
        // then completes in real time, not game time, hence the wait on the clock, and the next
        // frames let the gate act on the answer.
        w.Frames(1);
        Assert.True(SpinWait.SpinUntil(() => gate.Pending!.IsCompleted, TimeSpan.FromSeconds(30)));
        w.Frames(2);
        Assert.Equal(WebOutcome.Success, gate.Outcome);
        Assert.Equal("2", client.AppVersion);
    }

    /// <summary>
    /// Matched letters become dots one for one: "shitake" loses four and becomes "....ake", while
    /// "xparsnipx" gets seven dots between its outer letters. The third case shows that an
    /// operator's list replaces the built-in one instead of adding to it, since "shitake" then
    /// passes untouched.
    /// </summary>
    [Theory]
    [InlineData(null, "shitake", "....ake")]
    [InlineData(null, "ann", "ann")]
    [InlineData("parsnip", "shitake", "shitake")]
    [InlineData("parsnip", "xparsnipx", "x.......x")]
    public void TheDedicatedServerFiltersEveryNicknameWithItsOwnReplaceableList(string? operatorWord, string sent, string shown)
    {
        using var dir = new TempFolder();
        string? list = null;
        if (operatorWord is not null)
        {
            list = dir.File("words.txt");
            File.WriteAllText(list, $"# the operator's own list\n{operatorWord}\n");
        }

        var err = new StringWriter();
        (ServerConfig config, string file, _) = OnlineRooms.ServerConfigFor(new AppOptions { Server = true, WordList = list }, err)!.Value;
        // Without an operator's list the config must name the file beside the program; with one,
        // exactly the path given.
        Assert.Equal(list ?? Path.Combine(AppContext.BaseDirectory, OnlineRooms.ServerWordListFile), file);
        ServerHost server = StartServer(config);

        (_, RoomClient a) = Player(sent, server.Port);
        Assert.True(a.Connect());
        Until(() => a.IsConnectedAndReady, "connected");
        Assert.True(a.CreateRoom("drv8 scene 77", new RoomOptions()));
        Until(() => a.InRoom, "in the room");
        // The name is read from the sender's own client, so this also shows that the server's
        // filtered form replaced the one she sent.
        Assert.Equal(shown, a.LocalPlayer!.NickName);
    }

    [Fact]
    public void ADedicatedServerWithoutItsWordListSaysSoAndDoesNotStart()
    {
        // The folder is real but gone.txt is not created in it, so the missing file is the reason
        // the server has to name.
        using var dir = new TempFolder();
        (int code, _, string err) = CommandLineRunTests.Run("--server", "--port", "1", "--word-list", dir.File("gone.txt"));
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains("gone.txt", err, StringComparison.Ordinal);
    }

    [Fact]
    public void ARemoteCarsEngineSoundsAndRisesInPitchWithTheSpeedItIsSeenToDrive()
    {
        ServerHost server = StartServer(new ServerConfig { AllowedCalls = RoomCalls.All });

        (TestWorld aw, RoomClient a, SceneObject car, Rigidbody body) = AnnDrivingInHerRoom(server, "drv8 scene 55");

        (TestWorld bw, RoomClient b) = Player("bob", server.Port);
        var wav = new MemoryStream();
        var sink = new WavAudioSink(wav);
        // Added before bob joins, so the audio system is already running when the copy of ann's
        // car and its engine sound appear.
        bw.Runtime.AddSystem(new AudioSystem(sink));
        Assert.True(b.Connect());
        Until(() => b.IsConnectedAndReady, "bob connected");
        Assert.True(b.JoinRoom("drv8 scene 55"));
        Until(() => CopyIn(bw) is not null, "bob's copy of ann's car");
        SceneObject copy = CopyIn(bw)!.SceneObject;
        SceneObject camera = bw.Create("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        copy.GetComponent<VehicleControl>()!._carCamera = camera.GetComponent<Camera>();

        // Ann drives on at each speed; bob's camera rides beside the copy, so no Doppler shift.
        float[] kmh = [40f, 80f, 120f];
        // Collects the sink's frame count at the start of each stage, plus one mark after the
        // loop: four marks bound three stages. Since LeftChannel yields one sample per frame, the
        // marks serve directly as indexes into it.
        var stageStart = new List<long>();
        foreach (float v in kmh)
        {
            stageStart.Add(sink.FramesWritten);
            for (int i = 0; i < 120; i++)
            {
                // Set again before each frame so that the car's own simulation cannot drift away
                // from the stage's speed. Dividing by 3.6 turns km/h into m/s, so 120 becomes
                // about 33.3.
                body.Velocity = new Vector3(0, 0, v / 3.6f);
                aw.Frames(1);
                // Placed before bob's frame runs, so the listener keeps pace with the copy.
                camera.Transform.Position = copy.Transform.Position + new Vector3(3f, 1f, 0f);
                bw.Frames(1);
                Thread.Sleep(1);
            }
        }

        stageStart.Add(sink.FramesWritten);
        CarAudio_RemoteCars engine = copy.GetComponentInChildren<CarAudio_RemoteCars>()!;
        Assert.NotNull(engine.engineSynth);
        // The recorded tone must come from the synth: the high-acceleration source has to play
        // that very generator.
        Assert.Same(engine.engineSynth, engine.m_HighAccel!.Generator);
        // A wide band around the last stage's 120 km/h; the speed is derived from what bob's game
        // receives, so an exact value is not expected.
        Assert.InRange(engine.remoteRigidbodyVelocity, 80f, 160f);

        float[] left = LeftChannel(wav.ToArray());
        // Starting at zero lets the first stage pass with any audible tone; each later one must be
        // more than 8% higher than the stage before. The expected steps are far larger, which
        // leaves room for error in the measured frequency.
        double previous = 0;
        for (int k = 0; k < kmh.Length; k++)
        {
            // The last half of the stage, once the derived speed has settled; the pitch goes up by a third, then a quarter.
            int from = (int)((stageStart[k] + stageStart[k + 1]) / 2);
            ReadOnlySpan<float> part = left.AsSpan(from, (int)(stageStart[k + 1] - from));
            double rms = ToneAnalysis.Rms(part);
            double hz = ToneAnalysis.Dominant(part, sink.SampleRate);
            Assert.True(rms > 1e-3, $"{kmh[k]} km/h: silent (rms {rms})");
            Assert.True(hz > previous * 1.08, $"{kmh[k]} km/h: {hz:F1} Hz after {previous:F1} Hz");
            previous = hz;
        }
    }

    [Fact]
    public void ARemoteCarsEngineHoldsTheSpeedItsMotionCarriesWhenUpdatesComeInBursts()
    {
        ServerHost server = StartServer(new ServerConfig { AllowedCalls = RoomCalls.All });

        (TestWorld aw, RoomClient a, SceneObject car, Rigidbody body) = AnnDrivingInHerRoom(server, "drv8 scene 56");

        (TestWorld bw, RoomClient b) = Player("bob", server.Port);
        Assert.True(b.Connect());
        Until(() => b.IsConnectedAndReady, "bob connected");
        Assert.True(b.JoinRoom("drv8 scene 56"));
        Until(() => CopyIn(bw) is not null, "bob's copy of ann's car");
        SceneObject copy = CopyIn(bw)!.SceneObject;
        SceneObject camera = bw.Create("Main Camera");
        camera.AddComponent<Camera>();
        copy.GetComponent<VehicleControl>()!._carCamera = camera.GetComponent<Camera>();
        CarAudio_RemoteCars engine = copy.GetComponentInChildren<CarAudio_RemoteCars>()!;
        const float kmh = 72f;
        body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        // Both worlds are stepped together here, so the copy is already moving when the bursts
        // begin.
        Until(() => copy.Transform.Position.Z > 5f, "bob's copy on the move");

        // Ann drives at 72 km/h, but her game sends in bursts: 0.6 s of her motion at once, then nothing
        // while bob's game runs as long. Bob's copy jumps, is carried 0.25 s on, then waits: its position
        // steps say anything from 0 to hundreds of km/h, the velocity it carries says 72 throughout.
        const int burstFrames = 36;
        var heard = new List<(float Kmh, float Pitch)>();
        for (int burst = 0; burst < 5; burst++)
        {
            for (int i = 0; i < burstFrames; i++)
            {
                body.Velocity = new Vector3(0, 0, kmh / 3.6f);
                aw.Frames(1);
            }

            // Gives the server's thread time to pass on the whole burst before bob's frames start.
            Thread.Sleep(30);
            for (int i = 0; i < burstFrames; i++)
            {
                camera.Transform.Position = copy.Transform.Position + new Vector3(3f, 1f, 0f);
                bw.Frames(1);
                // The first burst is left out as settling time, so four bursts of 36 frames give
                // 144 samples.
                if (burst > 0)
                {
                    heard.Add((engine.remoteRigidbodyVelocity, engine.m_HighAccel!.Pitch));
                }
            }
        }

        // Guards against a steady reading from a copy that stands still. At 20 m/s each burst of
        // 0.6 s carries ann's car 12 m, about 60 m in all, so 30 m is a modest demand.
        Assert.True(copy.Transform.Position.Z > 30f, $"the copy drove on with ann's car ({copy.Transform.Position.Z:F1} m)");
        Assert.All(heard, h => Assert.InRange(h.Kmh, kmh - 3f, kmh + 3f));
        // The loop's pitch for 72 km/h: 0.5 at rest, 1.5 at 150 km/h.
        Assert.All(heard, h => Assert.InRange(h.Pitch, 0.96f, 1.00f));
        Assert.Equal(engine.remoteRigidbodyVelocity, engine.engineSynth!.Speed);
    }

    private static float[] LeftChannel(byte[] wav)
    {
        // Skips a 44-byte header and takes frames of two 16-bit samples, reading only the first of
        // each pair. Frame 2, for example, is read at byte 44 + 8 = 52. Dividing by 32768 brings
        // samples into the range from -1 to just under 1.
        const int header = 44, frameBytes = 4;
        var left = new float[(wav.Length - header) / frameBytes];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(wav, header + (i * frameBytes)) / 32768f;
        }

        return left;
    }

    [Fact]
    public void ALateJoinerSeesTheOwnersPaintWheelsAndLightsAndKeepsTheParkedCarsAsMaster()
    {
        ServerHost server = StartServer(new ServerConfig { AllowedCalls = RoomCalls.All });

        (TestWorld aw, RoomClient a) = Player("ann", server.Port);
        // The stored wheel choice goes out when the car starts, before any finish is sent.
        aw.Runtime.Settings.SetInt(GamePrefs.WheelsSliderPrefs, WheelSet);
        Assert.True(a.Connect());
        Until(() => a.IsConnectedAndReady, "ann connected");
        Assert.True(a.CreateRoom("drv8 scene 1234", new RoomOptions { Properties = new Dictionary<string, string> { ["map"] = "map 1" } }));
        Until(() => a.InRoom, "ann in her room");

        SceneObject car, parked;
        CustomizerPanel panel;
        using (aw.Runtime.MakeCurrent())
        {
            car = a.Instantiate(CarName, new Vector3(4, 0, 9), Quaternion.Identity)!;
            Assert.NotNull(car);
            // Created as a room object, not as ann's own, which is why it must outlive her leaving
            // while her car must not.
            parked = a.InstantiateRoomObject(ParkedName, new Vector3(-20, 0, 5), Quaternion.Identity)!;
            Assert.NotNull(parked);
        }

        // Nothing under the car in this world: held where it was made, so its copy has one place to be.
        car.GetComponent<Rigidbody>()!.IsKinematic = true;

        // Lets the car's components start before their sliders are replaced below.
        aw.Frames(2);
        using (aw.Runtime.MakeCurrent())
        {
            // The paint and wheel sliders as the player left them.
            CarsBodyColor_Game paint = car.GetComponent<CarsBodyColor_Game>()!;
            (paint._bodyColor_R, paint._bodyColor_G, paint._bodyColor_B) = (Slider(aw, Paint.X), Slider(aw, Paint.Y), Slider(aw, Paint.Z));
            (paint._metallicSlider, paint._smoothnessSlider) = (Slider(aw, 0.7f), Slider(aw, 0.3f));
            WheelsCustomizations rims = car.GetComponent<WheelsCustomizations>()!;
            (rims._wheelsColor_R, rims._wheelsColor_G, rims._wheelsColor_B, rims._smoothnessSlider) = (Slider(aw, Rim.X), Slider(aw, Rim.Y), Slider(aw, Rim.Z), Slider(aw, 0.5f));

            // Stored as the sliders' bindings store them: the wheel set's echo reloads the finish from the store.
            aw.Runtime.Settings.SetFloat(WheelsCustomizations.WheelsRed, Rim.X);
            aw.Runtime.Settings.SetFloat(WheelsCustomizations.WheelsGreen, Rim.Y);
            aw.Runtime.Settings.SetFloat(WheelsCustomizations.WheelsBlue, Rim.Z);

            // Closing the customization panel sends the wheel set, the paint and the wheel finish.
            panel = aw.Create("Customizer Panel").AddComponent<CustomizerPanel>();
            panel.CarController = car.GetComponent<VehicleControl>();
            panel.ExitCustomizationMode();
            car.GetComponent<PoliceLights2>()!.TogglePoliceLightAndSound();
        }

        // Ann's own car changes only once her game has handled the call she sent to all, so this
        // wait also shows that the call went out.
        Until(() => WheelOf(car) == WheelName, "ann's own car takes the wheels she sent to all");
        Assert.True(car.GetComponent<PoliceLights2>()!.activeLight);
        Assert.Equal("ann", car.GetComponent<Nametag>()!.ownerNameMap!.text);
        // The owner does not see the name tag over her own car; bob's copy must show it.
        Assert.False(car.GetComponent<Nametag>()!.playerNickName!.SceneObject.ActiveSelf);

        (TestWorld bw, RoomClient b) = Player("bob", server.Port);
        Assert.True(b.Connect());
        Until(() => b.IsConnectedAndReady, "bob connected");
        Assert.True(b.JoinRoom("drv8 scene 1234"));
        // The lights were switched on after the panel sent its calls, so once they are on in bob's
        // world the earlier wheel and paint calls have arrived too. The pattern is also false
        // while there is no copy yet.
        Until(() => CopyIn(bw) is { activeLight: true }, "bob's copy of ann's car with its lights on");

        PoliceLights2 lights = CopyIn(bw)!;
        SceneObject copy = lights.SceneObject;
        Assert.Equal(CarName, copy.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim());
        Assert.False(copy.GetComponent<NetView>()!.IsMine);
        Until(() => Vector3.Distance(copy.Transform.Position, new Vector3(4, 0, 9)) < 0.05f, "the copy where ann's car is");
        bw.Frames(1);

        // The buffered calls came in the order sent: the wheel set first, so its rims carry the finish.
        Assert.Equal(WheelName, WheelOf(copy));
        Assert.Equal(new ColorRGBA(Paint.X, Paint.Y, Paint.Z, 1f), copy.GetComponent<CarsBodyColor_Game>()!._carBodyMat!.Color);
        Assert.Equal(0.7f, copy.GetComponent<CarsBodyColor_Game>()!._carBodyMat!.GetFloat("_Metallic"));
        List<Material> rimMaterials = copy.GetComponent<WheelsCustomizations>()!._instanceMaterials;
        // Assert.All passes on an empty sequence, so this first proves that there is at least one
        // rim material to check. Materials with FX_light in their name are exempt from the rim
        // colour.
        Assert.Contains(rimMaterials, m => !m.Name.Contains("FX_light", StringComparison.Ordinal));
        Assert.All(rimMaterials.Where(m => !m.Name.Contains("FX_light", StringComparison.Ordinal)), m => Assert.Equal(new ColorRGBA(Rim.X, Rim.Y, Rim.Z, 1f), m.GetColor("_OverlayColor")));
        Nametag tag = copy.GetComponent<Nametag>()!;
        Assert.Equal("ann", tag.ownerNameMap!.text);
        Assert.True(tag.playerNickName!.SceneObject.ActiveSelf);
        Assert.Single(ParkedIn(bw));

        // A dent on bob's copy comes from its own contact there; ann's repair reaches it.
        PlayerCar_MeshDamage dents = copy.GetComponent<PlayerCar_MeshDamage>()!;
        Vector3 front = copy.Transform.Position + new Vector3(0, 0.6f, 2f);
        // The impact is applied directly to the copy in bob's world. The check that follows makes
        // sure the car is dented, since otherwise the wait for the repair would pass at once.
        dents.Impact(new Vector3(0, 0, -80f), [new ContactPoint(front, -Vector3.UnitZ, 0f)], soft: false);
        Assert.False(dents.repaired);
        using (aw.Runtime.MakeCurrent())
        {
            panel.RepairCar();
        }

        Until(() => dents.repaired, "ann's repair call mends bob's copy");

        Assert.True(a.LeaveRoom());
        // Ann's departure must do two things: pass the master role to bob and remove the car she
        // owned. The parked car stays and now counts as bob's.
        Until(() => b.IsMasterClient && CopyIn(bw) is null, "bob is master and ann's car is gone");
        SceneObject kept = Assert.Single(ParkedIn(bw));
        Assert.True(kept.GetComponent<NetView>()!.IsMine);
        // A wrong result could be hidden by an exception caught on receipt, so both clients must
        // report none; the log check does the same for calls without a component and names without
        // a template.
        Assert.Equal(0, a.ReceiveErrors + b.ReceiveErrors);
        Assert.DoesNotContain(bw.LogSink.Entries, e => e.Message.Contains("no component of", StringComparison.Ordinal) || e.Message.Contains("no template", StringComparison.Ordinal));
    }

    /// <summary>A hostile player in ann's room, with a car of its own that ann's game builds as a copy.</summary>
    private (TestWorld World, RoomClient Ann, HostilePeer Mallory, SceneObject Copy) HostileRoom(string room)
    {
        // A server that passes on motion and creations unchecked, as an old or modified one might: the
        // receiving game's own checks are what stand between the attacker and ann.
        ServerHost server = StartServer(new ServerConfig
        {
            MotionMin = new Vector3(float.MinValue),
            MotionMax = new Vector3(float.MaxValue),
            MaxSpeed = float.MaxValue,
            MaxAngularSpeed = float.MaxValue,
            MaxViewsPerPlayer = 1_000,
            MaxRoomObjects = 1_000,
        });
        (TestWorld aw, RoomClient a) = Player("ann", server.Port);
        Assert.True(a.Connect());
        Until(() => a.IsConnectedAndReady, "ann connected");
        Assert.True(a.CreateRoom(room, new RoomOptions()));
        Until(() => a.InRoom, "ann in her room");

        // The peer is not a TestWorld, so Until does not step it. Each wait that depends on it has
        // to call Pump inside its condition, or its messages stop moving.
        var mallory = new HostilePeer(server.Port);
        _owned.Add(mallory);
        Until(() => { mallory.Pump(); return mallory.Connected; }, "mallory connected");
        mallory.JoinRoom(room);
        Until(() => { mallory.Pump(); return mallory.Actor != 0; }, "mallory in the room");
        mallory.Spawn(mallory.FirstView, CarName, new Vector3(0, 1, 0));
        Until(() => { mallory.Pump(); return CopyIn(aw) is not null; }, "ann's copy of mallory's car");
        return (aw, a, mallory, CopyIn(aw)!.SceneObject);
    }

    [Fact]
    public void CallsOutsideTheGamesTableRunNothingOnTheVictimAndAreLoggedOncePerSenderAndName()
    {
        (TestWorld aw, RoomClient ann, HostilePeer mallory, SceneObject copy) = HostileRoom("drv8 scene 666");
        VehicleControl vc = copy.GetComponent<VehicleControl>()!;
        // The current values are kept and their opposites sent, so a call that did run would show
        // up as a change.
        bool automatic = vc.carSetting.automaticGear;
        bool control = vc.ActiveControl;
        int view = mallory.FirstView;

        // Were this to run, Awake would be due every microsecond, a million times per second of
        // game time. The checks on game time and on the clock below would catch that.
        mallory.Call(view, "InvokeRepeating", "Awake", 0f, 1e-6f);
        mallory.Call(view, "set_ActiveControl", !control);
        mallory.Call(view, "SetAutomaticGear", !automatic, true);
        for (int i = 0; i < 200; i++)
        {
            mallory.Call(view, "NoSuchCall", i);
        }

        // A call of the table, with the types it takes, still runs.
        mallory.Call(view, RpcCatalog.PoliceLightSwitchToOthers.Name);
        // This call was sent last, so once its light is on, the ones before it have been dealt
        // with and the counters can be read.
        Until(() => { mallory.Pump(); return CopyIn(aw)!.activeLight; }, "the allowed call ran");

        double before = aw.Runtime.Time.TimeAsDouble;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        aw.Frames(60);
        Assert.True(aw.Runtime.Time.TimeAsDouble > before + 0.5, "ann's game time goes on");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"60 frames took {clock.Elapsed}");
        Assert.Equal(automatic, vc.carSetting.automaticGear);
        Assert.Equal(control, vc.ActiveControl);
        // A gear change that got through could also have been saved to ann's settings, so the
        // stored key must be absent too.
        Assert.False(aw.Runtime.Settings.HasKey(VehicleControl.AutomaticGearKey));
        // Three single calls and 200 of NoSuchCall make 203. Each is counted, but the log gets one
        // line per name, so a flood cannot fill it.
        Assert.Equal(203, ann.RefusedCalls);
        foreach (string name in new[] { "InvokeRepeating", "set_ActiveControl", "SetAutomaticGear", "NoSuchCall" })
        {
            Assert.Single(aw.LogSink.Entries, e => e.Message.Contains($"call '{name}' from player {mallory.Actor} dropped", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void HugeFastOrBrokenMotionAndAFleetOfCarsFromOnePlayerLeaveTheVictimsPhysicsAndTimeGoing()
    {
        (TestWorld aw, RoomClient ann, HostilePeer mallory, SceneObject copy) = HostileRoom("drv8 scene 667");
        int view = mallory.FirstView;
        MotionState Motion(float time, Vector3 at, Vector3 velocity, Quaternion turn) =>
            new() { ViewId = view, Time = time, Position = at, Rotation = turn, Velocity = velocity };

        // Each message breaks one limit and is otherwise ordinary: first the position, then the
        // speed, then the spin. A count of exactly three therefore shows that all three checks
        // work.
        mallory.Motion(Motion(1, new Vector3(1e30f, 0, 0), Vector3.Zero, Quaternion.Identity));
        mallory.Motion(Motion(2, new Vector3(5, 1, 5), new Vector3(0, 0, 1e6f), Quaternion.Identity));
        mallory.Motion(Motion(3, new Vector3(5, 1, 5), Vector3.Zero, Quaternion.Identity) with { AngularVelocity = new Vector3(0, 1e5f, 0) });
        Until(() => { mallory.Pump(); return ann.RefusedMotion == 3; }, $"the motion refused ({ann.RefusedMotion})");

        // A broken rotation never reaches the copy, whichever side drops it.
        mallory.Motion(Motion(4, new Vector3(5, 1, 5), Vector3.Zero, new Quaternion(1e20f, 0, 0, 1)));
        // There is no agreed counter to wait for here, so a fixed ten rounds give the message time
        // to arrive.
        for (int i = 0; i < 10; i++)
        {
            mallory.Pump();
            aw.Frames(1);
        }

        // A valid rotation is a quaternion of length 1; the broken one would have had a length
        // near 1e20.
        Assert.InRange(copy.Transform.Rotation.Length(), 0.99f, 1.01f);
        for (int i = 1; i <= 40; i++)
        {
            mallory.Spawn(view + i, CarName, new Vector3(i * 4, 1, 0));
        }

        mallory.Spawn(view + 41, CarName, new Vector3(0, 1e30f, 0));
        // Of the 41 new spawns 34 are refused: 33 of the row of 40 for being over the limit, and
        // the one placed at 1e30. The seven accepted and mallory's first car make eight, the count
        // compared with MaxObjectsPerPlayer below.
        Until(() => { mallory.Pump(); return ann.RefusedObjects == 34; }, $"the fleet refused ({ann.RefusedObjects})");

        double before = aw.Runtime.Time.TimeAsDouble;
        aw.Frames(30);
        // Thirty frames are about half a second of game time, so 0.25 is passed easily unless time
        // stalls.
        Assert.True(aw.Runtime.Time.TimeAsDouble > before + 0.25, "ann's game time goes on");
        Assert.InRange(copy.Transform.Position.Length(), 0f, 100f);
        Assert.Equal(new ReceiveLimits().MaxObjectsPerPlayer, aw.Runtime.FindObjectsOfType<PoliceLights2>().Count());
        Assert.DoesNotContain(aw.LogSink.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal));

        // Sane motion still drives the copy.
        mallory.Motion(Motion(5, new Vector3(30, 1, 30), new Vector3(0, 0, 20), Quaternion.Identity));
        // The copy may be carried on ahead of the last update: at 20 m/s for 0.25 s that is 5 m,
        // so 6 m of slack is allowed.
        Until(() => { mallory.Pump(); return Vector3.Distance(copy.Transform.Position, new Vector3(30, 1, 30)) < 6f; }, "the copy follows sane motion");
    }
}
