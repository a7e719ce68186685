using Skidline.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>Reads the window's keyboard, mouse and gamepads into the engine's input state each frame.</summary>
public sealed class RaylibInput : IInputDevice
{
    private readonly Key[] _keys = KeyNames.All.ToArray();

    // What this keyboard and mouse hold, apart from what an input script or the tests hold in the same state.
    private readonly bool[] _keyHeld;
    private readonly bool[] _buttonHeld = new bool[InputState.PointerButtonCount];
    private bool _hadFocus = true;
    private bool _pointerSeen;
    private System.Numerics.Vector2 _lastMouse;

    public RaylibInput() => _keyHeld = new bool[_keys.Length];

    public void Poll(InputState input, double time)
    {
        bool focus = RL.IsWindowFocused();
        if (_hadFocus && !focus)
        {
            // Keys held while focus leaves would otherwise stay held forever. Only this device's own: a
            // scripted key is held on game time, whichever window has the focus.
            ReleaseHeld(input);
        }

        _hadFocus = focus;
        for (int i = 0; i < _keys.Length; i++)
        {
            Key k = _keys[i];
            var rk = (Raylib_cs.KeyboardKey)(int)k;
            if (RL.IsKeyPressed(rk))
            {
                _keyHeld[i] = true;
                input.PressKey(k);
            }
            else if (RL.IsKeyReleased(rk) && _keyHeld[i])
            {
                _keyHeld[i] = false;
                input.ReleaseKey(k);
            }
        }

        // Only a real move overrides the position, so a scripted pointer is not pulled back to the mouse.
        System.Numerics.Vector2 mouse = RL.GetMousePosition();
        if (!_pointerSeen || mouse != _lastMouse)
        {
            _pointerSeen = true;
            _lastMouse = mouse;
            input.SetPointerPosition(mouse);
        }
        for (int b = 0; b < InputState.PointerButtonCount; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            if (RL.IsMouseButtonPressed(mb))
            {
                _buttonHeld[b] = true;
                input.SetPointerButton(b, true);
            }
            else if (RL.IsMouseButtonReleased(mb) && _buttonHeld[b])
            {
                _buttonHeld[b] = false;
                input.SetPointerButton(b, false);
            }
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue)
            {
                input.AddTypedChar((char)c);
            }
        }

        PollGamepads(input);
    }

    private void ReleaseHeld(InputState input)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keyHeld[i])
            {
                _keyHeld[i] = false;
                input.ReleaseKey(_keys[i]);
            }
        }

        for (int b = 0; b < _buttonHeld.Length; b++)
        {
            if (_buttonHeld[b])
            {
                _buttonHeld[b] = false;
                input.SetPointerButton(b, false);
            }
        }
    }

    private static void PollGamepads(InputState input)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            GamepadState state = input.Gamepad(pad);
            bool available = RL.IsGamepadAvailable(pad);
            state.Connected = available;
            if (!available)
            {
                continue;
            }

            // The first four axes are the two sticks, already -1 to 1; the triggers follow
            // separately because they need rescaling.
            for (int a = 0; a < 4; a++)
            {
                state.SetAxis((GamepadAxis)a, RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a));
            }

            // Triggers rest at -1 in raylib; the game reads 0 released .. 1 pressed.
            state.SetAxis(GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            state.SetAxis(GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            // Starts at 1 because raylib's button 0 means unknown; 17 is its last.
            for (int b = 1; b < 18; b++)
            {
                state.SetButton((GamepadButton)b, RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)b));
            }
        }
    }
}
