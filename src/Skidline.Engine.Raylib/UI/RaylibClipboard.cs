using Skidline.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.UI;

/// <summary>The window's clipboard through raylib (GLFW), for pasting into text fields.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => RL.SetClipboardText(text ?? string.Empty);
}
