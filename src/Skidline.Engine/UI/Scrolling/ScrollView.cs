using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

public enum ScrollMovement
{
    /// <summary>Free: the content can be moved anywhere (carousels that centre their ends).</summary>
    Unrestricted,

    /// <summary>Pulled past an edge, the content springs back.</summary>
    Elastic,

    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A clipping viewport over a larger content element that the player drags or wheels along the enabled
/// axes, with inertia. It sits on the viewport's object (whose element clips its children); the content's
/// offset is its scroll position. Scroll bars, when set, follow it and move it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    private Vector2 _velocity;
    private bool _syncing;

    public UiElement? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public bool Dragging { get; private set; }

    public Vector2 Velocity => _velocity;

    /// <summary>Whether the view moves its content sideways (the carousel's axis question).</summary>
    public bool MovesHorizontally => Horizontal;

    public bool MovesVertically => Vertical;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set => Bind(ref _hBar, value);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set => Bind(ref _vBar, value);
    }

    /// <summary>The content's offset inside the viewport, in canvas units (0, 0 = top-left aligned).</summary>
    public Vector2 ContentPosition
    {
        get => Content?.Offset ?? Vector2.Zero;
        set
        {
            if (Content is not null)
            {
                Content.Offset = value;
            }
        }
    }

    public Vector2 ViewSize => GetComponent<UiElement>()?.LocalRect.Size ?? Vector2.Zero;

    /// <summary>
    /// Where an item sits in the panel's space: its centre relative to the viewport's centre when the content is
    /// at 0, 0. A content position of minus this centres the item.
    /// </summary>
    public Vector2 PanelPositionOf(UiElement item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Content is null)
        {
            return Vector2.Zero;
        }

        // Sum the rectangles up to the content, so the answer holds before the next layout pass too.
        Vector2 at = item.LocalRect.Size * 0.5f;
        for (UiElement? e = item; e is not null && e != Content;)
        {
            at += e.LocalRect.Position;
            e = e.Transform.Parent?.SceneObject.GetComponent<UiElement>();
        }

        return at - (ViewSize * 0.5f);
    }

    /// <summary>Bounds of the content position: the view's edges when the content is larger, else 0.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        Vector2 view = ViewSize;
        Vector2 content = Content?.LocalRect.Size ?? Vector2.Zero;
        Vector2 min = Vector2.Min(Vector2.Zero, view - content);
        return (min, Vector2.Zero);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        Dragging = true;
        _velocity = Vector2.Zero;
        if (GetComponent<SpringPanel>() is { } spring)
        {
            spring.Enabled = false;
        }
    }

    public void OnDrag(PointerEventData data)
    {
        float scale = Content?.CanvasScale ?? 1f;
        Vector2 delta = Axes(data.Delta / (scale > 0 ? scale : 1f));
        Vector2 next = ContentPosition + delta;
        if (Movement == ScrollMovement.Clamped)
        {
            (Vector2 min, Vector2 max) = Bounds();
            next = Vector2.Clamp(next, min, max);
        }

        ContentPosition = next;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        }

        SyncBars();
    }

    public void OnEndDrag(PointerEventData data) => Dragging = false;

    public void OnScroll(PointerEventData data)
    {
        Vector2 d = Vertical ? new Vector2(0, data.ScrollDelta) : new Vector2(data.ScrollDelta, 0);
        Vector2 next = ContentPosition + (Axes(d) * ScrollSensitivity);
        if (Movement != ScrollMovement.Unrestricted)
        {
            (Vector2 min, Vector2 max) = Bounds();
            next = Vector2.Clamp(next, min, max);
        }

        ContentPosition = next;
        _velocity = Vector2.Zero;
        SyncBars();
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        bool springing = GetComponent<SpringPanel>() is { Enabled: true };
        if (!Dragging && !springing && dt > 0f)
        {
            Vector2 pos = ContentPosition;
            if (Inertia && _velocity.LengthSquared() > 1f)
            {
                pos += _velocity * dt;
                _velocity *= MathF.Pow(DecelerationRate, dt);
            }
            else
            {
                _velocity = Vector2.Zero;
            }

            if (Movement != ScrollMovement.Unrestricted)
            {
                (Vector2 min, Vector2 max) = Bounds();
                Vector2 clamped = Vector2.Clamp(pos, min, max);
                if (Movement == ScrollMovement.Clamped)
                {
                    pos = clamped;
                }
                else if (clamped != pos)
                {
                    // Spring back over about a tenth of a second.
                    pos = Vector2.Lerp(pos, clamped, 1f - MathF.Exp(-18f * dt));
                    if (Vector2.DistanceSquared(pos, clamped) < 0.25f)
                    {
                        pos = clamped;
                    }

                    _velocity = Vector2.Zero;
                }
            }

            ContentPosition = pos;
        }

        SyncBars();
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private void Bind(ref Scrollbar? field, Scrollbar? bar)
    {
        field?.OnValueChanged.RemoveListener(OnBarMoved);
        field = bar;
        bar?.OnValueChanged.AddListener(OnBarMoved);
    }

    private void OnBarMoved(float value)
    {
        if (_syncing)
        {
            return;
        }

        (Vector2 min, _) = Bounds();
        Vector2 pos = ContentPosition;
        if (_hBar is not null && min.X < 0)
        {
            pos.X = min.X * _hBar.Value;
        }

        if (_vBar is not null && min.Y < 0)
        {
            pos.Y = min.Y * _vBar.Value;
        }

        _velocity = Vector2.Zero;
        ContentPosition = pos;
    }

    private void SyncBars()
    {
        if (_hBar is null && _vBar is null)
        {
            return;
        }

        _syncing = true;
        Vector2 view = ViewSize;
        Vector2 content = Content?.LocalRect.Size ?? Vector2.Zero;
        (Vector2 min, _) = Bounds();
        Vector2 pos = ContentPosition;
        if (_hBar is not null)
        {
            _hBar.Size = content.X > 0 ? Math.Clamp(view.X / content.X, 0.05f, 1f) : 1f;
            _hBar.SetValueWithoutNotify(min.X < 0 ? Math.Clamp(pos.X / min.X, 0f, 1f) : 0f);
        }

        if (_vBar is not null)
        {
            _vBar.Size = content.Y > 0 ? Math.Clamp(view.Y / content.Y, 0.05f, 1f) : 1f;
            _vBar.SetValueWithoutNotify(min.Y < 0 ? Math.Clamp(pos.Y / min.Y, 0f, 1f) : 0f);
        }

        _syncing = false;
    }
}
