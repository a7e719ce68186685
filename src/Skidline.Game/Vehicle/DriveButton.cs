using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle;

/// <summary>
/// One on-screen pedal or steering button: its input ramps up by <see cref="sensitivity"/> per second while
/// pressed and falls by <see cref="gravity"/> per second otherwise. Keys and gamepads press it too.
/// </summary>
public sealed class DriveButton : Component
{
    public float input;
    public float sensitivity = 1f;
    public float gravity = 5f;
    public bool pressing;

    /// <summary>Held by a key or gamepad button (the desktop controls).</summary>
    public bool KeyHeld { get; set; }

    /// <summary>An analog reading 0 … 1 (trigger, stick) the input follows at once when it is higher.</summary>
    public float Analog { get; set; }

    public void OnPointerDown() => pressing = true;

    public void OnPointerUp() => pressing = false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        input += pressing || KeyHeld ? dt * sensitivity : -dt * gravity;
        input = Math.Clamp(Math.Max(input, Math.Clamp(Analog, 0f, 1f)), 0f, 1f);
    }

    protected override void OnDisable()
    {
        input = 0f;
        pressing = false;
    }
}
