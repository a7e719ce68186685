using System.Numerics;

namespace Skidline.Engine.Input;

/// <summary>Feeds the input state at the start of each frame (the window, a script, a test).</summary>
public interface IInputDevice
{
    /// <param name="input">the state to write into</param>
    /// <param name="time">unscaled game seconds since the start: the same moment in every host, whatever the wall clock</param>
    void Poll(InputState input, double time);
}

/// <summary>
/// Keys and pointer for this frame: held, pressed this frame, released this frame; the motion axes
/// "Mouse X", "Mouse Y" and "Mouse ScrollWheel"; gamepads; text typed this frame.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 3;
    public const int MaxGamepads = 4;

    // Unity-style mouse axes: pixels × 0.1, y up; one wheel notch is 0.1.
    private const float MouseAxisScale = 0.1f;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _buttons = new bool[PointerButtonCount];
    private readonly bool[] _buttonsDown = new bool[PointerButtonCount];
    private readonly bool[] _buttonsUp = new bool[PointerButtonCount];
    private readonly List<IInputDevice> _devices = new();
    private readonly GamepadState[] _pads = [new(), new(), new(), new()];
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _pointer;
    private Vector2 _pointerAtFrameStart;
    private float _scroll;
    private string _typedThisFrame = string.Empty;

    public IReadOnlyList<IInputDevice> Devices => _devices;

    /// <summary>The clipboard text fields paste from; null when the platform has none.</summary>
    public IClipboard? Clipboard { get; set; }

    public Vector2 PointerPosition => _pointer;

    /// <summary>Pointer movement since the last frame, in pixels (y down, as on screen).</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedThisFrame;

    public bool AnyKey => _held.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];

    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];

    public void AddDevice(IInputDevice device) => _devices.Add(device);

    public void RemoveDevice(IInputDevice device) => _devices.Remove(device);

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>A text field holds the keyboard: keys are typing, not commands. The GUI that draws the field sets it.</summary>
    public bool TextEntryActive { get; set; }

    /// <summary>A key pressed this frame as a command: never while a text field takes the typing.</summary>
    public bool ShortcutDown(Key key) => !TextEntryActive && _down.Contains(key);

    /// <summary>A key released this frame as a command (the shortcuts that act on release).</summary>
    public bool ShortcutUp(Key key) => !TextEntryActive && _up.Contains(key);

    public bool GetMouseButton(int button) => button is >= 0 and < PointerButtonCount && _buttons[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < PointerButtonCount && _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < PointerButtonCount && _buttonsUp[button];

    public GamepadState Gamepad(int index) => _pads[index];

    /// <summary>Named axes: "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseAxisScale,
        "Mouse Y" => -PointerDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => ScrollDelta * MouseAxisScale,
        _ => 0f,
    };

    // ---- device side ----

    public void PressKey(Key key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

    public void SetPointerPosition(Vector2 position) => _pointer = position;

    public void SetPointerButton(int button, bool held)
    {
        if (button is < 0 or >= PointerButtonCount || _buttons[button] == held)
        {
            return;
        }

        _buttons[button] = held;
        if (held)
        {
            _buttonsDown[button] = true;
        }
        else
        {
            _buttonsUp[button] = true;
        }
    }

    public void AddScroll(float notches) => _scroll += notches;

    public void AddTypedChar(char c) => _typed.Append(c);

    /// <summary>Releases every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (Key k in _held)
        {
            _up.Add(k);
        }

        _held.Clear();
        for (int i = 0; i < PointerButtonCount; i++)
        {
            SetPointerButton(i, false);
        }
    }

    internal void BeginFrame(double time)
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        foreach (GamepadState p in _pads)
        {
            p.BeginFrame();
        }

        _scroll = 0;
        _typed.Clear();
        _pointerAtFrameStart = _pointer;
        for (int i = 0; i < _devices.Count; i++)
        {
            _devices[i].Poll(this, time);
        }

        PointerDelta = _pointer - _pointerAtFrameStart;
        ScrollDelta = _scroll;
        _typedThisFrame = _typed.Length == 0 ? string.Empty : _typed.ToString();
    }
}
