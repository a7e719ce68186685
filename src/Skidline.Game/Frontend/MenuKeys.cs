using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>
/// A screen's keyboard and pad shortcuts beside the toolkit's focus navigation: Escape or the pad's B goes
/// back (Escape only leaves full screen when the window is full screen); Left/Right, Up/Down and Enter
/// (while no control shows the focus), 1–3 and R, and the pad's bumpers, Y, Start and X run the screen's
/// own actions. No key acts while a text field takes the typing (<see cref="InputState.ShortcutDown"/>).
/// </summary>
public sealed class MenuKeys : Component
{
    private bool _wasFullScreen;

    public Action? OnBack { get; set; }

    public Action? OnPrevious { get; set; }

    public Action? OnNext { get; set; }

    public Action? OnUp { get; set; }

    public Action? OnDown { get; set; }

    public Action? OnChoose { get; set; }

    public Action? OnAlternate { get; set; }

    public Action<int>? OnNumber { get; set; }

    protected override void Update()
    {
        GamepadState pad = Input.Gamepad(0);
        bool fullScreen = _wasFullScreen || Fullscreen.IsFullScreenNow;
        if ((Input.ShortcutDown(Key.Escape) && !fullScreen) || pad.ButtonDown(GamepadButton.B))
        {
            OnBack?.Invoke();
            return;
        }

        // Once Tab or the D-pad has given a control the focus, the arrows and Enter belong to the toolkit.
        bool keys = Runtime.GetSystem<RetainedUiSystem>()?.Events.FocusVisible != true;
        if ((keys && Input.ShortcutDown(Key.Left)) || pad.ButtonDown(GamepadButton.LeftBumper))
        {
            OnPrevious?.Invoke();
        }
        else if ((keys && Input.ShortcutDown(Key.Right)) || pad.ButtonDown(GamepadButton.RightBumper))
        {
            OnNext?.Invoke();
        }
        else if ((keys && Input.ShortcutDown(Key.Up)) || pad.ButtonDown(GamepadButton.Y))
        {
            OnUp?.Invoke();
        }
        else if (keys && Input.ShortcutDown(Key.Down))
        {
            OnDown?.Invoke();
        }
        else if ((keys && Input.ShortcutDown(Key.Enter)) || pad.ButtonDown(GamepadButton.Start))
        {
            OnChoose?.Invoke();
        }
        else if (Input.ShortcutDown(Key.R) || pad.ButtonDown(GamepadButton.X))
        {
            OnAlternate?.Invoke();
        }
        else if (Input.ShortcutDown(Key.One))
        {
            OnNumber?.Invoke(0);
        }
        else if (Input.ShortcutDown(Key.Two))
        {
            OnNumber?.Invoke(1);
        }
        else if (Input.ShortcutDown(Key.Three))
        {
            OnNumber?.Invoke(2);
        }
    }

    protected override void LateUpdate() => _wasFullScreen = Fullscreen.IsFullScreenNow;
}
