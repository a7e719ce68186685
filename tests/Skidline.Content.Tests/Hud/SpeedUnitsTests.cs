using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

public sealed class SpeedUnitsTests
{
    [Fact]
    public void The_speed_units_button_switches_the_dashboard_at_once()
    {
        using var world = new TestWorld();
        GameRuntime rt = world.Runtime;
        rt.AddSystem(new PhysicsSystem());
        rt.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        var keys = new NextFrameInput();
        rt.Input.AddDevice(keys);
        Skidline.Content.Cars.ContentAssets.Register(rt);
        rt.Scenes.Register("Units Rig", _ =>
        {
            CatalogueFallback.FillCarsAndWheels(rt);
            DrivingRig.Build(rt, new RigOptions { Start = new Vector3(0, 0.5f, 0), Car = LoadPlayerCars.PlayerCars![0], SpawnAtOnce = true });
        });
        rt.Scenes.LoadSceneNow("Units Rig");
        rt.Time.TargetFrameRate = 50;
        world.Frames(15);
        VehicleCamera chase = rt.FindObjectOfType<VehicleCamera>()!;
        Rigidbody body = PlayerInGame.PlayerCar!.GetComponent<Rigidbody>()!;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                body.Velocity = new Vector3(0, 0, 100.4f / 3.6f);
                world.Frames(1);
            }
        }

        Frames(2);
        string before = chase.speedUnitText!.Text;
        string speedBefore = chase.speedText!.Text;

        keys.Then(i => i.PressKey(Key.K));
        keys.Then(i => i.ReleaseKey(Key.K));
        Frames(2);
        rt.Find("Configuration Button")!.GetComponent<Button>()!.Press();
        Frames(1);
        rt.Find("Speed Units")!.GetComponent<Button>()!.Press();
        Frames(1);
        keys.Then(i => i.PressKey(Key.K));
        keys.Then(i => i.ReleaseKey(Key.K));
        Frames(2);

        Assert.NotEqual(before == "mph", CustomizationState.SpeedUnits(rt.Settings) == CustomizationState.Mph);

        // 100 km/h is 62 mph.
        (string unit, string speed) = before == "mph" ? ("km/h", "100") : ("mph", "62");
        Assert.Equal(before == "mph" ? "62" : "100", speedBefore);
        Assert.Equal(unit, chase.speedUnitText.Text);
        Assert.Equal(speed, chase.speedText.Text);
    }
}
