/*
 * Checks how WheelsCustomizations takes a finish from sliders, stored settings or room calls and
 * puts it on the wheels' material instances. Rig builds a world with one set of sliders and adds
 * cars whose wheels come from the Wheel template; the component collects its materials as it is
 * added, so the wheels, services and settings must be in place before that. The room tests switch
 * the static GameManager.SingleMultiPref to multiplayer after making the Rig, whose constructor
 * sets it to single player, and read the sent calls from FakeRoomService.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Tests.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Customization;

public class WheelFinishTests
{
    /// <summary>A rim with a rubber part, a tyre and a glow ring with one "FX_light" and one plain material.</summary>
    private static readonly Template Wheel = new("Wheel_B", o =>
    {
        GameRuntime rt = o.Runtime;
        Renderer Part(string name, params Material[] mats)
        {
            MeshRenderer r = rt.CreateObject(name, o.Transform).AddComponent<MeshRenderer>();
            r.SharedMaterials = mats;
            return r;
        }

        // The three channels differ from each other and from 0 and 1, so a swapped or untouched
        // channel shows up in the checks.
        var rim = new Material(name: "Rim") { Color = new ColorRGBA(0.3f, 0.4f, 0.5f, 1f) };
        rim.SetFloat("_Glossiness", 0.6f);
        Part("rim", rim, new Material(name: "rubber_seal"));
        Part("tire", new Material(name: "Tyre"));
        var fx = new Material(name: "FX_light_ring");
        fx.SetColor("_Color", new ColorRGBA(0f, 1f, 0f, 0.5f));
        var plain = new Material(name: "Ring");
        plain.SetColor("_Color", new ColorRGBA(1f, 1f, 1f, 1f));
        Part("glow", fx, plain);
    });

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// One set serves all cars of the rig, so a slider value set for one car is still there
        /// when the next is added.
        /// </summary>
        private readonly List<Slider> _sliders;

        /// <summary>
        /// The callback runs while the world is still empty, which lets a test store settings or
        /// register a room service before a car reads them.
        /// </summary>
        public Rig(Action<TestWorld>? before = null)
        {
            World = new TestWorld();
            before?.Invoke(World);
            GameManager.SingleMultiPref = GameProperties.SinglePlayer;
            _sliders = Sliders(World);
        }

        /// <summary>
        /// The list order is a contract with Finish and the properties below: 0-2 wheel colour, 3
        /// smoothness, 4-6 specular, 7 reflection smoothness, 8-10 glow colour, 11 glow alpha.
        /// </summary>
        public static List<Slider> Sliders(TestWorld world)
        {
            var list = new List<Slider>();
            for (int i = 0; i < 12; i++)
            {
                Slider s = world.Create("slider " + i).AddComponent<Slider>();
                s.MinValue = 0f;
                s.MaxValue = 1f;
                list.Add(s);
            }

            return list;
        }

        public static WheelsCustomizations Finish(List<Slider> s) => new()
        {
            _wheelsColor_R = s[0],
            _wheelsColor_G = s[1],
            _wheelsColor_B = s[2],
            _smoothnessSlider = s[3],
            _wheelsSpecular_R = s[4],
            _wheelsSpecular_G = s[5],
            _wheelsSpecular_B = s[6],
            _reflSmoothnessSlider = s[7],
            _glowColor_R = s[8],
            _glowColor_G = s[9],
            _glowColor_B = s[10],
            _glowAlphaSlider = s[11],
        };

        public TestWorld World { get; }

        public Slider ColorR => _sliders[0];

        public Slider Smoothness => _sliders[3];

        public Slider ReflSmoothness => _sliders[7];

        public Slider GlowG => _sliders[9];

        /// <summary>
        /// The order matters: extra components such as a NetView come first, then the wheel and its
        /// node, and the customization last, because it collects and applies or sends the finish as
        /// it is added.
        /// </summary>
        public WheelsCustomizations AddCar(string name, Action<SceneObject>? more = null)
        {
            SceneObject car = World.Create(name);
            more?.Invoke(car);
            SceneObject node = World.Create(name + " wheel", car.Transform);
            World.Runtime.Instantiate(Wheel, Vector3.Zero, Quaternion.Identity, node.Transform);
            WheelsCustomizations w = Finish(_sliders);
            w._wheelModelsList.Add(node.Transform);
            car.AddComponent(w);
            return w;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Matches by prefix because an instance's name ends in " (Instance)". It throws when no
    /// material matches, so a wheel that was not collected fails the test.
    /// </summary>
    private static Material Named(WheelsCustomizations w, string name) => w._instanceMaterials.First(m => m.Name.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void Without_a_stored_finish_the_sliders_take_the_wheel_and_only_a_move_is_stored()
    {
        using var rig = new Rig();
        WheelsCustomizations w = rig.AddCar("Car A");
        // Five materials are on the wheel but three are collected: the rubber part of the rim and
        // the tyre are left out.
        Assert.Equal(["Rim (Instance)", "FX_light_ring (Instance)", "Ring (Instance)"], w._instanceMaterials.Select(m => m.Name));
        Assert.Equal(0.3f, rig.ColorR.Value, 5);
        Assert.Equal(0.6f, rig.Smoothness.Value, 5);
        Assert.Equal(new ColorRGBA(0.3f, 0.4f, 0.5f, 1f), Named(w, "Rim").GetColor("_OverlayColor"));

        // The template's own finish is no choice of the player's: stored, it would become every car's.
        Assert.False(rig.World.Runtime.Settings.HasKey(WheelsCustomizations.WheelsRed));
        Assert.False(rig.World.Runtime.Settings.HasKey(WheelsCustomizations.GlowAlpha));
        // Moving one slider stores its own key; the glow alpha, which nobody moved, must stay
        // unstored.
        rig.ColorR.Value = 0.8f;
        SettingsStoreAssert(rig, WheelsCustomizations.WheelsRed, 0.8f);
        Assert.False(rig.World.Runtime.Settings.HasKey(WheelsCustomizations.GlowAlpha));
    }

    [Fact]
    public void The_finish_is_shared_by_all_cars_and_only_fx_light_glows()
    {
        // The stored red is there before car A, while the stored glow green is not a number until
        // the slider replaces it. Car B is added after the moves and must show the same finish as
        // car A.
        using var rig = new Rig(w =>
        {
            w.Runtime.Settings.SetFloat(WheelsCustomizations.WheelsRed, 0.9f);
            w.Runtime.Settings.SetFloat(WheelsCustomizations.GlowGreen, float.NaN);
        });
        WheelsCustomizations a = rig.AddCar("Car A");
        rig.GlowG.Value = 0.2f;
        rig.Smoothness.Value = 0.1f;
        WheelsCustomizations b = rig.AddCar("Car B");
        foreach (WheelsCustomizations w in (WheelsCustomizations[])[a, b])
        {
            Assert.Equal(0.9f, Named(w, "Rim").GetColor("_OverlayColor").R, 5);
            Assert.Equal(0.2f, Named(w, "FX_light").GetColor("_Color").G, 5);
            Assert.Equal(new ColorRGBA(1f, 1f, 1f, 1f), Named(w, "Ring").GetColor("_Color"));
        }

        // The smoothness slider reaches the reflection value too; moving the reflection slider
        // afterwards overwrites both, so each reads 0.35.
        Assert.Equal(0.1f, Named(a, "Rim").GetFloat("_ReflectionGlossiness"), 5);
        rig.ReflSmoothness.Value = 0.35f;
        Assert.Equal(0.35f, Named(a, "Rim").GetFloat("_Glossiness"), 5);
        Assert.Equal(0.35f, Named(a, "Rim").GetFloat("_ReflectionGlossiness"), 5);
    }

    [Fact]
    public void A_remote_copy_only_collects_and_takes_calls_clamped_and_never_non_numbers()
    {
        // The flag says whether the car belongs to this client; with false it is another player's
        // copy.
        var service = new FakeRoomService(false);
        using var rig = new Rig(w => w.Runtime.SetService<IRoomService>(service));
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        WheelsCustomizations w = rig.AddCar("Remote", o => o.AddComponent<NetView>());
        Assert.False(rig.World.Runtime.Settings.HasKey(WheelsCustomizations.WheelsRed));
        rig.ColorR.Value = 0.8f;
        // Red is still 0, neither the slider's 0.8 nor the template's 0.3: a remote copy collects
        // its materials but does not write a local finish to them.
        Assert.Equal(0f, Named(w, "Rim").GetColor("_OverlayColor").R);

        // Each channel is clamped to 0..1, so (2, 0.5, -1) becomes (1, 0.5, 0), with alpha 1.
        w.ChangeWheelsColor(new Vector3(2f, 0.5f, -1f), 0.4f);
        Assert.Equal(new ColorRGBA(1f, 0.5f, 0f, 1f), Named(w, "Rim").GetColor("_OverlayColor"));
        w.ChangeGlowColor(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f));
        // A call with a non-number or an infinity is dropped whole. The earlier glow stays, and
        // the 0.1 sent along with the infinite specular does not replace the smoothness of 0.4.
        w.ChangeGlowColor(new Quaternion(float.NaN, 0f, 0f, 1f));
        w.ChangeWheelsSpecular(new Vector3(float.PositiveInfinity, 0, 0), 0.1f);
        Assert.Equal(new ColorRGBA(0.1f, 0.2f, 0.3f, 0.4f), Named(w, "FX_light").GetColor("_Color"));
        Assert.Equal(0.4f, Named(w, "Rim").GetFloat("_Glossiness"), 5);
        Assert.Empty(service.Calls);
    }

    [Fact]
    public void The_own_car_in_a_room_sends_the_glow_as_four_channels()
    {
        var service = new FakeRoomService(true);
        using var rig = new Rig(w => w.Runtime.SetService<IRoomService>(service));
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        WheelsCustomizations w = rig.AddCar("Own", o => o.AddComponent<NetView>());
        // Adding the car has already sent its finish once; those calls are cleared so that only
        // the later ones count.
        service.Calls.Clear();
        rig.GlowG.Value = 0.25f;
        Assert.Empty(service.Calls);
        // A slider move alone sends nothing. These calls do the sending, even for a colour that
        // has not changed since the car was added.
        w.ChangeWheelsColor();
        w.ChangeWheelsSpecular();
        w.ChangeWheelGlowColor();
        Assert.Equal(["ChangeWheelsColor", "ChangeWheelsSpecular", "ChangeGlowColor"], service.Calls.Select(c => c.Method));
        // The quaternion only carries red, green, blue and alpha in X, Y, Z and W. Green is the
        // slider's 0.25; the rest comes from the template's glow material.
        Assert.Equal(new Quaternion(0f, 0.25f, 0f, 0.5f), (Quaternion)service.Calls[2].Args[0]!);
        Assert.All(service.Calls, c => Assert.Equal(RpcTarget.OthersBuffered, c.Target));
    }

    // Every car's wheel change anywhere in the room runs the collection on every car: an unchanged finish
    // must not go into the room's call buffer again each time, or the buffer fills up.
    [Fact]
    public void The_own_car_sends_its_finish_once_and_again_only_when_it_changed()
    {
        var service = new FakeRoomService(true);
        using var rig = new Rig(w => w.Runtime.SetService<IRoomService>(service));
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        WheelsCustomizations w = rig.AddCar("Own", o => o.AddComponent<NetView>());
        // The names are sorted, so the test does not depend on the order of sending.
        Assert.Equal(["ChangeGlowColor", "ChangeWheelsColor", "ChangeWheelsSpecular"], service.Calls.Select(c => c.Method).Order());

        service.Calls.Clear();
        for (int i = 0; i < 3; i++)
        {
            w.HandleChangeCarWheels();
        }

        Assert.Empty(service.Calls);
        // The move itself sends nothing; the next collection finds that the glow differs from what
        // was last sent and sends that part alone.
        rig.GlowG.Value = 0.3f;
        w.HandleChangeCarWheels();
        Assert.Equal(["ChangeGlowColor"], service.Calls.Select(c => c.Method));
    }

    [Fact]
    public void A_copy_puts_the_finish_it_received_on_wheels_fitted_later()
    {
        var service = new FakeRoomService(false);
        using var rig = new Rig(w => w.Runtime.SetService<IRoomService>(service));
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        WheelsCustomizations w = rig.AddCar("Remote", o => o.AddComponent<NetView>());
        w.ChangeWheelsColor(new Vector3(0.9f, 0.1f, 0.2f), 0.3f);
        w.ChangeGlowColor(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f));

        Transform node = w._wheelModelsList[0];
        // The old wheel must be gone at once, or the collection below could still find its
        // materials beside the new ones.
        rig.World.Runtime.DestroyImmediate(node.GetChild(0).SceneObject);
        rig.World.Runtime.Instantiate(Wheel, Vector3.Zero, Quaternion.Identity, node);
        // No new call arrives here, so the finish on the new wheel can only come from values the
        // copy kept.
        w.HandleChangeCarWheels();

        Assert.Equal(new ColorRGBA(0.9f, 0.1f, 0.2f, 1f), Named(w, "Rim").GetColor("_OverlayColor"));
        Assert.Equal(0.3f, Named(w, "Rim").GetFloat("_Glossiness"), 5);
        Assert.Equal(new ColorRGBA(0.1f, 0.2f, 0.3f, 0.4f), Named(w, "FX_light").GetColor("_Color"));
        Assert.Empty(service.Calls);
    }

    [Fact]
    public void A_new_wheel_set_takes_the_stored_finish_at_once_and_an_index_past_the_catalogue_changes_nothing()
    {
        using var car = new CarRig();
        car.Runtime.Settings.SetFloat(WheelsCustomizations.WheelsGreen, 0.7f);
        WheelsCustomizations w = Rig.Finish(Rig.Sliders(car.World));
        w._wheelModelsList.AddRange(car.Car.AllWheelModels);
        car.CarObject.AddComponent(w);
        Assert.Empty(w._instanceMaterials);

        LoadPlayerCars.ChangableWheels = [Wheel];
        Game.Vehicle.VehicleControl.WheelSets = () => LoadPlayerCars.ChangableWheels;
        // The catalogue holds one set, so index 1 is just past its end.
        car.Car.ChangePlayerCarWheels(1);
        Assert.Empty(w._instanceMaterials);

        car.Car.ChangePlayerCarWheels(0);
        // One rim for each of the four wheels. The test does not call the collection itself; the
        // wheel change sets it off. Green is the stored 0.7, not the template's 0.4.
        Assert.Equal(4, w._instanceMaterials.Count(m => m.Name.StartsWith("Rim", StringComparison.Ordinal)));
        Assert.All(w._instanceMaterials.Where(m => m.Name.StartsWith("Rim", StringComparison.Ordinal)), m => Assert.Equal(0.7f, m.GetColor("_OverlayColor").G, 5));
    }

    /// <summary>
    /// The maximum is the last valid index: five sets give 4, and an empty catalogue gives 0 rather
    /// than -1.
    /// </summary>
    [Theory]
    [InlineData(5, 4f)]
    [InlineData(0, 0f)]
    public void The_wheel_slider_spans_the_catalogue(int sets, float max)
    {
        using var world = new TestWorld();
        LoadPlayerCars.ChangableWheels = Enumerable.Repeat(Wheel, sets).ToList();
        SceneObject o = world.Create("Wheels Slider");
        Slider s = o.AddComponent<Slider>();
        s.MaxValue = 10f;
        o.AddComponent<ChangableWheelsCount>();
        Assert.Equal(max, s.MaxValue);
    }

    /// <summary>
    /// The fallback of -1 lies outside the sliders' range, so a missing key cannot pass for a
    /// stored value.
    /// </summary>
    private static void SettingsStoreAssert(Rig rig, string key, float expected) =>
        Assert.Equal(expected, rig.World.Runtime.Settings.GetFloat(key, -1f), 5);
}
