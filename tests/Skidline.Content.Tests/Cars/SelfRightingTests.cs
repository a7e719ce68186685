using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

/// <summary>
/// Built cars, as a player drives them in single player (the controller strips the network parts as it
/// wakes), put back on their wheels after landing on their roof, side or nose on flat ground.
/// </summary>
public sealed class SelfRightingTests
{
    [Theory]
    [InlineData("roof", 9)]
    [InlineData("roof", 0)]
    [InlineData("roof", 24)]
    [InlineData("roof", 54)]
    [InlineData("side", 9)]
    [InlineData("side", 24)]
    [InlineData("nose", 9)]
    [InlineData("nose-over", 9)]
    public void A_car_that_lands_on_its_roof_side_or_nose_is_back_on_its_wheels_within_eight_seconds(string pose, int index)
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        SceneObject ground = world.Create("ground");
        ground.Tag = "Street";
        ground.AddComponent<MeshCollider>().SetMesh([new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100)], [0, 2, 1, 0, 3, 2]);
        (Quaternion rot, float height) = pose switch
        {
            "roof" => (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), 1.2f),

            // Dropped leaning a little towards its roof: it either rolls back or ends on its roof for the aid.
            // Balanced exactly on edge it counts as upright (up.y > 0), and only the unflip key gets it out.
            "side" => (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MathF.PI / 2) + 0.15f), 3f),

            // Stood on its nose it topples: back onto its wheels, or over onto its roof, which the aid rights.
            "nose" => (Quaternion.CreateFromAxisAngle(Vector3.UnitX, (MathF.PI / 2) - 0.15f), 2.6f),
            _ => (Quaternion.CreateFromAxisAngle(Vector3.UnitX, (MathF.PI / 2) + 0.15f), 2.6f),
        };
        SceneObject car = world.Runtime.Instantiate(CarFactory.Templates[index], new Vector3(0, height, 0), rot);
        VehicleControl vc = car.GetComponent<VehicleControl>()!;
        Assert.True(car.GetComponent<CarSelfRighting>()!.IsActiveAndEnabled);

        world.Frames(4 * 50);
        bool stuck = car.Transform.Up.Y <= 0f;
        Assert.False(car.GetComponent<Rigidbody>()!.IsSleeping, "a driven car fell asleep off its wheels");
        world.Frames(4 * 50);

        // A car on its roof waits for the aid's first check at 5 s; from its side or nose it may topple back by itself.
        if (pose == "roof")
        {
            Assert.True(stuck);
        }

        Assert.True(car.Transform.Up.Y > 0.98f, $"up {car.Transform.Up}");
        Assert.All(vc._carWheels, w => Assert.True(w.collider.IsGrounded, $"{w.wheel.Name} is off the ground"));
    }
}
