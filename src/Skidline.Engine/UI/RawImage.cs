using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>
/// Shows any texture, including a <see cref="RenderTexture"/> a camera draws into (the rear-view mirror),
/// filling the element's rectangle; <see cref="UvRect"/> picks the part shown.
/// </summary>
public class RawImage : UiElement
{
    public Texture? Texture { get; set; }

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    /// <summary>x, y, width, height in 0..1 of the texture.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Paint(UiPainter painter)
    {
        var rect = new Rect(Vector2.Zero, LaidOutSize);
        switch (Texture)
        {
            case Texture2D t:
                painter.Texture(t, rect, UvRect, Color);
                break;
            case RenderTexture rt when rt.IsAlive():
                ColorRGBA c = painter.Fade(Color);
                if (c.A <= 0f)
                {
                    return;
                }

                Vector2 a = painter.ToScreen(Vector2.Zero), b = painter.ToScreen(LaidOutSize);
                painter.Draw.DrawRenderTexture(rt, Vector2.Min(a, b), Vector2.Abs(b - a), UvRect, c);
                break;
        }
    }
}
