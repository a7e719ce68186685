/*
 * Checks the gearbox and the choice of driven axles on a car rig, for both manual and automatic
 * shifting. Stored settings are written through the rig's before callback, so they are in place
 * for the car to pick up. Gear 0 covers both neutral and reverse, and only NeutralGear tells them
 * apart, which is why many checks compare the two as a pair. Delays are expressed in physics steps
 * of 0.02 s.
 */
using System.Numerics;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Tests.Vehicle;

public sealed class TransmissionTests
{
    private static CarRig Manual() => new(before: rt => rt.Settings.SetInt(VehicleControl.AutomaticGearKey, 0));

    [Fact]
    public void A_manual_gearbox_starts_in_neutral_and_takes_a_second_upshift_only_after_half_a_second()
    {
        using CarRig rig = Manual();
        VehicleControl car = rig.Car;
        Assert.False(car.carSetting.automaticGear);
        Assert.True(car.NeutralGear);
        Assert.Equal(0, car.currentGear);

        rig.Steps(5);
        car.ShiftUp();
        Assert.Equal((1, false), (car.currentGear, car.NeutralGear));
        Assert.True(car.isShifting);
        // 20 steps are 0.4 s, so this press is dropped. Six more steps make 0.52 s since the first
        // upshift and the next press counts, which also shows that a dropped press does not
        // restart the wait.
        rig.Steps(20);
        car.ShiftUp();
        Assert.Equal(1, car.currentGear);
        rig.Steps(6);
        car.ShiftUp();
        Assert.Equal(2, car.currentGear);
        // The shifting flag outlasts the press itself but has cleared by 0.3 s after it.
        rig.Steps(15);
        Assert.False(car.isShifting);
    }

