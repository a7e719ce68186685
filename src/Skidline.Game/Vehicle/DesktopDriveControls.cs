using Skidline.Engine.Core;
using Skidline.Engine.Input;

namespace Skidline.Game.Vehicle;

/// <summary>
/// Keyboard and gamepad feeding the same driving buttons the screen has, so the drive step sees the same
/// inputs: W/Up gas, S/Down brake and reverse, A/D or Left/Right steer, Space handbrake, Left Shift boost;
/// a gamepad's right and left triggers, left stick, A (handbrake) and X (boost).
/// </summary>
public sealed class DesktopDriveControls : Component
{
    /// <summary>Stick travel ignored around the centre.</summary>
    public const float StickDeadZone = 0.15f;

    private bool _handbrakeHeld;
    private bool _boostHeld;
    private float _nextCarLookup;

    public DriveButtons? Buttons { get; set; }

    /// <summary>The car the handbrake and boost go to; found when not set (the player's driven car).</summary>
    public VehicleControl? Car { get; set; }

    protected override void Update()
    {
        InputState input = Input;
        GamepadState pad = input.Gamepad(0);
        bool padOn = pad.Connected;
        float stick = padOn ? pad.Axis(GamepadAxis.LeftX) : 0f;
        stick = MathF.Abs(stick) < StickDeadZone ? 0f : (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone);

        DriveButtons? b = Buttons.IsAlive() ? Buttons : Buttons = GetComponent<DriveButtons>();
        if (b is not null)
        {
            Feed(b.gasButton, input.GetKey(Key.W) || input.GetKey(Key.Up) || (padOn && pad.Button(GamepadButton.DpadUp)), padOn ? pad.Axis(GamepadAxis.RightTrigger) : 0f);
            Feed(b.brakeButton, input.GetKey(Key.S) || input.GetKey(Key.Down) || (padOn && pad.Button(GamepadButton.DpadDown)), padOn ? pad.Axis(GamepadAxis.LeftTrigger) : 0f);
            Feed(b.leftButton, input.GetKey(Key.A) || input.GetKey(Key.Left) || (padOn && pad.Button(GamepadButton.DpadLeft)), Math.Max(0f, -stick));
            Feed(b.rightButton, input.GetKey(Key.D) || input.GetKey(Key.Right) || (padOn && pad.Button(GamepadButton.DpadRight)), Math.Max(0f, stick));
        }

        bool handbrake = input.GetKey(Key.Space) || (padOn && pad.Button(GamepadButton.A));
        bool boost = input.GetKey(Key.LeftShift) || (padOn && pad.Button(GamepadButton.X));
        if (handbrake == _handbrakeHeld && boost == _boostHeld)
        {
            return;
        }

        VehicleControl? car = FindCar();
        if (car is null)
        {
            return;
        }

        // Written only when a key changes, so the on-screen buttons and the panel keep their say.
        if (handbrake != _handbrakeHeld && car.ActiveControl)
        {
            car.brake = handbrake;
        }

        if (boost != _boostHeld && car.ActiveControl)
        {
            car.shift = boost;
        }

        _handbrakeHeld = handbrake;
        _boostHeld = boost;
    }

    private static void Feed(DriveButton? button, bool held, float analog)
    {
        if (button is null)
        {
            return;
        }

        button.KeyHeld = held;
        button.Analog = analog;
    }

    private VehicleControl? FindCar()
    {
        if (Car.IsAlive() && Car.IsPlayerCar)
        {
            return Car;
        }

        if (Time.UnscaledTime < _nextCarLookup)
        {
            return null;
        }

        _nextCarLookup = Time.UnscaledTime + 0.5f;
        foreach (VehicleControl v in Runtime.FindObjectsOfType<VehicleControl>())
        {
            if (v.IsPlayerCar)
            {
                Car = v;
                return v;
            }
        }

        return null;
    }
}
