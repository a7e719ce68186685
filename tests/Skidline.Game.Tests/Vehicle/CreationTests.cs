/*
 * Tests what VehicleControl sets up when a car is created and in its first frames: wheel
 * colliders, camera height, the stored wheel set and the split between local, owned and remote
 * cars. The game mode, room service and stored settings are put in place through the rig's before
 * hook, because the car reads them as it comes to life. Components and tuning that belong to the
 * template go in through the tune hook. Several inputs are static members, such as WheelSets,
 * SingleMultiPref and InCustomizeMode, so they belong to the process and not to one rig.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Logging;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Vehicle;

public sealed class CreationTests
{
    /// <summary>
    /// A wheel set reduced to one component. Its name is what the tests look for, since a fitted
    /// copy is called "Wheel_A(Clone)".
    /// </summary>
    private static readonly Template Wheel = new("Wheel_A", o => o.AddComponent<MeshFilter>());

    /// <summary>
    /// Builds a car with network parts in multiplayer mode. The owned flag only matters when no
    /// service is passed; a given service brings its own ownership. Drag is 0 so that a velocity
    /// set by a test is not damped by the body.
    /// </summary>
    private static CarRig Multiplayer(bool owned, FakeRoomService? service = null, Action<VehicleControl>? tune = null, bool ground = true) =>
        new(
            vc =>
            {
                vc.SceneObject.AddComponent<NetView>();
                vc.SceneObject.AddComponent<NetRigidbodySync>();
                tune?.Invoke(vc);
            },
            ground: ground,
            drag: 0f,
            before: rt =>
            {
                GameManager.SingleMultiPref = GameProperties.MultiPlayer;
                rt.SetService<IRoomService>(service ?? new FakeRoomService(owned));
            });

    [Fact]
    public void The_wheels_get_colliders_named_after_them_with_radius_by_name_and_the_template_tuning()
    {
        using var rig = new CarRig(vc =>
        {
            vc.carWheels.setting.frontRadius = 0.41f;
            vc.carWheels.setting.rearRadius = 0.52f;
            // Takes the rear name away from one wheel. The expected radii below show the effect:
            // it gets 0.5 and not the rear radius of 0.52.
            vc.carWheels.wheels.rearRight!.SceneObject.Name = "wheel_x";
        });
        VehicleControl car = rig.Car;
        Assert.Equal(4, car._carWheels.Length);
        Assert.Equal(["wheel_front_L", "wheel_front_R", "wheel_rear_L", "wheel_x"], car.AllWheelModels.Select(t => t.Name));
        Assert.Equal([0.41f, 0.41f, 0.52f, 0.5f], car._carWheels.Select(w => w.collider.Radius));
        WheelCollider fl = car._carWheels[0].collider;
        Assert.Equal("wheel_front_L - WheelCol", fl.SceneObject.Name);
        Assert.Equal(Layers.CarBody, fl.SceneObject.Layer);
        Assert.NotNull(fl.GetComponent<TyreSkidEmitter>());
        Assert.Equal(35000f, fl.SuspensionSpring.Spring);
        Assert.Equal(0.85f, fl.SuspensionSpring.TargetPosition);
        Assert.Equal(3f, fl.SidewaysFriction.ExtremumSlip);
        Assert.Equal(8500f, fl.SidewaysFriction.AsymptoteValue);
        Assert.Equal([30f, 30f, 0f, 0f], car._carWheels.Select(w => w.maxSteer));
        // The circumference uses 6.28 and not the exact 2π. For a radius of 0.52 the two differ by
        // about 0.0017, which four decimals can tell apart.
        Assert.Equal(0.52f * 6.28f, car.wheelCircumference, 4);
        Assert.Equal(car._carWheels[0].startPos.Y, car._carWheels[0].posY);
    }

    [Fact]
    public void The_chase_camera_height_is_0_7_of_the_body_height_plus_0_45()
    {
        using var rig = new CarRig(vc =>
        {
            // The vertices span y from -0.35 to 0.35, a height of 0.7, so the expected value is
            // 0.7 × 0.7 + 0.45 = 0.94.
            var mesh = new Mesh("box")
            {
                Vertices = [new(-1, -0.35f, -2), new(1, 0.35f, 2), new(1, -0.35f, 2)],
                Triangles = [0, 1, 2],
            };
            vc._carBody.carBody!.SceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
            vc._carBody.carBody.SceneObject.AddComponent<MeshRenderer>();
        });
        Assert.Equal(0.94f, rig.Car.CameraTPSHeight, 4);
    }

    [Fact]
    public void A_template_with_no_driven_axle_takes_no_pedal_input()
    {
        using var rig = new CarRig(vc =>
        {
            vc.carWheels.wheels.frontWheelDrive = false;
            vc.carWheels.wheels.rearWheelDrive = false;
        });
        rig.Hold(gas: 1f);
        rig.Steps(20);
        Assert.Equal(0f, rig.Car.accel);
        // The limit is above zero because the car may still move a little while it settles on its
        // suspension.
        Assert.True(rig.SpeedKmh < 0.5f);
    }

    [Fact]
    public void In_single_player_the_network_parts_go_and_the_stored_wheel_set_is_fitted_once_per_node()
    {
        int raised = 0;
        using var rig = new CarRig(
            vc =>
            {
                vc.SceneObject.AddComponent<NetView>();
                vc.SceneObject.AddComponent<NetRigidbodySync>();
                vc.SceneObject.AddComponent<NetTransformSync>();
            },
            before: rt =>
            {
                // Two sets are offered so that the stored index 1 is valid.
                VehicleControl.WheelSets = () => [Wheel, Wheel];
                CustomizationState.OnChangeCarWheels += () => raised++;
                rt.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 1);
            });
        rig.Steps(1);
        Assert.Null(rig.CarObject.GetComponent<NetView>());
        Assert.Null(rig.CarObject.GetComponent<NetRigidbodySync>());
        Assert.Null(rig.CarObject.GetComponent<NetTransformSync>());
        Assert.True(rig.Car.IsPlayerCar);
        // One event for the whole set, although four wheels were fitted.
        Assert.Equal(1, raised);

        rig.Car.ChangePlayerCarWheels(0);
        Assert.Equal(2, raised);
        foreach (Transform node in rig.Car.AllWheelModels)
        {
            // The set was fitted on the first frame and again by the direct call. A single child
            // shows that the second fitting replaced the first copy.
            Transform copy = Assert.Single(node.Children);
            Assert.Equal("Wheel_A(Clone)", copy.Name);
            // Nodes on the right, with x above 0, get a copy mirrored by an x scale of -1, so one
            // model serves both sides.
            Assert.Equal(node.LocalPosition.X > 0f ? -1f : 1f, copy.LocalScale.X);
        }
    }

    [Theory]
    [InlineData(-1, 1, "no wheel sets are loaded")]
    [InlineData(0, 1, "no wheel sets are loaded")]
    [InlineData(2, 3, "there are 2 wheel sets")]
    public void A_stored_wheel_set_that_cannot_be_fitted_is_logged_on_the_first_frame(int sets, int stored, string why)
    {
        using var rig = new CarRig(before: rt =>
        {
            VehicleControl.WheelSets = sets < 0 ? null : () => Enumerable.Repeat(Wheel, sets).ToList();
            rt.Settings.SetInt(GamePrefs.WheelsSliderPrefs, stored);
        });
        rig.Steps(1);

        Assert.Contains(rig.World.LogSink.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains($"Wheel set {stored} is not fitted", StringComparison.Ordinal) && e.Message.Contains(why, StringComparison.Ordinal));
        // A set that can't be fitted must leave the wheel nodes without children, and the car goes
        // on without it.
        Assert.All(rig.Car.AllWheelModels, node => Assert.Empty(node.Children));
    }

    [Fact]
    public void A_wheel_node_exactly_at_x_0_is_not_mirrored()
    {
        // The rear right node normally sits at x 0.8 and would be mirrored. Moving it to 0 tests
        // the border of that rule.
        using var rig = new CarRig(vc => vc.carWheels.wheels.rearRight!.LocalPosition = new Vector3(0f, -0.08f, -1.35f));
        VehicleControl.WheelSets = () => [Wheel];
        rig.Car.ChangePlayerCarWheels(0);
        Assert.Equal(1f, rig.Car.carWheels.wheels.rearRight!.GetChild(0).LocalScale.X);
    }

    [Fact]
    public void An_owned_car_in_a_room_sends_the_stored_wheel_set_to_all_buffered()
    {
        var service = new FakeRoomService(ownsEverything: true);
        using var rig = new CarRig(
            vc => vc.SceneObject.AddComponent<NetView>(),
            before: rt =>
            {
                VehicleControl.WheelSets = () => [Wheel, Wheel, Wheel];
                GameManager.SingleMultiPref = GameProperties.MultiPlayer;
                rt.SetService<IRoomService>(service);
                rt.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 2);
            });
        rig.Steps(1);
        var call = Assert.Single(service.Calls);
        Assert.Equal((nameof(VehicleControl.ChangePlayerCarWheels), RpcTarget.AllBuffered, 2), (call.Method, call.Target, (int)call.Args[0]!));
        // The fake service recorded the call, and the wheel is still bare. So the car only sends
        // the request here and does not also fit the set itself.
        Assert.Empty(rig.Car.AllWheelModels[0].Children);
        Assert.True(rig.Car.IsPlayerCar && rig.Car.ActiveControl);
    }

    [Fact]
    public void A_remote_car_takes_no_input_refreshes_its_camera_distance_and_turns_its_wheels_only_within_100_m()
    {
        using CarRig rig = Multiplayer(owned: false);
        VehicleControl car = rig.Car;
        Assert.False(car.IsPlayerCar);
        Assert.False(car.ActiveControl);
        Assert.Null(car._carWheels[0].collider.GetComponent<TyreSkidEmitter>());
        Assert.Equal(RigidbodyInterpolation.Extrapolate, rig.Body.Interpolation);
        // The value before any camera has been measured. It is far above the 10000 limit, so a new
        // remote car starts out as distant.
        Assert.Equal(800000f, car.CamDistance);

        SceneObject cam = rig.World.Create("cam");
        car._carCamera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 200);
        rig.Hold(gas: 1f);
        rig.Steps(20);
        Assert.Equal(0f, car.accel);
        // CamDistance is a squared distance: 200 m gives about 40000, and the 100 m limit is
        // 10000.
        Assert.InRange(car.CamDistance, 10000f, 50000f);
        rig.Body.Velocity = new Vector3(0, 0, 10);
        rig.Steps(2);
        Assert.Equal(0f, car._carWheels[0].rotation);

        cam.Transform.Position = new Vector3(0, 0, 50);
        // The distance is given several steps to refresh after the camera moves. At 50 m it comes
        // to about 2500.
        rig.Steps(10);
        Assert.True(car.CamDistance < 10000f);
        // The speed is set again just before the step, so the wheels have motion to show whatever
        // the car did in between.
        rig.Body.Velocity = new Vector3(0, 0, 10);
        rig.Steps(1);
        Assert.True(car._carWheels[0].rotation > 0f);
    }

    [Fact]
    public void An_owned_car_leaves_the_room_above_about_173_m_s()
    {
        var service = new FakeRoomService(ownsEverything: true);
        using CarRig rig = Multiplayer(owned: true, service, ground: false);
        // With no ground, no gravity and no drag, the outside influences that would change the
        // test speed are gone.
        rig.Body.UseGravity = false;
        rig.Body.Velocity = new Vector3(0, 0, 170f);
        rig.Steps(110);
        Assert.Equal(0, service.Disconnects);
        rig.Body.Velocity = new Vector3(0, 0, 174f);
        rig.Steps(100);
        // The car stays above the limit for many steps, yet the room may be left only once.
        Assert.Equal(1, service.Disconnects);
    }

    [Fact]
    public void A_car_created_with_the_panel_open_keeps_a_finite_tyre_stiffness()
    {
        using var rig = new CarRig(before: _ => CustomizationState.InCustomizeMode = true);
        rig.Car.ActiveControl = false;
        rig.Steps(1);
        Assert.True(rig.Car.brake);
        // Forward stiffness is 2.5 divided by the slip, so a slip still at 0 would make it
        // infinite. This start, with the panel open and control off, must not leave it in that
        // state.
        Assert.All(rig.Car._carWheels, w => Assert.True(float.IsFinite(w.collider.ForwardFriction.Stiffness)));
        Assert.All(rig.Car._carWheels, w => Assert.True(float.IsFinite(w.collider.SidewaysFriction.Stiffness)));
    }

    [Fact]
    public void Repair_is_forwarded_to_the_crash_deformation()
    {
        using var rig = new CarRig(vc => vc.SceneObject.AddComponent<FakeDamage>());
        rig.Car.RepairCarDamage();
        Assert.True(rig.CarObject.GetComponent<FakeDamage>()!.repairNow);
    }

    /// <summary>
    /// Stands in for the damage component. The car finds it through the interface, and the flag
    /// records that the repair request arrived.
    /// </summary>
    private sealed class FakeDamage : Component, ICarDamageRepair
    {
        public bool repairNow { get; set; }
    }
}
