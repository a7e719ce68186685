using Skidline.Engine.Input;

namespace Skidline.Engine.UI;

/// <summary>Routes the pointer, keys and gamepad to the retained UI once a frame, after input is read.</summary>
public sealed class UiEventSystem
{
    private readonly RetainedUiSystem _ui;

    internal UiEventSystem(RetainedUiSystem ui) => _ui = ui;

    internal void Process(InputState input, float unscaledDelta)
    {
        _ = _ui;
        _ = input;
        _ = unscaledDelta;
    }
}
