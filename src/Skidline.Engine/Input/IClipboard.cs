namespace Skidline.Engine.Input;

/// <summary>The system clipboard, as text; the window backend provides it (headless runs have none).</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
