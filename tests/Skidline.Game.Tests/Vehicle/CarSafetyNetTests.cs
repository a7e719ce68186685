/*
 * Tests the net that brings back a car which has left the map. Each test adds CarSafetyNet to a
 * rig's car, sets its bounds, moves the body by hand and runs a single step, after which the net
 * must have acted. The outcome is read from the body's pose and velocities and from the Catches
 * counter.
 */
using System.Numerics;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Tests.Vehicle;

public sealed class CarSafetyNetTests
{
    private static readonly StartArea Area = new(10, 20, 30, 40, 0.6f, 90);

    public static TheoryData<float, float, float, bool> Places() => new()
    {
        { 0f, -100f, 0f, true },      // fallen through the map
        { 0f, -25.1f, 0f, true },     // just below the floor
        { 520f, 5f, 0f, true },       // past the boundary on x
        { 0f, 5f, -700f, true },      // past the boundary on z
        { 480f, 0.6f, -480f, false }, // inside, at the map's edge
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_car_that_left_the_map_is_put_back_upright_and_at_rest_at_a_start_point(float x, float y, float z, bool outside)
    {
        using var rig = new CarRig();
        CarSafetyNet net = rig.CarObject.AddComponent<CarSafetyNet>();
        net.Floor = -25f;
        net.Extent = 500f;
        net.Area = Area;
        rig.Steps(2);

        var at = new Vector3(x, y, z);
        // The car is tipped over and tumbling in the inside case too, so only its position may
        // trigger a catch.
        rig.Body.Transform.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(0.7f, 1.1f, 2.5f));
        rig.Body.Velocity = new Vector3(5, -60, 3);
        rig.Body.AngularVelocity = new Vector3(1, 2, 3);
        rig.Steps(1);

        Vector3 p = rig.Body.Transform.Position;
        if (!outside)
        {
            Assert.Equal(0, net.Catches);
            // The speed set above is about 60 m/s, which is 1.2 m in one 0.02 s step. A limit of 3
            // m allows that motion but not a jump to the start area.
            Assert.True(Vector3.Distance(p, at) < 3f, $"moved to {p}");
            return;
        }

        Assert.Equal(1, net.Catches);
        Assert.InRange(p.X, Area.MinX, Area.MaxX);
        Assert.InRange(p.Z, Area.MinZ, Area.MaxZ);
        Assert.InRange(p.Y, Area.Height - 0.05f, Area.Height + 0.05f);
        Assert.True(rig.Body.Transform.Up.Y > 0.999f, $"up is {rig.Body.Transform.Up}");
        // The car's front points along +Z, so the area's heading of 90 must turn it a quarter to
        // face +X.
        Assert.True(Vector3.Dot(rig.Body.Transform.Forward, Vector3.UnitX) > 0.999f, $"facing {rig.Body.Transform.Forward}");

        // At rest but for one step of gravity.
        Assert.True(rig.Body.Velocity.Length() < 0.3f, $"velocity {rig.Body.Velocity}");
        Assert.True(rig.Body.AngularVelocity.Length() < 0.05f, $"spin {rig.Body.AngularVelocity}");
    }

    [Fact]
    public void Each_catch_draws_a_new_start_point_from_the_game_random_source()
    {
        using var rig = new CarRig();
        CarSafetyNet net = rig.CarObject.AddComponent<CarSafetyNet>();
        net.Floor = -25f;
        net.Area = Area;
        // Positions are compared exactly, so four entries mean four different draws. A fixed start
        // point, or a random source restarted for each catch, would leave fewer.
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            rig.Body.Transform.Position = new Vector3(0, -50, 0);
            // One step per fall must give exactly one catch. A second catch for the same fall
            // would spoil the count of 4.
            rig.Steps(1);
            seen.Add(rig.Body.Transform.Position);
        }

        Assert.Equal(4, net.Catches);
        Assert.Equal(4, seen.Count);
    }
}
