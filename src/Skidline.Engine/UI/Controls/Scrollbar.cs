using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A bar with a handle whose position is a value from 0 to 1 and whose length is <see cref="Size"/> of the
/// track. Dragging the handle moves it with the pointer; pressing the track jumps the handle there.
/// Listeners run only when the value changes.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;

    /// <summary>The handle; its anchors are set along the bar's axis.</summary>
    public UiElement? HandleRect { get; set; }

    /// <summary>The track the handle moves in; the bar's own rectangle when not set.</summary>
    public UiElement? SlideArea { get; set; }

    /// <summary>Left to right when true (0 at the left), else top to bottom (0 at the top).</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Snaps to this many evenly spaced values when 2 or more.</summary>
    public int NumberOfSteps { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track, 0 … 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable())
        {
            return;
        }

        // Pressing the handle keeps the grab point under the pointer; pressing the track jumps there.
        float p = PointerFraction(data.Position);
        float start = _value * (1f - _size);
        _grabOffset = p >= start && p <= start + _size ? p - start : _size * 0.5f;
        FollowPointer(data.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
        {
            FollowPointer(data.Position);
        }
    }

    public void OnMove(MoveEventData data)
    {
        if (!IsInteractable())
        {
            return;
        }

        int sign = (Horizontal, data.Direction) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Down) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Up) => -1,
            _ => 0,
        };
        if (sign != 0)
        {
            Value = _value + (sign * (NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.1f));
            data.Used = true;
        }
    }

    private float PointerFraction(Vector2 screen)
    {
        UiElement? area = SlideArea ?? Element;
        if (area is null)
        {
            return 0f;
        }

        Vector2 local = area.ScreenToLocal(screen);
        Vector2 size = area.LaidOutSize;
        return Horizontal ? (size.X > 0 ? local.X / size.X : 0f) : (size.Y > 0 ? local.Y / size.Y : 0f);
    }

    private void FollowPointer(Vector2 screen)
    {
        float free = 1f - _size;
        float p = PointerFraction(screen) - _grabOffset;
        Value = free <= 0f ? 0f : p / free;
    }

    private void Set(float raw, bool notify)
    {
        float v = Math.Clamp(float.IsNaN(raw) ? 0f : raw, 0f, 1f);
        if (NumberOfSteps > 1)
        {
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    internal override void RefreshVisual(UiEventSystem events, float dt)
    {
        base.RefreshVisual(events, dt);
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (HandleRect is null || !HandleRect.IsAlive())
        {
            return;
        }

        float start = _value * (1f - _size);
        if (Horizontal)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = start };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = start + _size };
        }
        else
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { Y = start };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { Y = start + _size };
        }
    }
}
