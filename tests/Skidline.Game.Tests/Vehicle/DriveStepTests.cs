/*
 * Tests the per-step driving logic of VehicleControl: gears, torque, brakes, steering, slip,
 * boost, dust and lights. A typical test lets the car settle, sets a state by writing
 * Body.Velocity, the car's fields or Hold, runs one or a few steps and reads the wheel colliders.
 * Because a step is 0.02 s, many expected values are exact and would change with the step length.
 * The longer drives at the start and end check ranges instead, for acceleration, braking,
 * stability and sliding. Velocity is often written right before a step, since physics changes it
 * in between.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Tests.Vehicle;

public sealed class DriveStepTests
{
    /// <summary>
    /// False for NaN and for both infinities, in any of the three components.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Copies the torques out at the moment of the call, in wheel order, leaving out wheels that
    /// are not driven.
    /// </summary>
    private static float[] DrivenTorques(VehicleControl car) =>
        car._carWheels.Where(w => w.IsDrivingWheel).Select(w => w.collider.MotorTorque).ToArray();

    [Fact]
    public void Full_gas_from_standstill_gives_2000_rpm_and_torque_2100_then_3990_then_5691()
    {
        using var rig = new CarRig();
        rig.Steps(60);
        Assert.Equal(0, rig.Car.currentGear);
        rig.Hold(gas: 1f);
        rig.Steps(1);
        Assert.Equal(1, rig.Car.currentGear);
        Assert.Equal(2000f, rig.Car.motorRPM);
        // The three values fit a blend that closes 10 % of the gap to 21000 per step: 0 + 2100,
        // then 2100 + 1890 = 3990, then 3990 + 1701 = 5691.
        Assert.All(DrivenTorques(rig.Car), t => Assert.Equal(2100f, t, 1));
        rig.Steps(1);
        Assert.All(DrivenTorques(rig.Car), t => Assert.Equal(3990f, t, 1));
        rig.Steps(1);
        Assert.All(DrivenTorques(rig.Car), t => Assert.Equal(5691f, t, 1));
        // Assert.All passes on an empty list, so this count makes sure the torque checks looked at
        // wheels. It also shows that both axles are driven by default.
        Assert.Equal(4, DrivenTorques(rig.Car).Length);
    }

    [Fact]
    public void The_car_accelerates_reaches_a_top_speed_and_stops_under_braking_without_NaN()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(gas: 1f);
        int to100 = rig.StepsUntil(() => rig.SpeedKmh >= 100f, 1000);
        // The allowed 1.5 to 8 s are 75 to 400 steps. A car that never gets to 100 km/h returns
        // 1000 steps, or 20 s, and fails here.
        Assert.InRange(to100 * 0.02f, 1.5f, 8f);
        rig.Steps(1500);
        float top = rig.SpeedKmh;
        rig.Steps(100);
        // After 30 s of full gas, two more seconds may change the speed by at most 3 km/h.
        // Otherwise the value taken as top speed was still rising.
        Assert.InRange(rig.SpeedKmh, top - 3f, top + 3f);
        Assert.InRange(top, 150f, 381f);
        Assert.True(rig.Body.Transform.Up.Y > 0.95f);

        // From 100 km/h the brake pedal stops the car.
        rig.Hold();
        rig.StepsUntil(() => rig.SpeedKmh <= 100f, 3000);
        Vector3 from = rig.Body.Position;
        // The pedal stops the car and then drives it backwards: the stop is where the forward motion ends.
        rig.Hold(brakePedal: 1f);
        rig.StepsUntil(() => Vector3.Dot(rig.Body.Velocity, rig.Body.Transform.Forward) < 0.3f, 1000);
        float distance = Vector3.Distance(from, rig.Body.Position);
        Assert.InRange(distance, 20f, 80f);
        Assert.True(Finite(rig.Body.Position) && float.IsFinite(rig.Car.motorRPM));
    }

    [Fact]
    public void At_the_forward_speed_limit_the_driven_wheels_get_no_torque_and_a_brake_of_2000()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(gas: 1f);
        rig.Steps(3);
        // Just over the limit: 105.5556 × 3.6 is 380.0002. The next line makes sure float rounding
        // has not put it below 380.
        rig.Body.Velocity = new Vector3(0, 0, 105.5556f);
        Assert.True(rig.Body.Velocity.Length() * 3.6f >= 380f);
        rig.Steps(1);
        Assert.True(rig.Car.speed >= 380f, $"{rig.Car.speed}");
        foreach (VehicleControl.WheelComponent w in rig.Car._carWheels)
        {
            // The expected values apply to wheels turning no faster than wantedRPM, so faster
            // wheels are passed over.
            if (Math.Abs(w.collider.Rpm) <= Math.Abs(rig.Car.wantedRPM))
            {
                Assert.Equal(0f, w.collider.MotorTorque);
                Assert.Equal(2000f, w.collider.BrakeTorque);
            }
        }
    }

    [Fact]
    public void The_brake_button_from_standstill_puts_the_automatic_in_reverse_and_drives_backwards()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(gas: 1f);
        // A short push puts the car in first gear. It then rolls to a stop and waits, which shows
        // that standing still alone does not select reverse.
        rig.Steps(2);
        rig.Hold();
        rig.StepsUntil(() => rig.SpeedKmh < 0.05f, 500);
        rig.Steps(40);
        Assert.Equal(1, rig.Car.currentGear);
        Assert.All(rig.Car.carLights.reverseLights, l => Assert.False(l.Enabled));

        rig.Hold(brakePedal: 1f);
        rig.Steps(1);
        // Gear 0 is reverse. The pedal that brakes in a forward gear now gives a positive accel,
        // while the torque on the driven wheels is zero or negative.
        Assert.Equal(0, rig.Car.currentGear);
        Assert.True(rig.Car.Backward);
        Assert.True(rig.Car.accel > 0f, "the brake pedal turns into drive in reverse");
        rig.Steps(100);
        float back = Vector3.Dot(rig.Body.Velocity, rig.Body.Transform.Forward);
        Assert.True(back < -2f, $"reversing at {back} m/s");
        Assert.All(rig.Car._carWheels.Where(w => w.IsDrivingWheel), w => Assert.True(w.collider.MotorTorque <= 0f));
    }

    [Fact]
    public void Reverse_lights_come_on_above_0_2_kmh_in_reverse()
    {
        using var rig = new CarRig(vc =>
        {
            var light = new Skidline.Engine.Rendering.Light();
            // The light has to be a component on the car and also be in the list, because the car
            // switches the lights in reverseLights.
            vc.SceneObject.AddComponent(light);
            vc.carLights.reverseLights.Add(light);
        });
        rig.Steps(30);
        rig.Hold(brakePedal: 1f);
        rig.StepsUntil(() => rig.SpeedKmh > 1f, 200);
        Assert.Equal(0, rig.Car.currentGear);
        var l = Assert.Single(rig.Car.carLights.reverseLights);
        Assert.True(l.Enabled);
        Assert.Equal(4f, l.Intensity);
    }

    [Fact]
    public void Reversing_faster_than_210_kmh_brakes()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(brakePedal: 1f);
        rig.Steps(5);
        Assert.Equal(0, rig.Car.currentGear);
        // -60 m/s is 216 km/h, just past the 210 limit. The speed reading is positive in reverse
        // too, as the check below shows.
        rig.Body.Velocity = new Vector3(0, 0, -60f);
        rig.Steps(1);
        Assert.True(rig.Car.speed > 210f);
        // At lower reversing speed the brake pedal is turned into positive drive. Past the limit
        // it stays negative and acts as a brake on all four wheels.
        Assert.True(rig.Car.accel < 0f, "the pedal keeps its sign");
        Assert.All(rig.Car._carWheels, w => Assert.Equal(30000f, w.collider.BrakeTorque));
    }

    [Fact]
    public void With_no_pedal_every_wheel_gets_the_idle_brake_and_slip_settles_by_speed()
    {
        using var rig = new CarRig();
        rig.Steps(200);
        Assert.Equal(0f, rig.Car.speed);
        Assert.All(rig.Car._carWheels, w => Assert.Equal(1000f, w.collider.BrakeTorque));
        Assert.InRange(rig.Car.slip, 0.009f, 0.03f);
        // Stiffness is the inverse of slip: a slip of 0.01 would give 250. Small changes in slip
        // near zero therefore change the grip strongly.
        Assert.Equal(2.5f / rig.Car.slip, rig.Car._carWheels[0].collider.ForwardFriction.Stiffness, 1);

        // Rolling under 100 km/h: toward 1.5.
        rig.Body.Velocity = new Vector3(0, 0, 15f);
        rig.Steps(2);
        float before = rig.Car.slip;
        rig.Steps(10);
        Assert.True(rig.Car.slip > before && rig.Car.slip < 1.5f);
    }

    [Theory]
    [InlineData(0.5f, 20f, 1f)]
    [InlineData(0.9f, 0f, 1f)]
    [InlineData(8f, 20f, 8f)]
    public void Steering_divides_by_speed_over_the_tuned_limit_and_a_limit_below_1_divides_by_1(float maxSteerAngle, float metresPerSecond, float divisor)
    {
        using var rig = new CarRig(tune: vc => vc.carSetting.maxSteerAngle = maxSteerAngle);
        rig.Steps(30);
        rig.Body.Velocity = new Vector3(0, 0, metresPerSecond);
        rig.Hold(steer: 0.5f);
        rig.Steps(2);

        VehicleControl.WheelComponent front = rig.Car._carWheels[0];
        // Front wheels have a maxSteer of 30, so half steering gives 15 with a divisor of 1 and
        // 1.875 with a divisor of 8.
        Assert.Equal(0.5f * front.maxSteer / divisor, front.collider.SteerAngle, 3);
        Assert.DoesNotContain(rig.World.LogSink.Entries, e => e.Level == Skidline.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_handbrake_brakes_the_rear_wheels_and_leaves_the_front_brakes_as_they_were()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Body.Velocity = new Vector3(0, 0, 20f);
        rig.Hold(steer: 0.5f);
        rig.Steps(3);
        // The front values are read before the handbrake is pulled, so the later checks compare
        // with what this run really had.
        float frontBrake = rig.Car._carWheels[0].collider.BrakeTorque;
        float frontSteer = rig.Car._carWheels[0].collider.SteerAngle;
        rig.Car.brake = true;
        rig.Hold();
        rig.Steps(1);
        // Wheels 2 and 3 are the rear pair, as the wheels are ordered front left, front right,
        // rear left, rear right.
        Assert.Equal(30000f, rig.Car._carWheels[2].collider.BrakeTorque);
        Assert.Equal(30000f, rig.Car._carWheels[3].collider.BrakeTorque);
        Assert.Equal(frontBrake, rig.Car._carWheels[0].collider.BrakeTorque);

        // Steering follows with the slow blend: 2 % of the way to straight.
        Assert.Equal(frontSteer * 0.98f, rig.Car._carWheels[0].collider.SteerAngle, 3);
    }

    [Fact]
    public void Four_airborne_wheels_push_the_car_down_with_20000_N_and_hang_at_full_travel()
    {
        using var rig = new CarRig(ground: false, drag: 0f, at: new Vector3(0, 100, 0));
        rig.Body.UseGravity = false;
        rig.Steps(3);
        // Comparing two neighbouring steps cancels whatever speed the first three built up. With
        // gravity and drag off, the difference of about -0.267 m/s comes from the push alone.
        float vy = rig.Body.Velocity.Y;
        rig.Steps(1);

        // 20 kN on 1500 kg for one 0.02 s step.
        Assert.Equal(-20000f / 1500f * 0.02f, rig.Body.Velocity.Y - vy, 3);
        foreach (VehicleControl.WheelComponent w in rig.Car._carWheels)
        {
            // Full travel is 0.15 below the wheel's start height.
            Assert.Equal(w.startPos.Y - 0.15f, w.wheel.LocalPosition.Y, 4);
        }
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.19f, true)]
    public void Boost_needs_steering_below_0_2(float steer, bool boosts)
    {
        using var rig = new CarRig();
        rig.Steps(60);
        rig.Car.currentGear = 3;
        rig.Car.shift = true;
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Hold(gas: 1f, steer: steer);
        rig.Steps(2);
        // The boost store starts at 100, so any value below that means boost was used. Steering of
        // exactly 0.2 blocks it, so the limit itself is excluded.
        Assert.Equal(boosts, rig.Car.powerShift < 100f);
    }

    [Fact]
    public void Boost_drains_40_dt_per_step_refills_20_dt_and_rearms_only_above_98()
    {
        using var rig = new CarRig();
        rig.Steps(60);
        VehicleControl car = rig.Car;
        car.currentGear = 3;
        // Manual gears keep the car in third, so an automatic shift can't disturb the boost values
        // measured below.
        car.carSetting.automaticGear = false;
        car.NeutralGear = false;
        car.shift = true;
        rig.Hold(gas: 1f);
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(2);
        float p0 = car.powerShift;
        // The car is put back to 90 km/h before each measured step, so its own acceleration does
        // not change the conditions.
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(1);
        // 40 × 0.02 is 0.8 for the whole step, shared by the visits to the four wheels.
        Assert.Equal(p0 - (40f * 0.02f), car.powerShift, 3);
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);

        // Emptied in the first wheel visit; the later visits of the same step already refill.
        car.powerShift = 0.1f;
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(2);
        Assert.False(car.shiftmotor);
        // A full step refills 0.4. The second of these two steps gives that much, so the first one
        // left 0.2 after running empty.
        Assert.Equal(0.6f, car.powerShift, 3);

        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(1);
        Assert.Equal(0.6f + (20f * 0.02f), car.powerShift, 3);

        car.powerShift = 97f;
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(1);
        Assert.False(car.shiftmotor);
        // At 97.4 the store is nearly full and boost is still off, though shift and gas are held.
        // Starting from 98, the next step arms it again. The gap keeps an emptied boost from
        // flickering on and off.
        Assert.Equal(97.4f, car.powerShift, 3);

        car.powerShift = 98f;
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(1);
        Assert.True(car.shiftmotor);
    }

    [Fact]
    public void Wheel_dust_objects_are_made_once_per_wheel_on_first_contact_and_kept()
    {
        var dust = new Skidline.Engine.Scenes.Template("Dust", o => o.AddComponent<Skidline.Engine.Rendering.ParticleSystem>());
        using var rig = new CarRig(vc =>
        {
            vc.carParticles.brakeParticlePerfab = dust;
            vc.carSetting.hitGround = [new VehicleControl.HitGround { tag = "Street", grounded = true, brakeColor = new(0.5f, 0.4f, 0.3f, 1f) }];
        });
        rig.Steps(20);
        // A copy of the references, so the later comparison would notice a dust object that was
        // replaced. Comparing the live collection with itself would prove nothing.
        SceneObject?[] first = rig.Car.Particle.ToArray();
        Assert.All(first, p =>
        {
            Assert.NotNull(p);
            Assert.Equal("WheelParticle", p!.Name);
            Assert.Equal(14, p.Layer);
            Assert.Same(rig.CarObject.Transform, p.Transform.Parent);
            Assert.Equal(50f, p.GetComponent<Skidline.Engine.Audio.AudioSource>()!.MaxDistance);
        });

        // On a "grounded" surface above 5 km/h the dust runs.
        rig.Hold(gas: 1f);
        // 1.2 s of full gas takes the car past the 5 km/h that the dust needs.
        rig.Steps(60);
        Assert.Equal(first, rig.Car.Particle);
        var ps = first[2]!.GetComponent<Skidline.Engine.Rendering.ParticleSystem>()!;
        Assert.True(ps.EmissionEnabled);
        Assert.Equal(0.5f, ps.StartColor.R);
    }

    [Fact]
    public void The_taillights_glow_while_braking()
    {
        using var rig = new CarRig(vc =>
        {
            SceneObject lamp = vc.Runtime.CreateObject("taillights", vc.Transform);
            lamp.AddComponent<Skidline.Engine.Rendering.MeshFilter>();
            // The lamp needs a renderer with a material, because the car takes taillightsMaterial
            // from it and writes the glow there.
            vc._taillights.taillightsRend = lamp.AddComponent<Skidline.Engine.Rendering.MeshRenderer>();
            vc._taillights.taillightsRend.SharedMaterial = new Skidline.Engine.Rendering.Material();
            vc._taillights.taillightsIntensity = 2f;
        });
        rig.Steps(5);
        Assert.NotNull(rig.Car.taillightsMaterial);
        Assert.Equal(0f, rig.Car.taillightsMaterial!.GetColor("_EmissionColor").R);
        rig.Car.brake = true;
        rig.Steps(1);
        Assert.True(rig.Car.taillightsMaterial.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.8f * 2f, rig.Car.taillightsMaterial.GetColor("_EmissionColor").R, 4);
        // The intensity scales the whole colour, alpha included: red is 0.8 × 2 = 1.6 and alpha 1
        // × 2 = 2.
        Assert.Equal(2f, rig.Car.taillightsMaterial.GetColor("_EmissionColor").A, 4);
    }

    [Fact]
    public void The_car_stays_on_its_wheels_at_100_kmh_with_full_steering()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(gas: 1f);
        rig.StepsUntil(() => rig.SpeedKmh >= 100f, 1000);
        rig.Hold(gas: 1f, steer: 1f);
        float minUp = 1f;
        for (int i = 0; i < 250; i++)
        {
            rig.Steps(1);
            // Keeps the worst tilt of the whole 5 s, so a car that nearly rolls over and recovers
            // still fails. An up.y of 0.8 is a tilt of about 37 degrees.
            minUp = Math.Min(minUp, rig.Body.Transform.Up.Y);
            Assert.True(Finite(rig.Body.Position));
        }

        Assert.True(minUp > 0.8f, $"tilted to up.y {minUp}");
    }

    [Fact]
    public void The_handbrake_with_gas_slides_the_car()
    {
        using var rig = new CarRig();
        rig.Steps(30);
        rig.Hold(gas: 1f);
        rig.StepsUntil(() => rig.SpeedKmh >= 80f, 1000);
        rig.Hold(gas: 1f, steer: 0.7f);
        rig.Car.brake = true;
        float maxSlide = 0f;
        for (int i = 0; i < 75; i++)
        {
            rig.Steps(1);
            Vector3 v = rig.Body.Velocity;
            Vector3 f = rig.Body.Transform.Forward;
            // Near standstill the direction of travel means little, and normalising a zero vector
            // gives NaN. Slow steps are therefore left out of the measurement.
            if (v.Length() > 3f)
            {
                // The angle between where the car moves and where it points. Rounding can push the
                // dot product slightly past 1, where Acos returns NaN, so it is clamped first.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), f), -1f, 1f)) * 180f / MathF.PI;
                maxSlide = Math.Max(maxSlide, angle);
            }
        }

        // Normal rolling brings slip toward 1.5, so a value above that shows that the handbrake
        // with gas raised it.
        Assert.True(rig.Car.slip > 1.5f, $"slip {rig.Car.slip}");
        Assert.True(maxSlide > 15f, $"body slip angle {maxSlide}°");
        Assert.True(Finite(rig.Body.Position));
    }
}
