using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Maps;

/// <summary>
/// A straight drive as a player makes it: a car of one class started from the command line on a map,
/// put at rest on a line, then driven with the gas key held until a target speed and tapped to hold it.
/// </summary>
public sealed class PieceDrive : IDisposable
{
    public const int StepsPerSecond = 50;

    private readonly TestWorld _world = new();

    public PieceDrive(int map, CarClass cls)
        : this(map, CarDesigns.All.First(d => d.Spec.Class == cls && !d.IsPolice).Index)
    {
    }

    /// <summary>The catalogue car <paramref name="car"/> on map index <paramref name="map"/>, as <c>--map</c> and <c>--car</c> start it.</summary>
    public PieceDrive(int map, int car)
    {
        _world.Runtime.Time.TargetFrameRate = StepsPerSecond;
        _world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(_world.Runtime);
        _world.Runtime.Scenes.LoadSceneNow(DirectStart.Prepare(_world.Runtime, map + 1, car)!);

        // The session puts the car on the map one second after the scene starts.
        _world.Frames(StepsPerSecond + 10);
        Car = _world.Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleControl>()!;
    }

    public VehicleControl Car { get; }

    public Skidline.Engine.GameRuntime Runtime => _world.Runtime;

    public void Frames(int n) => _world.Frames(n);

    public Vector3 Position => Car.carRigid!.Position;

    public float SpeedKmh => Car.carRigid!.Velocity.Length() * 3.6f;


    /// <summary>Puts the car at rest at <paramref name="at"/> (on the ground below it) facing <paramref name="forward"/>.</summary>
    public void Place(Vector3 at, Vector3 forward)
    {
        Rigidbody rb = Car.carRigid!;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        rb.Position = at + (Vector3.UnitY * 0.6f);
        rb.Rotation = rot;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Car.Transform.Position = rb.Position;
        Car.Transform.Rotation = rot;
        _world.Frames(25);
    }

    /// <summary>
    /// Drives for up to <paramref name="seconds"/>, gas held below <paramref name="targetKmh"/> and let go above it,
    /// calling <paramref name="step"/> each physics step until it returns false.
    /// </summary>
    public void Drive(float targetKmh, float seconds, Func<PieceDrive, bool> step)
    {
        InputState input = _world.Runtime.Input;
        for (int i = 0; i < seconds * StepsPerSecond; i++)
        {
            bool gas = SpeedKmh < targetKmh;
            if (gas)
            {
                input.PressKey(Key.W);
            }
            else
            {
                input.ReleaseKey(Key.W);
            }

            _world.Frames(1);
            if (!step(this))
            {
                break;
            }
        }

        input.ReleaseKey(Key.W);
    }

    public void Dispose() => _world.Dispose();
}
