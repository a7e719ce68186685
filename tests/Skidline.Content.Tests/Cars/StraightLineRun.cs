using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

/// <summary>
/// One catalogue car alone on a flat street with the driving buttons, one physics step (50 Hz) per frame,
/// driven by holding pedals and the boost as a player holds the keys.
/// </summary>
internal sealed class StraightLineRun : IDisposable
{
    public const float StepSeconds = 0.02f;

    private readonly TestWorld _world = new();
    private readonly DriveButtons _buttons;

    public StraightLineRun(int carIndex)
    {
        _world.Runtime.Time.TargetFrameRate = 50;
        _world.Runtime.AddSystem(new PhysicsSystem());
        SceneObject ground = _world.Create("street");
        ground.Tag = "Street";
        const float h = 5000f;
        ground.AddComponent<MeshCollider>().SetMesh([new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)], [0, 2, 1, 0, 3, 2]);

        _buttons = _world.Create("DriveButtons").AddComponent<DriveButtons>();
        _buttons.gasButton = Button("gas");
        _buttons.brakeButton = Button("brake");
        _buttons.leftButton = Button("left");
        _buttons.rightButton = Button("right");

        SceneObject car = _world.Runtime.Instantiate(CarFactory.Templates[carIndex], new Vector3(0, 0.4f, -h + 50f), Quaternion.Identity);
        Car = car.GetComponent<VehicleControl>()!;
        Body = car.GetComponent<Rigidbody>()!;

        // Settle onto the springs before the launch.
        _world.Frames(50);
    }

    public VehicleControl Car { get; }

    public TestWorld World => _world;

    public Rigidbody Body { get; }

    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    /// <summary>Simulated seconds since the launch.</summary>
    public float Seconds { get; private set; }

    /// <summary>The pedals; the handbrake and boost go to the car as Space and Left Shift do.</summary>
    public void Hold(bool gas, bool brakePedal = false, bool boost = false, bool handbrake = false)
    {
        _buttons.gasButton!.KeyHeld = gas;
        _buttons.brakeButton!.KeyHeld = brakePedal;
        Car.shift = boost;
        Car.brake = handbrake;
    }

    /// <summary>Holds the steering buttons as a player holds A or D.</summary>
    public void Steer(bool left = false, bool right = false)
    {
        _buttons.leftButton!.KeyHeld = left;
        _buttons.rightButton!.KeyHeld = right;
    }

    public void Step()
    {
        _world.Frames(1);
        Seconds += StepSeconds;
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += StepSeconds)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>Holds the pedals as they are until the speed has not risen for <paramref name="calmSeconds"/>; the highest speed.</summary>
    public float RunToTopSpeed(float calmSeconds, float maxSeconds)
    {
        float top = SpeedKmh, calm = 0f;
        RunUntil(
            () =>
            {
                float v = SpeedKmh;
                if (v > top + 0.1f)
                {
                    top = v;
                    calm = 0f;
                }
                else
                {
                    calm += StepSeconds;
                }

                return calm >= calmSeconds;
            },
            maxSeconds);
        return top;
    }

    /// <summary>The highest speed while holding the pedals as they are for <paramref name="seconds"/>.</summary>
    public float MaxSpeedOver(float seconds)
    {
        float top = SpeedKmh;
        RunUntil(
            () =>
            {
                top = Math.Max(top, SpeedKmh);
                return false;
            },
            seconds);
        return top;
    }

    public void Dispose() => _world.Dispose();

    private DriveButton Button(string name)
    {
        DriveButton b = _world.Create(name).AddComponent<DriveButton>();
        b.sensitivity = 1000f;
        b.gravity = 1000f;
        return b;
    }
}
