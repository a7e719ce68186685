using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Screen-space drawing the backend provides: text, rectangles. Coordinates are window pixels,
/// origin top-left. The headless backend records nothing and measures text by a fixed advance.
/// </summary>
public interface IDraw2D
{
    void DrawText(string text, Vector2 position, float fontSize, ColorRGBA color);

    Vector2 MeasureText(string text, float fontSize);

    void FillRect(Vector2 position, Vector2 size, ColorRGBA color);
}

/// <summary>Draws nothing; text is measured at 0.55 em per character so layouts still work headless.</summary>
public sealed class NullDraw2D : IDraw2D
{
    public static readonly NullDraw2D Instance = new();

    public void DrawText(string text, Vector2 position, float fontSize, ColorRGBA color)
    {
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public void FillRect(Vector2 position, Vector2 size, ColorRGBA color)
    {
    }
}
