using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by dragging, clicking the track, or the arrow keys while
/// focused. The value is always clamped to the range (and rounded with <see cref="WholeNumbers"/>);
/// listeners run only when it actually changes, never for the same value again.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Filled from the low end up to the value (its anchors are set along the slider's axis).</summary>
    public UiElement? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set along the slider's axis).</summary>
    public UiElement? HandleRect { get; set; }

    /// <summary>The rectangle the pointer maps onto; the slider's own when not set.</summary>
    public UiElement? SlideArea { get; set; }

    public SliderDirection Direction { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value a raw number becomes: clamped to the range, rounded when whole numbers are on.</summary>
    public float ClampValue(float v)
    {
        float lo = MathF.Min(_min, _max);
        float hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable())
        {
            FollowPointer(data.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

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
            (true, MoveDirection.Right) => 1,
            (true, MoveDirection.Left) => -1,
            (false, MoveDirection.Up) => 1,
            (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0)
        {
            return;
        }

        if ((Horizontal && Reversed) || Direction == SliderDirection.TopToBottom)
        {
            sign = -sign;
        }

        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = _value + (sign * step);
        data.Used = true;
    }

    private void FollowPointer(Vector2 screen)
    {
        UiElement? area = SlideArea ?? Element;
        if (area is null)
        {
            return;
        }

        Vector2 local = area.ScreenToLocal(screen);
        Vector2 size = area.LaidOutSize;
        float t = Horizontal
            ? (size.X > 0 ? local.X / size.X : 0f)
            : (size.Y > 0 ? local.Y / size.Y : 0f);

        // Screen y grows downwards, so a bottom-to-top slider reads the flipped position.
        bool flip = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        t = Math.Clamp(flip ? 1f - t : t, 0f, 1f);
        NormalizedValue = t;
    }

    private void Set(float raw, bool notify)
    {
        float v = ClampValue(raw);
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

    /// <summary>Places the fill and the handle at the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        float along = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1f - n : n;
        if (FillRect is not null && FillRect.IsAlive())
        {
            bool fromEnd = Reversed;
            if (Horizontal)
            {
                FillRect.AnchorMin = FillRect.AnchorMin with { X = fromEnd ? along : 0f };
                FillRect.AnchorMax = FillRect.AnchorMax with { X = fromEnd ? 1f : along };
            }
            else
            {
                FillRect.AnchorMin = FillRect.AnchorMin with { Y = fromEnd ? along : 0f };
                FillRect.AnchorMax = FillRect.AnchorMax with { Y = fromEnd ? 1f : along };
            }
        }

        if (HandleRect is not null && HandleRect.IsAlive())
        {
            if (Horizontal)
            {
                HandleRect.AnchorMin = HandleRect.AnchorMin with { X = along };
                HandleRect.AnchorMax = HandleRect.AnchorMax with { X = along };
            }
            else
            {
                HandleRect.AnchorMin = HandleRect.AnchorMin with { Y = along };
                HandleRect.AnchorMax = HandleRect.AnchorMax with { Y = along };
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
