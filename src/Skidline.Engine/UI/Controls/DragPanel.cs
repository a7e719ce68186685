using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A touch area that reports drags (a camera orbit pad): begin, every move with its delta in pixels
/// (y down), end. Put it on an object with a hit-taking image, transparent if it should not show.
/// </summary>
public sealed class DragPanel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool IsDragging { get; private set; }

    public UiEvent<PointerEventData> OnBeginDragged { get; } = new();

    public UiEvent<PointerEventData> OnDragged { get; } = new();

    public UiEvent<PointerEventData> OnEndDragged { get; } = new();

    public void OnBeginDrag(PointerEventData data)
    {
        IsDragging = true;
        OnBeginDragged.Invoke(data);
    }

    public void OnDrag(PointerEventData data) => OnDragged.Invoke(data);

    public void OnEndDrag(PointerEventData data)
    {
        IsDragging = false;
        OnEndDragged.Invoke(data);
    }

    protected override void OnDisable() => IsDragging = false;
}
