using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A retained text display.</summary>
public sealed class TextLabel : UiElement
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    public TextAlign Alignment { get; set; }

    protected override void Draw(IDraw2D draw, Vector2 screen)
    {
        if (Text.Length == 0)
        {
            return;
        }

        float alpha = EffectiveAlpha();
        if (alpha <= 0f)
        {
            return;
        }

        Vector2 pos = ScreenPosition(screen);
        Vector2 measured = draw.MeasureText(Text, FontSize);
        float x = Alignment switch
        {
            TextAlign.Center => pos.X + ((Size.X - measured.X) / 2f),
            TextAlign.Right => pos.X + Size.X - measured.X,
            _ => pos.X,
        };
        ColorRGBA c = Color;
        draw.DrawText(Text, new Vector2(x, pos.Y + ((Size.Y - measured.Y) / 2f)), FontSize, c with { A = c.A * alpha });
    }
}
