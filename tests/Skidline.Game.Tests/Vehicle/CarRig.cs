/*
 * Builds a complete driving scene in code for the vehicle tests. The constructor makes the world,
 * physics, street and buttons in that order, then instantiates a car through Build, and the test
 * steps the world with Steps or StepsUntil. Input goes in through Hold, which writes to the
 * buttons, and results are read from Car and Body. Two hooks let a test change the setup: one runs
 * on the runtime before anything else exists, the other on the car at the end of its recipe. The
 * rig owns the world, so it has to be disposed.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Vehicle;

/// <summary>
/// A flat street, the driving buttons and one car built like a car template, stepped one physics step
/// per frame.
/// </summary>
internal sealed class CarRig : IDisposable
{
    public CarRig(Action<VehicleControl>? tune = null, bool ground = true, float drag = 0.15f, Vector3? at = null, Action<GameRuntime>? before = null)
    {
        World = new TestWorld();
        // Runs ahead of the physics, the buttons and the car, so settings, services and static
        // hooks that the car reads while it is created must be put in place here.
        before?.Invoke(World.Runtime);
        // 50 frames per second makes each step 0.02 s, the figure behind the step counts and
        // expected values in the tests.
        Runtime.Time.TargetFrameRate = 50;
        Physics = Runtime.AddSystem(new PhysicsSystem());
        if (ground)
        {
            SceneObject g = World.Create("street");
            // The tag has to match the HitGround entry that Build gives the car, which also says
            // "Street".
            g.Tag = "Street";
            const float h = 3000f;
            // Two triangles form a square 6000 units wide. Both are wound the same way, with their
            // normals pointing up.
            g.AddComponent<MeshCollider>().SetMesh(
                [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
                [0, 2, 1, 0, 3, 2]);
        }

        SceneObject buttons = World.Create("DriveButtons");
        Buttons = buttons.AddComponent<DriveButtons>();
        Buttons.gasButton = Button("gas");
        Buttons.brakeButton = Button("brake");
        Buttons.leftButton = Button("left");
        Buttons.rightButton = Button("right");

        var template = new Template("TestCar", o => Build(o, tune, drag));
        // Without a given position the car's origin starts 0.6 above the street. Tests that need a
        // settled car run some steps first.
        CarObject = Runtime.Instantiate(template, at ?? new Vector3(0, 0.6f, 0), Quaternion.Identity);
        Car = CarObject.GetComponent<VehicleControl>()!;
        Body = CarObject.GetComponent<Rigidbody>()!;
    }

    public TestWorld World { get; }

    public GameRuntime Runtime => World.Runtime;

    public PhysicsSystem Physics { get; }

    public DriveButtons Buttons { get; }

    public SceneObject CarObject { get; }

    public VehicleControl Car { get; }

    public Rigidbody Body { get; }

    /// <summary>
    /// The length of the whole velocity, so it has no sign and includes vertical motion. A
    /// reversing car reads positive, and a test that cares about direction has to project onto
    /// Forward.
    /// </summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    /// <summary>Holds the pedals and steering at these levels from the next frame on (the buttons follow at once).</summary>
    public void Hold(float gas = 0f, float brakePedal = 0f, float steer = 0f)
    {
        Buttons.gasButton!.Analog = gas;
        Buttons.brakeButton!.Analog = brakePedal;
        Buttons.leftButton!.Analog = Math.Max(0f, -steer);
        Buttons.rightButton!.Analog = Math.Max(0f, steer);
        // Writing the analog level alone would let the button move toward it over later frames.
        // Setting the button value and the DriveButtons inputs as well makes the next step see the
        // full level.
        foreach (DriveButton b in new[] { Buttons.gasButton, Buttons.brakeButton, Buttons.leftButton, Buttons.rightButton })
        {
            b!.input = b.Analog;
        }

        Buttons.gasInput = gas;
        Buttons.brakeInput = brakePedal;
        Buttons.leftInput = Math.Max(0f, -steer);
        Buttons.rightInput = Math.Max(0f, steer);
    }

    public void Steps(int n) => World.Frames(n);

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="maxSteps"/> pass; the steps taken.</summary>
    public int StepsUntil(Func<bool> done, int maxSteps)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (done())
            {
                return i;
            }

            World.Frames(1);
        }

        return maxSteps;
    }

    public void Dispose() => World.Dispose();

    private DriveButton Button(string name)
    {
        DriveButton b = World.Create(name).AddComponent<DriveButton>();
        // At 0.02 s per frame this allows a fall of 20, far more than the full range of 1, so a
        // released button drops to 0 in one frame.
        b.gravity = 1000f;
        return b;
    }

    /// <summary>The car template's recipe: body colliders, four wheel models, calipers, discs, steering wheel.</summary>
    private static void Build(SceneObject car, Action<VehicleControl>? tune, float drag)
    {
        GameRuntime rt = car.Runtime;
        car.Tag = Tags.Player;
        car.Layer = Layers.CarBody;
        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.Drag = drag;
        rb.AngularDrag = 0.05f;

        SceneObject body = rt.CreateObject("body", car.Transform);
        body.Layer = Layers.CarBody;
        body.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
        SceneObject cabin = rt.CreateObject("cabin", car.Transform);
        cabin.Layer = Layers.CarBody;
        cabin.Transform.LocalPosition = new Vector3(0, 0.67f, -0.2f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2.2f);

        VehicleControl vc = car.AddComponent<VehicleControl>();
        vc._carBody.carBody = body.Transform;
        vc.carWheels.setting.Weight = 20f;
        // Makes a bare child node without a mesh, placed relative to the car. It also serves for
        // the calipers, discs and steering wheel. The names of the four wheels matter, because the
        // collider radius is chosen by name.
        Transform Wheel(string name, float x, float y, float z)
        {
            SceneObject w = rt.CreateObject(name, car.Transform);
            w.Transform.LocalPosition = new Vector3(x, y, z);
            return w.Transform;
        }

        vc.carWheels.wheels.frontLeft = Wheel("wheel_front_L", -0.8f, -0.1f, 1.35f);
        vc.carWheels.wheels.frontRight = Wheel("wheel_front_R", 0.8f, -0.1f, 1.35f);
        vc.carWheels.wheels.rearLeft = Wheel("wheel_rear_L", -0.8f, -0.08f, -1.35f);
        vc.carWheels.wheels.rearRight = Wheel("wheel_rear_R", 0.8f, -0.08f, -1.35f);
        vc.carBrakes.brake_L_Tsf = Wheel("caliper_L", -0.75f, -0.1f, 1.35f);
        vc.carBrakes.brake_R_Tsf = Wheel("caliper_R", 0.75f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_disc_L = Wheel("disc_FL", -0.78f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_disc_R = Wheel("disc_FR", 0.78f, -0.1f, 1.35f);
        vc.brakeDiscs.brake_discRL = Wheel("disc_RL", -0.78f, -0.08f, -1.35f);
        vc.brakeDiscs.brake_discRR = Wheel("disc_RR", 0.78f, -0.08f, -1.35f);
        vc.carSetting.carSteer = Wheel("steering_wheel", -0.4f, 0.6f, 0.3f);
        vc.carSetting.hitGround = [new VehicleControl.HitGround { tag = "Street" }];
        // Runs last so that a test can override anything above, including the wheel nodes and
        // their names.
        tune?.Invoke(vc);
    }
}
