using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A screen-space element placed by an anchor on the screen (0..1 each way, top-left origin), a pivot on
/// itself, an offset in pixels and a size. Retained UI draws every active element each frame.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor { get; set; }

    public Vector2 Pivot { get; set; }

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Drawing order among elements: lower first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Top-left corner in window pixels for a screen of the given size.</summary>
    public Vector2 ScreenPosition(Vector2 screen) => (Anchor * screen) + Offset - (Pivot * Size);

    /// <summary>The product of every canvas group alpha from here to the root.</summary>
    public float EffectiveAlpha()
    {
        float a = 1f;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    internal void DrawElement(Rendering.IDraw2D draw, Vector2 screen) => Draw(draw, screen);

    protected abstract void Draw(Rendering.IDraw2D draw, Vector2 screen);
}
