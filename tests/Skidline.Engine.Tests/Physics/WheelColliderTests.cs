/*
 * Drives a four-wheeled test car through settling, acceleration, braking, sliding and parking, and
 * checks that the wheel colliders behave plausibly and stay finite. A test creates a PhysicsWorld,
 * usually with ground, puts a WheelRig in it, sets torque, brake and steering through Drive, and
 * then advances the simulation with Steps. Inputs stay on the wheels until they are set again, so
 * one Drive call covers the steps after it. Most scenarios first let the car settle under a light
 * brake, because measurements taken during the drop would include suspension bounce. The friction
 * curve is tested alone, without a world.
 */
using System.Numerics;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Tests.Physics;

public sealed class WheelColliderTests
{
    [Fact]
    public void A_car_settles_on_its_springs_at_the_target_position_and_shares_its_weight()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var rig = new WheelRig(w, new Vector3(0, 0.1f, 0));
        rig.Drive(0f, 1000f);
        w.Steps(150);
        foreach (WheelCollider wc in rig.Wheels)
        {
            Assert.True(wc.IsGrounded);
            // The rig's spring target is 0.85 of a 0.15 m travel, so the rest compression is about
            // 0.1275 m.
            Assert.Equal(0.85f * 0.15f, wc.Compression, 2);
            // A quarter of the 1500 kg body. At 9.81 m/s² that weighs about 3679 N, which the
            // force range below brackets.
            Assert.Equal(375f, wc.SprungMass, 0);
            Assert.True(wc.GetGroundHit(out WheelHit hit));
            Assert.Equal("ground", hit.Collider.SceneObject.Name);
            Assert.InRange(hit.Force, 3400f, 4000f);
        }

        Assert.True(rig.Body.Velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.67f)]
    [InlineData(25f)]
    [InlineData(250f)]
    public void The_wheels_stay_stable_at_any_stiffness_under_full_torque_braking_and_steering(float stiffness)
    {
        using var w = new PhysicsWorld();
        w.Ground(2000f);
        var rig = new WheelRig(w, new Vector3(0, 0.1f, 0), stiffness);
        rig.Drive(0f, 1000f);
        w.Steps(50);

        // Full gas with torque building to the game's 21 kN·m per wheel, then steering, then full brakes.
        float torque = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Torque climbs 2100, 3990, 5691 and so on, closing in on 21000, where 2100 + 0.9 ×
            // 21000 gives 21000 again.
            torque = Math.Min(21000f, 2100f + (0.9f * torque));
            rig.Drive(torque, 0f, steer: i > 75 ? 20f : 0f);
            w.Steps(1);
            // Checked after each step so that a failure names the step at which the simulation
            // blew up.
            Assert.True(rig.AllFinite(), $"step {i}");
        }

        float moving = rig.SpeedKmh;
        Assert.True(moving > 30f, $"{moving} km/h");
        rig.Drive(0f, 30000f);
        w.Steps(400);
        Assert.True(rig.AllFinite());
        Assert.True(rig.SpeedKmh < 1f, $"still {rig.SpeedKmh} km/h");
        Assert.True(rig.Body.Transform.Up.Y > 0.9f, "on its wheels");
    }

    [Fact]
    public void Wheels_spin_up_in_the_air_and_the_brake_stops_them()
    {
        using var w = new PhysicsWorld();
        var rig = new WheelRig(w, new Vector3(0, 50f, 0));
        rig.Body.UseGravity = false;
        rig.Drive(100f, 0f);
        w.Steps(10);
        Assert.All(rig.Wheels, wc => Assert.False(wc.IsGrounded));
        Assert.True(rig.Wheels[0].Rpm > 100f);
        rig.Drive(0f, 30000f);
        w.Steps(2);
        // Exactly zero: the strong brake has to stop the wheel at rest and not push it into
        // reverse.
        Assert.Equal(0f, rig.Wheels[0].Rpm);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2500f)]
    [InlineData(12000f)]
    public void Locked_wheels_slide_at_full_slip_whatever_the_motor_pushes_against_the_brake(float motor)
    {
        using var w = new PhysicsWorld();
        w.Ground(2000f);
        var rig = new WheelRig(w, new Vector3(0, 0.1f, 0), stiffness: 1.67f);
        rig.Drive(0f, 1000f);
        w.Steps(50);
        // 27.8 m/s is about 100 km/h. The wheels get the matching spin, v / r, so they start out
        // rolling without slip and the brake has to lock them.
        rig.Body.Velocity = new Vector3(0, 0, 27.8f);
        foreach (WheelCollider wc in rig.Wheels)
        {
            wc.AngularVelocity = 27.8f / wc.Radius;
        }

        rig.Drive(motor, 30000f);
        w.Steps(25);
        Assert.All(rig.Wheels, wc => Assert.Equal(0f, wc.Rpm));
        Assert.All(rig.Wheels, wc => Assert.True(wc.GetGroundHit(out WheelHit hit) && hit.ForwardSlip > 0.99f, $"slip {hit.ForwardSlip}"));

        // Locked tyres at the curve's value for full slip: about 0.9 g, and the same with or without the motor.
        float v0 = rig.Body.Velocity.Z;
        w.Steps(25);
        // 25 steps last 0.5 s. The first 25 steps after braking are left out, so only the fully
        // locked slide is measured.
        float decel = (v0 - rig.Body.Velocity.Z) / 0.5f;
        Assert.InRange(decel, 8f, 10f);
    }

    [Fact]
    public void A_braked_car_holds_on_a_slope()
    {
        using var w = new PhysicsWorld();
        var slope = w.World.Create("slope");
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathF.PI / 180f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var rig = new WheelRig(w, new Vector3(0, 1.2f, 0), stiffness: 250f);
        // The body is tilted like the slope so that all four wheels meet it together.
        rig.Body.Transform.Rotation = slope.Transform.Rotation;
        rig.Drive(0f, 1000f);
        w.Steps(100);
        // The position is taken after settling, so only creep during the next 100 steps counts.
        Vector3 p = rig.Body.Position;
        w.Steps(100);
        Assert.True(Vector3.Distance(p, rig.Body.Position) < 0.02f, $"crept {Vector3.Distance(p, rig.Body.Position)} m");
    }

    [Fact]
    public void The_friction_curve_rises_to_its_extremum_then_eases_to_its_asymptote()
    {
        var c = new WheelFrictionCurve { ExtremumSlip = 2, ExtremumValue = 1, AsymptoteSlip = 20, AsymptoteValue = 5000, Stiffness = 1 };
        Assert.Equal(0f, c.Evaluate(0f));
        // Half the extremum slip already gives 0.75, above the 0.5 of a straight line.
        Assert.Equal(0.75f, c.Evaluate(1f), 4);
        Assert.Equal(1f, c.Evaluate(2f), 4);
        // Only the size of the slip matters, not its sign.
        Assert.Equal(1f, c.Evaluate(-2f), 4);
        // Past the asymptote slip the value is held, not extrapolated.
        Assert.Equal(5000f, c.Evaluate(25f));
        Assert.InRange(c.Evaluate(11f), 1f, 5000f);
    }
}
