/*
 * Tests the input chain from pointer, keyboard and gamepad through DriveButton and DriveButtons to
 * the car. A button moves its value over time, DriveButtons collects the four values, and
 * DesktopDriveControls feeds the same buttons from keys and a pad. The first two tests need only a
 * bare world; the others use a CarRig to see the values reach the car.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Vehicle;

public sealed class DriveButtonTests
{
    [Fact]
    public void A_pressed_button_ramps_up_by_sensitivity_and_falls_by_gravity()
    {
        using var w = new TestWorld();
        w.Runtime.Time.TargetFrameRate = 50;
        DriveButton b = w.Create("gas").AddComponent<DriveButton>();
        b.sensitivity = 2f;
        b.OnPointerDown();
        w.Frames(10);
        // Ten frames of 0.02 s at 2 per second give 0.4. Thirty more would add 1.2, so the exact 1
        // below shows the upper clamp.
        Assert.Equal(0.4f, b.input, 3);
        w.Frames(30);
        Assert.Equal(1f, b.input);
        b.OnPointerUp();
        w.Frames(5);
        // Five frames are 0.1 s, so a drop of 0.5 means the default gravity is 5 per second. Ten
        // more frames would go below zero, and the value has to stop at 0.
        Assert.Equal(0.5f, b.input, 3);
        w.Frames(10);
        Assert.Equal(0f, b.input);
    }

    [Fact]
    public void A_disabled_button_reads_0_and_a_missing_one_too()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create("buttons");
        DriveButtons bs = o.AddComponent<DriveButtons>();
        DriveButton gas = w.Create("gas").AddComponent<DriveButton>();
        bs.gasButton = gas;
        gas.OnPointerDown();
        w.Frames(30);
        Assert.True(bs.gasInput > 0.3f);
        // The pointer is still down at this point. Disabling has to clear the press as well as the
        // value, otherwise the button would carry on when enabled again.
        gas.Enabled = false;
        w.Frames(1);
        Assert.Equal(0f, gas.input);
        Assert.False(gas.pressing);
        Assert.Equal(0f, bs.gasInput);
        // The brake button was never assigned, so DriveButtons has to accept a null button and
        // read it as 0.
        Assert.Equal(0f, bs.brakeInput);
    }

    [Fact]
    public void Keys_drive_the_same_buttons_and_space_and_left_shift_hold_handbrake_and_boost()
    {
        using var rig = new CarRig();
        DesktopDriveControls keys = rig.Buttons.SceneObject.AddComponent<DesktopDriveControls>();
        foreach (DriveButton b in new[] { rig.Buttons.gasButton!, rig.Buttons.leftButton!, rig.Buttons.rightButton!, rig.Buttons.brakeButton! })
        {
            // Lets a button rise by 20 in one frame, so it reaches 1 at once and the ramp plays no
            // part in this test.
            b.sensitivity = 1000f;
        }

        InputState input = rig.Runtime.Input;
        input.PressKey(Key.Up);
        input.PressKey(Key.A);
        input.PressKey(Key.Space);
        input.PressKey(Key.LeftShift);
        rig.Steps(4);
        Assert.Equal(1f, rig.Buttons.gasInput);
        Assert.Equal(1f, rig.Buttons.leftInput);
        Assert.Equal(0f, rig.Buttons.rightInput);
        Assert.True(rig.Car.brake);
        Assert.True(rig.Car.shift);
        // Steering left is negative. The left key is never released in this test; only gas,
        // handbrake and boost are let go below.
        Assert.Equal(-1f, rig.Car.steer);

        input.ReleaseKey(Key.Space);
        input.ReleaseKey(Key.LeftShift);
        input.ReleaseKey(Key.Up);
        input.PressKey(Key.S);
        rig.Steps(3);
        Assert.False(rig.Car.brake);
        Assert.False(rig.Car.shift);
        Assert.Equal(0f, rig.Buttons.gasInput);
        Assert.Equal(1f, rig.Buttons.brakeInput);
    }

    [Fact]
    public void A_gamepad_feeds_triggers_and_stick_as_analog_pedals_and_steering()
    {
        using var rig = new CarRig();
        rig.Buttons.SceneObject.AddComponent<DesktopDriveControls>();
        GamepadState pad = rig.Runtime.Input.Gamepad(0);
        // Reflection marks the pad as connected before any axis is set, so the controls find a
        // plugged-in pad on the first step.
        typeof(GamepadState).GetProperty(nameof(GamepadState.Connected))!.SetValue(pad, true);
        pad.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        pad.SetAxis(GamepadAxis.LeftX, 1f);
        pad.SetButton(GamepadButton.A, true);
        rig.Steps(3);
        Assert.Equal(0.6f, rig.Buttons.gasInput, 2);
        Assert.Equal(1f, rig.Buttons.rightInput, 2);
        Assert.True(rig.Car.brake);
        pad.SetAxis(GamepadAxis.LeftX, 0.1f);
        rig.Steps(30);
        // A stick at 0.1 must count as centred. The expected value is exactly 0, not a small
        // steering input.
        Assert.Equal(0f, rig.Buttons.rightInput);
    }
}
