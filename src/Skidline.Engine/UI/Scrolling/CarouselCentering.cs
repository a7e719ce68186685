using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// Makes a scroll view a carousel: it centres an item on request and, after the player lets go of a drag,
/// the item nearest the middle, by a spring of <see cref="SpringStrength"/>. Sits with the scroll view.
/// </summary>
public sealed class CarouselCentering : Component, IEndDragHandler
{
    public float SpringStrength { get; set; } = 8f;

    /// <summary>The item last centred on.</summary>
    public SceneObject? CenteredObject { get; private set; }

    public UiEvent<SceneObject> OnCenter { get; } = new();

    /// <summary>The content position that puts the item in the middle (only the view's moving axes change).</summary>
    public Vector2 TargetFor(UiElement item)
    {
        ScrollView? view = GetComponent<ScrollView>();
        if (view is null)
        {
            return Vector2.Zero;
        }

        Vector2 p = view.PanelPositionOf(item);
        Vector2 cur = view.ContentPosition;
        return new Vector2(view.MovesHorizontally ? -p.X : cur.X, view.MovesVertically ? -p.Y : cur.Y);
    }

    public void CenterOn(UiElement item)
    {
        ArgumentNullException.ThrowIfNull(item);
        SpringPanel.Begin(SceneObject, TargetFor(item), SpringStrength);
        CenteredObject = item.SceneObject;
        OnCenter.Invoke(item.SceneObject);
    }

    /// <summary>Centres on the item whose middle is nearest the view's middle.</summary>
    public void Recenter()
    {
        ScrollView? view = GetComponent<ScrollView>();
        UiElement? content = view?.Content;
        if (view is null || content is null)
        {
            return;
        }

        UiElement? best = null;
        float bestDist = float.MaxValue;
        Vector2 now = view.ContentPosition;
        for (int i = 0; i < content.Transform.ChildCount; i++)
        {
            SceneObject o = content.Transform.GetChild(i).SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<UiElement>() is not { } item)
            {
                continue;
            }

            float d = Vector2.DistanceSquared(view.PanelPositionOf(item) + now, Vector2.Zero);
            if (d < bestDist)
            {
                bestDist = d;
                best = item;
            }
        }

        if (best is not null)
        {
            CenterOn(best);
        }
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (IsActiveAndEnabled)
        {
            Recenter();
        }
    }
}
