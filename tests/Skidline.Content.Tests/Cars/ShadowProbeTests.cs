/*
 * Checks the ray that places the player's car shadow, first where it starts and points on a car
 * just created, then what it measures once the car has come to rest.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Shadows;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

public class ShadowProbeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(59)]
    public void The_player_shadow_probe_looks_down_from_the_car_not_from_the_shadow_it_moves(int index)
    {
        using var w = new TestWorld();
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], new Vector3(3, 0, 4), Quaternion.CreateFromYawPitchRoll(1f, 0, 0));
        RaycastShadowPlayer probe = car.GetComponentInChildren<RaycastShadowPlayer>(includeInactive: true)!;
        Transform origin = probe.RaycastOriginMain!;

        // Were the origin a child of the probe, each move of the shadow would shift the start of
        // the next ray.
        Assert.False(origin.IsChildOf(probe.Transform));
        // A dot product above 0.999 keeps the ray within about 2.6 degrees of straight down.
        Assert.True(Vector3.Dot(origin.Forward, -Vector3.UnitY) > 0.999f, $"forward {origin.Forward}");
        Assert.InRange(origin.Position.Y, 0.02f, 0.3f); // within the probe's 0.4 m of the ground, where the shadow is full
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(37)]
    [InlineData(59)]
    public void A_car_at_rest_has_its_full_shadow_on_the_ground_under_it(int index)
    {
        // The constructor already runs 50 frames, one second, to settle the car, so no step is
        // taken here.
        using var run = new StraightLineRun(index);
        SceneObject car = run.Car.SceneObject;
        RaycastShadowPlayer probe = car.GetComponentInChildren<RaycastShadowPlayer>(includeInactive: true)!;

        Assert.Equal(0.6f, probe.shadowAlpha);
        Assert.InRange(probe.hitDistance, 0.01f, 0.39f);
        Assert.InRange(probe.Transform.Position.Y, 0.005f, 0.1f);
    }
}
