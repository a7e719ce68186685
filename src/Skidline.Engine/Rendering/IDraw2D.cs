using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// Screen-space drawing the backend provides: text, rectangles, textures, clipping. Coordinates are window
/// pixels, origin top-left, y down. The headless backend draws nothing and measures text by a fixed advance.
/// </summary>
public interface IDraw2D
{
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color);

    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    void FillRect(Vector2 position, Vector2 size, ColorRGBA color);

    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color, FontWeight weight) =>
        DrawText(text, position, fontSize, color);

    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontWeight weight) => MeasureText(text, fontSize);

    /// <summary>Height of one line of text at this size, baseline to baseline.</summary>
    float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.2f);

    void FillRoundedRect(Vector2 position, Vector2 size, float radius, ColorRGBA color) => FillRect(position, size, color);

    void StrokeRoundedRect(Vector2 position, Vector2 size, float radius, float thickness, ColorRGBA color)
    {
    }

    /// <summary>
    /// Draws a texture (or, when null, a solid quad) into <paramref name="size"/> pixels, turned clockwise by
    /// <paramref name="rotationDegrees"/> about <paramref name="origin"/> (pixels from the quad's top-left), with the
    /// origin placed at <paramref name="position"/>. <paramref name="uv"/> picks the part of the texture: x, y, width, height in 0..1.
    /// </summary>
    void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector2 origin, float rotationDegrees, Vector4 uv, ColorRGBA tint) =>
        FillRect(position - origin, size, tint);

    /// <summary>
    /// Draws what a camera rendered into <paramref name="texture"/> (the rear-view mirror) into <paramref name="size"/>
    /// pixels at <paramref name="position"/>; <paramref name="uv"/> picks the part shown. Nothing is drawn before a camera drew it.
    /// </summary>
    void DrawRenderTexture(RenderTexture texture, Vector2 position, Vector2 size, Vector4 uv, ColorRGBA tint)
    {
    }

    /// <summary>Limits drawing to a rectangle (intersected with the one already pushed) until <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 position, Vector2 size)
    {
    }

    void PopClip()
    {
    }
}

/// <summary>Draws nothing; text is measured at 0.55 em per character so layouts still work headless.</summary>
public sealed class NullDraw2D : IDraw2D
{
    public static readonly NullDraw2D Instance = new();

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color)
    {
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public void FillRect(Vector2 position, Vector2 size, ColorRGBA color)
    {
    }
}
