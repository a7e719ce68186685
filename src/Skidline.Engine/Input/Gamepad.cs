/*
 * Keeps each pad's axes and two button snapshots, this frame's and the last one's, so presses and
 * releases come from comparing them. `InputState` calls `BeginFrame` on its pads before it polls
 * the devices, which then write through `SetAxis` and `SetButton`.
 */
namespace Skidline.Engine.Input;

/// <summary>Gamepad axes, as raylib numbers them.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,

    /// <summary>0 released .. 1 fully pressed (raylib reports -1..1; devices map it).</summary>
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>Gamepad buttons, as raylib numbers them.</summary>
public enum GamepadButton
{
    DpadUp = 1,
    DpadRight = 2,
    DpadDown = 3,
    DpadLeft = 4,
    Y = 5,
    B = 6,
    A = 7,
    X = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Select = 13,
    Home = 14,
    Start = 15,
    LeftThumb = 16,
    RightThumb = 17,
}

/// <summary>One pad's state this frame.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// Button values run from 1 to 17, so 18 slots let the enum value serve directly as the index.
    /// </summary>
    internal const int ButtonCount = 18;
    private readonly float[] _axes = new float[6];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _prev = new bool[ButtonCount];

    public bool Connected { get; internal set; }

    public string Name { get; internal set; } = string.Empty;

    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    public bool Button(GamepadButton b) => _held[(int)b];

    public bool ButtonDown(GamepadButton b) => _held[(int)b] && !_prev[(int)b];

    public bool ButtonUp(GamepadButton b) => !_held[(int)b] && _prev[(int)b];

    /// <summary>
    /// Must run before the frame's writes: copied afterwards, both snapshots would match and no
    /// press or release would show.
    /// </summary>
    internal void BeginFrame() => Array.Copy(_held, _prev, ButtonCount);

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void SetButton(GamepadButton b, bool held) => _held[(int)b] = held;
}
