/*
 * Measures a whole frame of the real vehicle controller, where PhysicsStepBench calls the physics
 * system directly on simpler cars. Setup builds the runtime, the ground, the on-screen controls
 * and the cars, then runs 300 frames so that the drop and first-time work are over. Each measured
 * call advances the same world by one more frame, so the cars keep moving from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Physics;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;

namespace Skidline.Bench.Physics;

/// <summary>
/// One frame with one physics step of 10 game cars under full gas and steering (the car controller's drive
/// step, the wheels, the world step) on the 2 km map mesh. Allocated bytes should read 0.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DriveStepBench
{
    private GameRuntime _runtime = null!;
    private HeadlessHost _host = null!;

    [Params(10)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        // 50 frames per second matches the 0.02 s passed to each measured step; change the two
        // together.
        _runtime.Time.TargetFrameRate = 50;
        _runtime.Scenes.Register("bench", _ => { });
        _runtime.Scenes.LoadSceneNow("bench");
        _runtime.AddSystem(new PhysicsSystem());
        PhysicsStepBench.Map(_runtime, 2000f, 10f);
        SceneObject buttons = _runtime.CreateObject("DriveButtons");
        DriveButtons drive = buttons.AddComponent<DriveButtons>();
        drive.gasButton = _runtime.CreateObject("gas").AddComponent<DriveButton>();
        drive.rightButton = _runtime.CreateObject("right").AddComponent<DriveButton>();
        // The inputs are set once and left alone by the measured method: full gas, and 0.3 to the
        // right.
        drive.gasButton.Analog = 1f;
        drive.rightButton.Analog = 0.3f;

        var template = new Template("BenchCar", Build);
        for (int i = 0; i < Cars; i++)
        {
            // Cars stand 80 m apart from x = -400 to x = 320 for ten of them, well inside the map,
            // which reaches 1000 m each way.
            _runtime.Instantiate(template, new Vector3(-400f + (i * 80f), 0.9f, 0f), Quaternion.Identity);
        }

        _host = new HeadlessHost(_runtime);
        _host.Run(300);
    }

    [Benchmark]
    public void FrameWithOneStep() => _host.Step(0.02);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>
    /// Fills an empty object with the parts the controller needs. Being static, it takes the
    /// runtime from the car it is given.
    /// </summary>
    private static void Build(SceneObject car)
    {
        GameRuntime rt = car.Runtime;
        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.Drag = 0.15f;
        SceneObject body = rt.CreateObject("body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 4.2f);
        VehicleControl vc = car.AddComponent<VehicleControl>();
        vc.carWheels.setting.Weight = 20f;
        // Adds an empty child at a position relative to the car and returns its transform. Left is
        // negative x and front is positive z.
        Transform Node(string name, float x, float y, float z)
        {
            SceneObject o = rt.CreateObject(name, car.Transform);
            o.Transform.LocalPosition = new Vector3(x, y, z);
            return o.Transform;
        }

        vc.carWheels.wheels.frontLeft = Node("wheel_front_L", -0.8f, -0.1f, 1.35f);
        vc.carWheels.wheels.frontRight = Node("wheel_front_R", 0.8f, -0.1f, 1.35f);
        vc.carWheels.wheels.rearLeft = Node("wheel_rear_L", -0.8f, -0.08f, -1.35f);
        vc.carWheels.wheels.rearRight = Node("wheel_rear_R", 0.8f, -0.08f, -1.35f);
        // Calipers and discs sit at x = ±0.7, 0.1 inside the wheel nodes, at the same height and z
        // as the wheel beside them.
        vc.carBrakes.brake_L_Tsf = Node("caliper_L", -0.7f, -0.1f, 1.35f);
        vc.carBrakes.brake_R_Tsf = Node("caliper_R", 0.7f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_disc_L = Node("disc_FL", -0.7f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_disc_R = Node("disc_FR", 0.7f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_discRL = Node("disc_RL", -0.7f, -0.08f, -1.35f);
        vc.brakeDiscs.brake_discRR = Node("disc_RR", 0.7f, -0.08f, -1.35f);
        // The tag must equal the one PhysicsStepBench.Map gives the ground.
        vc.carSetting.hitGround = [new VehicleControl.HitGround { tag = "Street" }];
    }
}
