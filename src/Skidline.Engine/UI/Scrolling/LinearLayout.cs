using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// Lines up the element's active children in a row or a column, at their own sizes along the line, with
/// padding and spacing; optionally grows the element to fit them (a carousel's or a list's content).
/// </summary>
public sealed class LinearLayout : Component
{
    public bool Horizontal { get; set; } = true;

    public float Spacing { get; set; } = 8f;

    public float Padding { get; set; }

    /// <summary>Children fill the cross axis (less padding) instead of keeping their own size there.</summary>
    public bool ExpandCrossAxis { get; set; }

    /// <summary>Sets the element's size along the line to what the children need.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Before the element's rectangle is computed: its length along the line.</summary>
    internal void PrepareSize(UiElement self)
    {
        if (!FitContent || !IsActiveAndEnabled)
        {
            return;
        }

        float total = Padding * 2f;
        int n = 0;
        Transform tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            UiElement? c = tr.GetChild(i).SceneObject is { ActiveInHierarchy: true } o ? o.GetComponent<UiElement>() : null;
            if (c is null)
            {
                continue;
            }

            total += Horizontal ? c.Size.X : c.Size.Y;
            n++;
        }

        total += Math.Max(0, n - 1) * Spacing;
        self.Size = Horizontal ? self.Size with { X = total } : self.Size with { Y = total };
    }

    /// <summary>After it: places each child along the line and centres (or stretches) it across.</summary>
    internal void PlaceChildren(Vector2 size)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        float at = Padding;
        float cross = (Horizontal ? size.Y : size.X) - (2f * Padding);
        Transform tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            UiElement? c = tr.GetChild(i).SceneObject is { ActiveInHierarchy: true } o ? o.GetComponent<UiElement>() : null;
            if (c is null)
            {
                continue;
            }

            Vector2 s = c.Size;
            if (ExpandCrossAxis)
            {
                s = Horizontal ? s with { Y = cross } : s with { X = cross };
            }

            float across = Padding + (((Horizontal ? cross - s.Y : cross - s.X)) * 0.5f);
            c.Anchor = Vector2.Zero;
            c.Pivot = Vector2.Zero;
            c.Size = s;
            c.Offset = Horizontal ? new Vector2(at, across) : new Vector2(across, at);
            at += (Horizontal ? s.X : s.Y) + Spacing;
        }
    }
}
