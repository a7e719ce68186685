using System.Numerics;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.UI;

/// <summary>Screen-space drawing with raylib's own font (a TTF font can replace it).</summary>
public sealed class RaylibDraw2D : IDraw2D
{
    private const float Spacing = 1f;

    public void DrawText(string text, Vector2 position, float fontSize, ColorRGBA color) =>
        RL.DrawTextEx(RL.GetFontDefault(), text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), fontSize, Spacing * fontSize / 10f, ToColor(color));

    public Vector2 MeasureText(string text, float fontSize) =>
        RL.MeasureTextEx(RL.GetFontDefault(), text, fontSize, Spacing * fontSize / 10f);

    public void FillRect(Vector2 position, Vector2 size, ColorRGBA color) =>
        RL.DrawRectangleV(position, size, ToColor(color));

    public static Color ToColor(ColorRGBA c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
