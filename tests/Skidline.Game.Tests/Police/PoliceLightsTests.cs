/*
 * Checks the flashing lights and siren of a police car: the timing of the pattern, the switching
 * of sirens, and who may toggle them in single player and in a room. Car() instantiates a template
 * whose Build wires lamps, light bar and siren, and tests then toggle the car directly or with the
 * H key. Time moves only when the host is stepped, so the step length a test picks is the frame
 * rate the lights see. State condenses lamps and bar into one character and fails if the two
 * disagree.
 */
using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Tests.CarCamera;
using Skidline.Game.Tests.Vehicle;
using Skidline.Game.Vehicle.Police;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Police;

public sealed class PoliceLightsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The wiring is done inside the template, so the component's set-up finds its fields filled.
    /// The creation test relies on this, as it reads the results without running a frame.
    /// </summary>
    private PoliceLights2 Car(int clips = 3, bool startMuted = true, bool net = false) =>
        _world.Runtime.Instantiate(new Template("Police Car", car => Build(car, clips, startMuted, net))).GetComponent<PoliceLights2>()!;

    private static void Build(SceneObject car, int clips, bool startMuted, bool net)
    {
        GameRuntime rt = car.Runtime;
        if (net)
        {
            car.AddComponent<NetView>();
        }

        SceneObject bar = rt.CreateObject("Light Bar", car.Transform);
        bar.AddComponent<MeshFilter>().SharedMesh = TestMeshes.Sphere(0.2f, 4, 6);
        bar.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.PoliceLightBar);
        SceneObject Light(string name)
        {
            SceneObject o = rt.CreateObject(name, bar.Transform);
            o.AddComponent<Light>();
            return o;
        }

        AudioSource siren = car.AddComponent<AudioSource>();
        siren.Loop = true;
        siren.Mute = startMuted;
        AudioClip[] list = Enumerable.Range(0, clips).Select(i => new AudioClip("siren " + i, new float[44100], 1, 44100)).ToArray();
        // With no clips the source gets null, since there is no first element to take.
        siren.Clip = list.Length > 0 ? list[0] : null;
        PoliceLights2 p = car.AddComponent<PoliceLights2>();
        p.policeAudioSource = siren;
        p.policeAudioClips = list;
        p.policeCarAccessories = bar;
        p.RedLights = [Light("Red 1"), Light("Red 2")];
        p.BlueLights = [Light("Blue 1"), Light("Blue 2")];
    }

    /// <summary>
    /// Press and release fall in separate steps, so the key is down for one frame and toggles once.
    /// This uses 0.04 s of simulated time, which a timing test has to leave out of its measurement.
    /// </summary>
    private void PressH()
    {
        var keys = new NextFrameInput();
        _world.Runtime.Input.AddDevice(keys);
        keys.Then(i => i.PressKey(Key.H));
        _world.Host.Step(0.02);
        keys.Then(i => i.ReleaseKey(Key.H));
        _world.Host.Step(0.02);
    }

    /// <summary>
    /// A colour counts as lit only when both of its lamps are active, and the bar must show the
    /// same colour at its on strength. Red is reported first, so "B" also means that red is off.
    /// </summary>
    private static string State(PoliceLights2 p)
    {
        bool red = p.RedLights.All(o => o.ActiveSelf), blue = p.BlueLights.All(o => o.ActiveSelf);
        bool redBar = p.accessoriesMaterial!.GetFloat("_Red") == p.on_EmissionValue;
        bool blueBar = p.accessoriesMaterial!.GetFloat("_Blue") == p.on_EmissionValue;
        Assert.Equal(red, redBar);
        Assert.Equal(blue, blueBar);
        return red ? "R" : blue ? "B" : ".";
    }

    [Fact]
    public void Creation_switches_every_light_off_and_the_bar_to_the_off_strength()
    {
        PoliceLights2 p = Car();
        Assert.All(p.RedLights.Concat(p.BlueLights), o => Assert.False(o.ActiveSelf));
        Material m = p.accessoriesMaterial!;
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(1f, m.GetFloat("_Red"));
        Assert.Equal(1f, m.GetFloat("_Blue"));
        Assert.False(p.activeLight);
    }

    [Fact]
    public void The_pattern_flashes_red_at_0_and_100_ms_blue_at_200_and_300_ms_and_stays_dark_to_600_ms()
    {
        PoliceLights2 p = Car();
        _world.Host.Step(0.01);
        // The step right after the switch already shows red, so the recording starts with the
        // cycle's first frame.
        p.PoliceLightSwitch();
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < 120; i++)
        {
            _world.Host.Step(0.01);
            seen.Append(State(p));
        }

        // One character per 10 ms frame, two cycles of 600 ms.
        string cycle = "RRRRR.....RRRRR.....BBBBB.....BBBBB" + new string('.', 25);
        Assert.Equal(cycle + cycle, seen.ToString());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(-1)]
    public void The_pattern_takes_time_steps_a_second_at_every_frame_rate_limit(int frameRate)
    {
        _world.Runtime.Time.TargetFrameRate = frameRate;
        // The limit -1 means no limit, and 1/237 s stands in as the frame length. It does not
        // divide a 50 ms pattern step evenly, so any rounding to whole frames would build up.
        double period = frameRate > 0 ? 1.0 / frameRate : 1.0 / 237;
        PoliceLights2 p = Car();
        PressH();
        Assert.True(p.activeLight);
        int steps = 0, last = p.lightNum;
        double end = _world.Host.Clock.Seconds + 6.0;
        // The small margin absorbs rounding in the summed clock, which could otherwise let one
        // more frame run.
        while (_world.Host.Clock.Seconds < end - 1e-9)
        {
            _world.Host.Step(period);
            // Counts forward through the wrap of the 12-step pattern: from 11 to 0 gives (0 - 11 +
            // 12) % 12 = 1. The longest frame, 1/30 s, is shorter than a step, so a whole cycle
            // cannot slip by between two readings.
            steps += (p.lightNum - last + 12) % 12;
            last = p.lightNum;
        }

        // 20 steps a second over 6 s, give or take the step in flight.
        Assert.InRange(steps, 119, 121);
    }

    [Fact]
    public void Two_toggles_return_to_off_and_each_switch_off_picks_the_next_siren()
    {
        // Starts unmuted, so the mute found after the first step must come from the component.
        PoliceLights2 p = Car(clips: 3, startMuted: false);
        AudioSource siren = p.policeAudioSource!;
        _world.Host.Step(0.02);
        Assert.True(siren.Mute);
        var played = new List<string>();
        // The car is built with "siren 0", yet the first one heard is "siren 1"; the third round
        // wraps back to "siren 0".
        for (int round = 0; round < 3; round++)
        {
            p.PoliceLightSwitch();
            _world.Host.Step(0.02);
            Assert.True(p.activeLight);
            Assert.False(siren.Mute);
            Assert.True(siren.IsPlaying);
            played.Add(siren.Clip!.Name);
            p.PoliceLightSwitch();
            _world.Host.Step(0.02);
            Assert.False(p.activeLight);
            Assert.Equal(0, p.PLValue);
            Assert.True(siren.Mute);
            Assert.Equal(".", State(p));
        }

        Assert.Equal(["siren 1", "siren 2", "siren 0"], played);
    }

    [Fact]
    public void Without_a_siren_the_lights_still_flash()
    {
        PoliceLights2 p = Car();
        // Removed after creation, so it is the switching and flashing code that has to cope with
        // the missing source.
        p.policeAudioSource = null;
        p.PoliceLightSwitch();
        _world.Host.Step(0.01);
        Assert.Equal("R", State(p));
    }

    [Fact]
    public void H_toggles_every_police_car_in_single_player()
    {
        PoliceLights2 a = Car(), b = Car();
        PressH();
        Assert.True(a.activeLight);
        Assert.True(b.activeLight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_room_H_sends_the_buffered_switch_only_for_the_owned_car(bool owned)
    {
        // The game mode is held both in the settings and in a static, and both are set before the
        // car is created.
        _world.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        var rooms = new FakeRoomService(owned);
        _world.Runtime.SetService<IRoomService>(rooms);
        PoliceLights2 p = Car(net: true);
        PressH();
        // The key only sends the call, and the fake room does not deliver it, so even the owned
        // car stays dark here.
        Assert.False(p.activeLight);
        Assert.Equal(owned ? [("PoliceLightSwitch", RpcTarget.AllBuffered)] : [], rooms.Calls.Select(c => (c.Method, c.Target)));

        // The direct toggle switches this car at once, whoever owns it. The owner therefore sends
        // to the others only, because a call to all would switch its own car a second time; a car
        // not owned sends nothing.
        p.TogglePoliceLightAndSound();
        Assert.True(p.activeLight);
        Assert.Equal(
            owned ? [("PoliceLightSwitch", RpcTarget.AllBuffered), ("PoliceLightSwitch", RpcTarget.OthersBuffered)] : [],
            rooms.Calls.Select(c => (c.Method, c.Target)));
    }
}