    [Fact]
    public void A_manual_gearbox_goes_down_from_first_to_neutral_to_reverse_and_no_further()
    {
        using CarRig rig = Manual();
        VehicleControl car = rig.Car;
        rig.Steps(2);
        car.ShiftUp();
        rig.Steps(30);
        car.ShiftDown();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear));
        car.ShiftDown();
        Assert.True(car.NeutralGear, "within 0.05 s the second press is dropped");
        // Three steps are 0.06 s, just past the 0.05 s lock between downshifts, so each following
        // press is really handled and not dropped.
        rig.Steps(3);
        car.ShiftDown();
        Assert.Equal((0, false), (car.currentGear, car.NeutralGear));
        rig.Steps(3);
        // Reverse is the end of the line: the press is late enough to count, yet gear and neutral
        // flag stay as they are.
        car.ShiftDown();
        Assert.Equal((0, false), (car.currentGear, car.NeutralGear));

        // From reverse the manual box goes up into neutral first.
        rig.Steps(3);
        car.ShiftUp();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear));
    }

    [Fact]
    public void The_automatic_shifts_up_above_4800_rpm_at_most_every_half_second_until_top_gear()
    {
        using var rig = new CarRig(ground: false, at: new Vector3(0, 500, 0));
        // Without ground or gravity the car simply floats, so wheel contact plays no part in the
        // engine speed.
        rig.Body.UseGravity = false;
        VehicleControl car = rig.Car;
        rig.Hold(gas: 1f);
        var changes = new List<(int Step, int Gear)>();
        for (int i = 0; i < 200; i++)
        {
            int before = car.currentGear;
            // The rpm is forced again before every step, since the simulation may change it during
            // the step. 4801 is just one above the shift line.
            car.motorRPM = 4801f;
            rig.Steps(1);
            if (car.currentGear != before)
            {
                changes.Add((i, car.currentGear));
            }
        }

        Assert.Equal([1, 2, 3, 4, 5], changes.Select(c => c.Gear));
        // The loop starts at the third change, so only gaps between later upshifts are measured
        // and the engagement of first gear is left out. 25 steps are 0.5 s, and 26 allows for the
        // timer running out one step late.
        for (int i = 2; i < changes.Count; i++)
        {
            Assert.InRange(changes[i].Step - changes[i - 1].Step, 25, 26);
        }
    }

    [Fact]
    public void The_automatic_never_shifts_up_at_4800_rpm_or_below_and_not_with_the_handbrake()
    {
        using var rig = new CarRig(ground: false, at: new Vector3(0, 500, 0));
        rig.Body.UseGravity = false;
        VehicleControl car = rig.Car;
        rig.Hold(gas: 1f);
        rig.Steps(3);
        Assert.Equal(1, car.currentGear);
        // 60 steps are 1.2 s, more than twice the half-second lock, so the lock cannot be what
        // holds the gear. Exactly 4800 must not shift, as the limit is exclusive.
        for (int i = 0; i < 60; i++)
        {
            car.motorRPM = 4800f;
            rig.Steps(1);
        }

        // With the handbrake on, even 5500 rpm, well above the line, has to leave the car in
        // first.
        car.brake = true;
        for (int i = 0; i < 60; i++)
        {
            car.motorRPM = 5500f;
            rig.Steps(1);
        }

        Assert.Equal(1, car.currentGear);
    }

    [Fact]
    public void Toggling_the_gearbox_stores_it_and_an_automatic_leaves_neutral()
    {
        using CarRig rig = Manual();
        VehicleControl car = rig.Car;
        Assert.True(car.NeutralGear);
        car.ToggleAutomaticGear();
        Assert.True(car.carSetting.automaticGear);
        Assert.False(car.NeutralGear);
        // The default of -1 tells a value that was never stored from a stored 0, which matters for
        // the check after the second toggle.
        Assert.Equal(1, rig.Runtime.Settings.GetInt(VehicleControl.AutomaticGearKey, -1));

        rig.Hold(gas: 1f);
        rig.Steps(5);
        Assert.Equal(1, car.currentGear);
        Assert.True(car._carWheels[0].collider.MotorTorque > 0f);

        car.ToggleAutomaticGear();
        Assert.Equal(0, rig.Runtime.Settings.GetInt(VehicleControl.AutomaticGearKey, -1));
    }

    /// <summary>
    /// Mode 0 drives both axles, 1 the rear and 2 the front. An unknown value such as 7 falls back
    /// to 0, both in the wheels and in the choice the car reports.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(7, true, true)]
    public void The_stored_drive_train_picks_the_driven_axles(int mode, bool front, bool rear)
    {
        using var rig = new CarRig(before: rt => rt.Settings.SetInt(VehicleControl.DriveTrainKey, mode));
        rig.Steps(1);
        VehicleControl car = rig.Car;
        // The wheel list holds the front pair first, then the rear pair.
        Assert.Equal([front, front, rear, rear], car._carWheels.Select(w => w.IsDrivingWheel));
        Assert.Equal(mode is >= 0 and <= 2 ? mode : 0, car._wheelTypeChoise);
    }

    [Fact]
    public void Rear_drive_on_a_front_drive_template_drives_the_rear_wheels()
    {
        // The template switches its rear drive off while the stored mode asks for it. The stored
        // mode has to win, and torque must actually reach the rear wheels, not just the flag.
        using var rig = new CarRig(
            vc => vc.carWheels.wheels.rearWheelDrive = false,
            before: rt => rt.Settings.SetInt(VehicleControl.DriveTrainKey, 1));
        rig.Steps(1);
        Assert.Equal([false, false, true, true], rig.Car._carWheels.Select(w => w.IsDrivingWheel));
        rig.Hold(gas: 1f);
        rig.Steps(3);
        Assert.True(rig.Car._carWheels[2].collider.MotorTorque > 0f);
        Assert.Equal(0f, rig.Car._carWheels[0].collider.MotorTorque);
    }

    // A gear whose rpm right after an up-shift lies below the down-shift line would bounce straight back.
    [Theory]
    [InlineData(new[] { -6f, 6f, 4.2f, 3.6f, 3f, 2.4f })]
    [InlineData(new[] { -6f, 6.2f, 4.6f, 3.8f, 3.1f, 2.6f, 2.2f })]
    [InlineData(new[] { -5.5f, 5.5f, 3.8f, 2.9f, 2.3f })]
    public void Full_throttle_on_the_flat_only_ever_shifts_up(float[] gears)
    {
        // Entry 0 is the negative reverse ratio and the forward gears follow in falling order, so
        // the three sets have five, six and four forward gears.
        using var rig = new CarRig(tune: vc => vc.carSetting.gears = gears);
        VehicleControl car = rig.Car;
        rig.Hold(gas: 1f);
        var sequence = new List<int> { car.currentGear };
        // 1500 steps are 30 s of driving. Only changes are recorded, so a single downshift shows
        // up as a falling pair.
        for (int i = 0; i < 50 * 30; i++)
        {
            rig.Steps(1);
            if (car.currentGear != sequence[^1])
            {
                sequence.Add(car.currentGear);
            }
        }

        Assert.True(sequence.Zip(sequence.Skip(1)).All(p => p.Second > p.First), "gears: " + string.Join(" ", sequence));
        // Without this a car stuck in a low gear would pass the check above.
        Assert.True(sequence[^1] >= 3, "gears: " + string.Join(" ", sequence));
    }
}
