/*
 * Drives a car at full throttle and boost into a long static rail and checks its speed and heading
 * just after the hit. DriveInto builds the rail, runs until the forward speed collapses and hands
 * back the still live run with the speed just before impact. Each test then owns that run,
 * disposes it, and lets it go on for a fraction of a second before measuring.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Content.Tests.Cars;

/// <summary>A catalogue car driven flat out into a guard rail (a mesh face, as the maps build them) at a glance and head-on.</summary>
public sealed class CrashResponseTests
{
    private static (StraightLineRun Run, float ImpactKmh) DriveInto(float railAngleDegrees, float distance)
    {
        var run = new StraightLineRun(9);
        Vector3 p0 = run.Body.Position;

        // A rail 1.2 m high and 400 m long crossing the car's path at the angle, facing the car.
        float a = railAngleDegrees * MathF.PI / 180f;
        // The angle is taken from the car's path along +Z: 0 would run beside it, 20 gives roughly
        // (0.34, 0, 0.94), and 90 gives (1, 0, 0), straight across.
        var along = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Vector3 mid = p0 + new Vector3(0, 0, distance) - (along * 0f);
        Vector3 s = mid - (along * 200f), e = mid + (along * 200f);
        SceneObject rail = run.World.Create("rail");
        rail.Layer = Layers.Road;
        rail.Tag = "Street";
        Vector3 up = new(0, 1.2f, 0), down = new(0, -0.3f, 0);
        // The two triangles are listed again in reverse winding, so the rail has a face towards
        // either side.
        rail.AddComponent<MeshCollider>().SetMesh([s + down, e + down, e + up, s + up], [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);

        run.Hold(gas: true, boost: true);
        float before = 0f;
        run.RunUntil(
            () =>
            {
                // A hit is a loss of more than 15 km/h between two polls, so gentler changes just
                // update the stored speed. From 160, a reading of 144 counts and 146 does not. The
                // stored value is left alone on the hit, which keeps it the speed before impact.
                bool hit = run.Body.Velocity.Z * 3.6f < before - 15f;
                if (!hit)
                {
                    before = run.Body.Velocity.Z * 3.6f;
                }

                return hit;
            },
            30f);
        return (run, before);
    }

    [Fact]
    public void A_rail_hit_at_a_glance_keeps_a_good_part_of_the_speed_and_turns_the_car_along_the_rail()
    {
        (StraightLineRun run, float impact) = DriveInto(20f, 260f);
        using (run)
        {
            Assert.True(impact > 150f, $"hit the rail at only {impact:F0} km/h");
            run.Hold(gas: false);
            // The condition is never met, so the run lasts the whole half second.
            run.RunUntil(() => false, 0.5f);
            float kept = run.SpeedKmh;
            float heading = MathF.Atan2(run.Car.Transform.Forward.X, run.Car.Transform.Forward.Z) * 180f / MathF.PI;
            Assert.True(kept > 0.6f * impact, $"{kept:F0} km/h left of {impact:F0} half a second after the hit");
            Assert.True(MathF.Abs(heading) > 8f, $"the car still heads {heading:F1}° after glancing off a 20° rail");
        }
    }

    [Fact]
    public void A_head_on_hit_bounces_the_car_back_instead_of_pinning_it_to_the_wall()
    {
        (StraightLineRun run, float impact) = DriveInto(90f, 200f);
        using (run)
        {
            Assert.True(impact > 120f, $"hit the wall at only {impact:F0} km/h");
            run.RunUntil(() => false, 0.1f);
            // Negative Z is back the way it came; after a 120 km/h hit the car must be reversing
            // faster than 18 km/h, with the gas never released by this test.
            Assert.True(run.Body.Velocity.Z * 3.6f < -0.15f * impact, $"{run.Body.Velocity.Z * 3.6f:F0} km/h away from the wall after a {impact:F0} km/h hit");
        }
    }
}
