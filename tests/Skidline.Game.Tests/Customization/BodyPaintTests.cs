/*
 * Checks the car's body paint: where it comes from, how the sliders change and store it, and when
 * it is sent to or taken from other players. PaintRig builds a CarRig with a known material, a
 * manager with thirteen sliders and a fake room service that records calls. Paint comes from
 * settings keyed by car model, or from the material when nothing is stored. Slider moves repaint
 * and store at once, while sending waits until customization is left or a paint method is called.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Tests.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Customization;

public class BodyPaintTests
{
    /// <summary>A car whose body material has its own paint, and the scene manager's paint sliders.</summary>
    private sealed class PaintRig : IDisposable
    {
        /// <summary>
        /// The mode, the room service, the caller's own setup and the manager with its sliders come
        /// first; the car's paint component is added after them and finds them ready. Tests that
        /// need stored paint write it in the before hook, since it is read while the car is set up.
        /// </summary>
        public PaintRig(bool multiplayer = false, bool owned = true, Action<GameRuntime>? before = null)
        {
            Service = new FakeRoomService(owned);
            Rig = new CarRig(
                vc =>
                {
                    // Only a multiplayer car gets a network view.
                    if (multiplayer)
                    {
                        vc.SceneObject.AddComponent<NetView>();
                    }

                    SceneObject body = vc.Transform.Find("body")!.SceneObject;
                    // These values are the car's own paint, which the tests expect back whenever
                    // nothing valid is stored.
                    var mat = new Material(name: "Paint") { Color = new ColorRGBA(0.1f, 0.2f, 0.3f, 1f) };
                    mat.SetFloat("_Metallic", 0.4f);
                    mat.SetFloat("_Glossiness", 0.5f);
                    mat.SetColor("_ReflectionSpecular", new ColorRGBA(0.6f, 0.6f, 0.6f, 1f));
                    mat.SetFloat("_ReflectionGlossiness", 0.7f);
                    mat.SetColor("_FresnelColor", new ColorRGBA(0.2f, 0.2f, 0.9f, 1f));
                    mat.SetFloat("_FresnelPower", 3f);
                    body.AddComponent<MeshRenderer>().SharedMaterial = mat;
                    // The references are set before the component is added, so its first callback
                    // can use them.
                    vc.SceneObject.AddComponent(new CarsBodyColor_Game { _vehicleControl = vc, _gameCarBody = body });
                },
                before: rt =>
                {
                    GameManager.SingleMultiPref = multiplayer ? GameProperties.MultiPlayer : GameProperties.SinglePlayer;
                    rt.SetService<IRoomService>(Service);
                    before?.Invoke(rt);
                    SceneObject gmObject = rt.CreateObject("GameManager");
                    Manager = new GameManager();
                    Slider S(string n)
                    {
                        Slider s = rt.CreateObject(n, gmObject.Transform).AddComponent<Slider>();
                        s.MinValue = 0f;
                        // Fresnel power runs to 10 and the others to 1. The material's power of 3
                        // would not fit a slider ending at 1.
                        s.MaxValue = n == "power" ? 10f : 1f;
                        return s;
                    }

                    Manager.CarBody_Color_R = S("r");
                    Manager.CarBody_Color_G = S("g");
                    Manager.CarBody_Color_B = S("b");
                    Manager.CarBody_Metallic = S("m");
                    Manager.CarBody_Smoothness = S("s");
                    Manager.CarBody_Specular_R = S("sr");
                    Manager.CarBody_Specular_G = S("sg");
                    Manager.CarBody_Specular_B = S("sb");
                    Manager.CarBody_ReflGloss = S("rg");
                    Manager.CarBody_Fresnel_R = S("fr");
                    Manager.CarBody_Fresnel_G = S("fg");
                    Manager.CarBody_Fresnel_B = S("fb");
                    Manager.CarBody_FresnelPower = S("power");
                    gmObject.AddComponent(Manager);
                    // Set again after the manager is added, so the mode holds whatever the manager
                    // does to it on the way in.
                    GameManager.SingleMultiPref = multiplayer ? GameProperties.MultiPlayer : GameProperties.SinglePlayer;
                });
            Paint = Rig.Car.GetComponent<CarsBodyColor_Game>()!;
        }

        public CarRig Rig { get; }

        public FakeRoomService Service { get; }

        public GameManager Manager { get; private set; } = null!;

        public CarsBodyColor_Game Paint { get; }

        /// <summary>
        /// The material the component works on, not the one made above, so tests see what the car
        /// shows. It is set only once the component has started.
        /// </summary>
        public Material Mat => Paint._carBodyMat!;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Without_stored_paint_the_car_shows_its_own_and_the_sliders_take_it_without_storing()
    {
        using var p = new PaintRig();
        Assert.Equal("TestCar", p.Paint._carName);
        Assert.Equal(0.1f, p.Manager.CarBody_Color_R!.Value, 5);
        Assert.Equal(0.6f, p.Manager.CarBody_Specular_G!.Value, 5);
        Assert.Equal(3f, p.Manager.CarBody_FresnelPower!.Value, 5);
        Assert.Equal(new ColorRGBA(0.1f, 0.2f, 0.3f, 1f), p.Mat.Color);
        // Filling the sliders changes their values, which must not be taken for a player's move
        // and stored.
        Assert.False(p.Rig.Runtime.Settings.HasKey("redColor_TestCar"));
    }

    [Fact]
    public void Stored_paint_loads_per_car_model_and_a_damaged_value_is_kept_out()
    {
        using var p = new PaintRig(before: rt =>
        {
            rt.Settings.SetFloat("redColor_TestCar", 0.9f);
            // Above the range, so it comes back as the limit of 10. The NaN below cannot be
            // clamped, so the material's own 0.4 stays. The other model's red must not reach this
            // car.
            rt.Settings.SetFloat("_fresnelPower_TestCar", 99f);
            rt.Settings.SetFloat("_metallic_TestCar", float.NaN);
            rt.Settings.SetFloat("redColor_Other Car", 0.2f);
        });
        Assert.Equal(0.9f, p.Mat.Color.R, 5);
        Assert.Equal(10f, p.Mat.GetFloat("_FresnelPower"), 5);
        Assert.Equal(0.4f, p.Mat.GetFloat("_Metallic"), 5);
    }

    [Theory]
    [InlineData("CarBody_Color_G", "greenColor_TestCar")]
    [InlineData("CarBody_Smoothness", "_smoothness_TestCar")]
    [InlineData("CarBody_Specular_B", "blueSpecular_TestCar")]
    [InlineData("CarBody_ReflGloss", "_reflGloss_TestCar")]
    [InlineData("CarBody_Fresnel_R", "redFresnel_TestCar")]
    [InlineData("CarBody_FresnelPower", "_fresnelPower_TestCar")]
    public void A_slider_move_repaints_its_group_and_stores_under_the_car_model(string slider, string key)
    {
        using var p = new PaintRig();
        // The slider is found by its field name, so renaming the field in GameManager breaks this
        // test only when it runs.
        var s = (Slider)typeof(GameManager).GetField(slider)!.GetValue(p.Manager)!;
        // Inside both slider ranges and unlike any starting value, so the move is always a real
        // change.
        s.Value = 0.25f;
        // The -1 default lies outside the ranges, so a missing key cannot pass.
        Assert.Equal(0.25f, p.Rig.Runtime.Settings.GetFloat(key, -1f), 5);
        float shown = slider switch
        {
            "CarBody_Color_G" => p.Mat.Color.G,
            "CarBody_Smoothness" => p.Mat.GetFloat("_Glossiness"),
            "CarBody_Specular_B" => p.Mat.GetColor("_ReflectionSpecular").B,
            "CarBody_ReflGloss" => p.Mat.GetFloat("_ReflectionGlossiness"),
            "CarBody_Fresnel_R" => p.Mat.GetColor("_FresnelColor").R,
            _ => p.Mat.GetFloat("_FresnelPower"),
        };
        Assert.Equal(0.25f, shown, 5);
        Assert.Empty(p.Service.Calls);
    }

    [Fact]
    public void The_removed_car_no_longer_follows_the_sliders()
    {
        using var p = new PaintRig();
        // Taken before the car is destroyed, so the material can still be read afterwards.
        Material mat = p.Mat;
        p.Rig.Runtime.DestroyImmediate(p.Rig.CarObject);
        // The slider belongs to the manager and outlives the car; a handler left on it would
        // repaint and store here.
        p.Manager.CarBody_Color_R!.Value = 0.77f;
        Assert.NotEqual(0.77f, mat.Color.R);
        Assert.False(p.Rig.Runtime.Settings.HasKey("redColor_TestCar"));
    }

    /// <summary>
    /// Sending needs all three: multiplayer, an owned car and being in a room. Each row with 0
    /// lacks just one of them.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, 0)]
    [InlineData(true, true, true, 3)]
    [InlineData(true, false, true, 0)]
    [InlineData(true, true, false, 0)]
    public void The_three_paint_calls_go_out_only_from_the_own_car_in_a_room(bool multiplayer, bool owned, bool inRoom, int perSend)
    {
        using var p = new PaintRig(multiplayer, owned);
        p.Service.InRoom = inRoom;
        // Drops whatever was sent during setup, so only the three calls below are counted.
        p.Service.Calls.Clear();
        p.Paint.ChangeCarBodyColor();
        p.Paint.ChangeCarBodySpecular();
        p.Paint.ChangeCarBodyFresnel();
        Assert.Equal(perSend, p.Service.Calls.Count);
        if (perSend > 0)
        {
            Assert.Equal(["ChangeCarColor", "ChangeCarBodySpecular", "ChangeCarBodyFresnel"], p.Service.Calls.Select(c => c.Method));
            Assert.All(p.Service.Calls, c => Assert.Equal(RpcTarget.OthersBuffered, c.Target));
            // The colour travels as a vector: red in X, green in Y, blue in Z.
            Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), (Vector3)p.Service.Calls[0].Args[0]!);
        }
    }

    [Fact]
    public void A_remote_copy_is_painted_by_calls_clamped_and_never_with_non_numbers()
    {
        using var p = new PaintRig(multiplayer: true, owned: false);
        Assert.Empty(p.Service.Calls);
        // The sliders belong to the local player's car, so another player's copy keeps its 0.1.
        p.Manager.CarBody_Color_R!.Value = 0.9f;
        Assert.Equal(0.1f, p.Mat.Color.R, 5);

        p.Paint.ChangeCarColor(new Vector3(0.5f, 2f, -1f), 0.3f, 0.8f);
        // Each part is held to 0 to 1, so 2 becomes 1 and -1 becomes 0; alpha stays 1.
        Assert.Equal(new ColorRGBA(0.5f, 1f, 0f, 1f), p.Mat.Color);
        Assert.Equal(0.3f, p.Mat.GetFloat("_Metallic"), 5);

        // One NaN drops the whole call: green stays at 1, though the call's own 0 was valid.
        // Infinity does the same to the Fresnel call below.
        p.Paint.ChangeCarColor(new Vector3(float.NaN, 0, 0), 0f, 0f);
        p.Paint.ChangeCarBodyFresnel(Vector3.One, float.PositiveInfinity);
        Assert.Equal(new ColorRGBA(0.5f, 1f, 0f, 1f), p.Mat.Color);
        Assert.Equal(3f, p.Mat.GetFloat("_FresnelPower"), 5);

        // A valid call after the refused ones still paints, so they leave nothing blocked.
        p.Paint.ChangeCarBodySpecular(new Vector3(0.2f, 0.3f, 0.4f), 0.6f);
        Assert.Equal(new ColorRGBA(0.2f, 0.3f, 0.4f, 1f), p.Mat.GetColor("_ReflectionSpecular"));
        // Paint from another player must not be stored as this player's own.
        Assert.False(p.Rig.Runtime.Settings.HasKey("redColor_TestCar"));
    }

    [Fact]
    public void Leaving_customization_sends_the_wheel_set_before_the_paint_and_moving_sliders_sends_nothing()
    {
        using var p = new PaintRig(multiplayer: true, owned: true);
        var panel = new CustomizerPanel { vehicleControl = p.Rig.Car };
        p.Rig.World.Create("Customizer").AddComponent(panel);
        panel.SetCustomizationMode(true);
        // Entering customization is not under test, so anything it sent is dropped.
        p.Service.Calls.Clear();
        p.Manager.CarBody_Color_R!.Value = 0.8f;
        p.Rig.Runtime.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 3);
        // Neither the slider nor the new wheel setting may send anything while the panel is open.
        Assert.Empty(p.Service.Calls);

        panel.ExitCustomizationMode();
        // The order is part of the check: the wheel set goes first, then the three paint calls.
        Assert.Equal(["ChangePlayerCarWheels", "ChangeCarColor", "ChangeCarBodySpecular", "ChangeCarBodyFresnel"], p.Service.Calls.Select(c => c.Method));
        // Index 1 is the colour call, after the wheels. Its red is the 0.8 set by the slider, so
        // the latest paint is sent.
        Assert.Equal(0.8f, ((Vector3)p.Service.Calls[1].Args[0]!).X, 5);
    }
}
