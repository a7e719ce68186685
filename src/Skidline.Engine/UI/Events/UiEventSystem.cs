using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;

namespace Skidline.Engine.UI;

/// <summary>
/// Routes the pointer, keys and gamepad to the retained UI once a frame, after input is read.
/// The pointer goes to the top-most hit target and then up its ancestors to the nearest object that
/// handles each notification; a press keeps its target until release, and a drag follows the pointer
/// wherever it goes. Tab, the arrow keys and the D-pad move the selection between controls; Enter,
/// Space or the pad's A button submit, Escape or B cancel. Keys and pad buttons act on the UI only once
/// the keyboard or pad has taken the focus (Tab or the D-pad); a pointer press gives them back to the
/// car, so arrows, Space and A still drive it after a control was clicked.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    private readonly RetainedUiSystem _ui;
    private readonly PointerEventData _pointer = new();
    private readonly MoveEventData _move = new();
    private readonly List<SceneObject> _hoverPath = new();
    private readonly List<SceneObject> _newPath = new();
    private readonly List<Selectable> _order = new();
    private SceneObject? _clickTarget;
    private bool _pressed;
    private bool _eligibleForClick;

    internal UiEventSystem(RetainedUiSystem ui) => _ui = ui;

    /// <summary>The control that has the focus (takes keys and pad buttons), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>True when the focus was reached by keys or pad, so the theme shows a focus ring.</summary>
    public bool FocusVisible { get; private set; }

    public bool PointerEnabled { get; set; } = true;

    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The pointer is over a UI element that takes hits.</summary>
    public bool IsPointerOverUi => _pointer.PointerEnter is not null;

    public PointerEventData Pointer => _pointer;

    /// <summary>Gives the focus to an object (null clears it), with deselect and select notifications.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (target == Selected)
        {
            return;
        }

        SceneObject? old = Selected;
        Selected = target;
        if (old is not null && old.IsAlive())
        {
            Notify<IDeselectHandler>(old, static h => h.OnDeselect());
        }

        if (target is not null)
        {
            Notify<ISelectHandler>(target, static h => h.OnSelect());
        }
    }

    internal void Process(InputState input, float unscaledDelta)
    {
        if (Selected is not null && (!Selected.IsAlive() || !Selected.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        if (PointerEnabled)
        {
            ProcessPointer(input);
        }

        if (NavigationEnabled)
        {
            ProcessNavigation(input);
        }

        List<Selectable> all = UiRegistry.For(_ui.Runtime).Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            all[i].RefreshVisual(this, unscaledDelta);
        }
    }

    // ---- pointer ----

    private void ProcessPointer(InputState input)
    {
        Vector2 pos = input.PointerPosition;
        UiElement? hit = _ui.HitTest(pos);
        SceneObject? over = hit?.SceneObject;
        _pointer.Position = pos;
        _pointer.Delta = input.PointerDelta;
        _pointer.HitElement = hit;
        _pointer.PointerEnter = over;
        _pointer.ScrollDelta = input.ScrollDelta;
        UpdateHover(over);

        if (input.GetMouseButtonDown(0))
        {
            PointerDown(over);
        }

        if (_pressed)
        {
            ProcessDrag();
        }

        if (input.GetMouseButtonUp(0) && _pressed)
        {
            PointerUp(over);
        }

        if (input.ScrollDelta != 0f && over is not null)
        {
            SceneObject? scroll = FindHandler<IScrollHandler>(over);
            if (scroll is not null)
            {
                Execute<IScrollHandler>(scroll, _pointer, static (h, d) => h.OnScroll(d));
            }
        }
    }

    private void UpdateHover(SceneObject? over)
    {
        _newPath.Clear();
        for (Transform? t = over?.Transform; t is not null; t = t.Parent)
        {
            _newPath.Add(t.SceneObject);
        }

        for (int i = 0; i < _hoverPath.Count; i++)
        {
            SceneObject o = _hoverPath[i];
            if (!_newPath.Contains(o) && o.IsAlive())
            {
                Execute<IPointerExitHandler>(o, _pointer, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (int i = _newPath.Count - 1; i >= 0; i--)
        {
            SceneObject o = _newPath[i];
            if (!_hoverPath.Contains(o))
            {
                Execute<IPointerEnterHandler>(o, _pointer, static (h, d) => h.OnPointerEnter(d));
            }
        }

        _hoverPath.Clear();
        _hoverPath.AddRange(_newPath);
    }

    /// <summary>Whether the pointer currently hovers this object or one of its descendants.</summary>
    public bool IsHovered(SceneObject o) => _hoverPath.Contains(o);

    private void PointerDown(SceneObject? over)
    {
        _pressed = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.Button = 0;
        _pointer.Dragging = false;
        _pointer.UseDragThreshold = true;

        // The focus goes to the control pressed, or nowhere when the press lands on something else.
        SceneObject? select = over is null ? null : FindHandler<ISelectHandler>(over);
        if (select is not null && select.GetComponent<Selectable>() is { } s && !s.IsInteractable())
        {
            select = null;
        }

        FocusVisible = false;
        SetSelected(select);

        SceneObject? down = over is null ? null : FindHandler<IPointerDownHandler>(over);
        if (down is not null)
        {
            Execute<IPointerDownHandler>(down, _pointer, static (h, d) => h.OnPointerDown(d));
        }

        _clickTarget = over is null ? null : FindHandler<IPointerClickHandler>(over);
        _pointer.PointerPress = down ?? _clickTarget;
        _pointer.PointerDrag = over is null ? null : FindHandler<IDragHandler>(over);
        _eligibleForClick = true;
        if (_pointer.PointerDrag is not null)
        {
            Execute<IInitializePotentialDragHandler>(_pointer.PointerDrag, _pointer, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void ProcessDrag()
    {
        SceneObject? drag = _pointer.PointerDrag;
        if (drag is null || !drag.IsAlive())
        {
            return;
        }

        if (!_pointer.Dragging)
        {
            float travelled = (_pointer.Position - _pointer.PressPosition).Length();
            if (_pointer.UseDragThreshold && travelled < DragThreshold)
            {
                return;
            }

            _pointer.Dragging = true;
            Execute<IBeginDragHandler>(drag, _pointer, static (h, d) => h.OnBeginDrag(d));

            // Dragging something other than what was pressed (a carousel under its item) cancels the press.
            SceneObject? press = _pointer.PointerPress;
            if (press is not null && press != drag)
            {
                Execute<IPointerUpHandler>(press, _pointer, static (h, d) => h.OnPointerUp(d));
                _pointer.PointerPress = null;
                _eligibleForClick = false;
            }
        }

        if (_pointer.Delta != Vector2.Zero || !_pointer.UseDragThreshold)
        {
            Execute<IDragHandler>(drag, _pointer, static (h, d) => h.OnDrag(d));
        }
    }

    private void PointerUp(SceneObject? over)
    {
        _pressed = false;
        SceneObject? press = _pointer.PointerPress;
        if (press is not null && press.IsAlive())
        {
            Execute<IPointerUpHandler>(press, _pointer, static (h, d) => h.OnPointerUp(d));
        }

        SceneObject? click = over is null ? null : FindHandler<IPointerClickHandler>(over);
        if (_eligibleForClick && click is not null && click == _clickTarget)
        {
            Execute<IPointerClickHandler>(click, _pointer, static (h, d) => h.OnPointerClick(d));
        }

        if (_pointer.Dragging && _pointer.PointerDrag is { } drag && drag.IsAlive())
        {
            Execute<IEndDragHandler>(drag, _pointer, static (h, d) => h.OnEndDrag(d));
        }

        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.Dragging = false;
        _clickTarget = null;
    }

    // ---- keys and pad ----

    private void ProcessNavigation(InputState input)
    {
        GamepadState pad = input.Gamepad(0);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.ShortcutDown(Key.Tab))
        {
            FocusVisible = true;
            SelectInOrder(shift ? -1 : 1);
            return;
        }

        MoveDirection dir = MoveDirection.None;
        bool fromPad = false;
        if (pad.ButtonDown(GamepadButton.DpadLeft))
        {
            dir = MoveDirection.Left;
            fromPad = true;
        }
        else if (pad.ButtonDown(GamepadButton.DpadRight))
        {
            dir = MoveDirection.Right;
            fromPad = true;
        }
        else if (pad.ButtonDown(GamepadButton.DpadUp))
        {
            dir = MoveDirection.Up;
            fromPad = true;
        }
        else if (pad.ButtonDown(GamepadButton.DpadDown))
        {
            dir = MoveDirection.Down;
            fromPad = true;
        }
        else if (FocusVisible)
        {
            dir = input.ShortcutDown(Key.Left) ? MoveDirection.Left
                : input.ShortcutDown(Key.Right) ? MoveDirection.Right
                : input.ShortcutDown(Key.Up) ? MoveDirection.Up
                : input.ShortcutDown(Key.Down) ? MoveDirection.Down
                : MoveDirection.None;
        }

        if (dir != MoveDirection.None)
        {
            if (fromPad)
            {
                FocusVisible = true;
            }

            if (Selected is null)
            {
                SelectInOrder(1);
            }
            else
            {
                Move(dir);
            }
        }

        if (Selected is null)
        {
            return;
        }

        // Only a visible focus takes Enter, Space and the pad's A and B: after a mouse click the same keys
        // and buttons belong to the car again.
        if (!FocusVisible)
        {
            return;
        }

        if (pad.ButtonDown(GamepadButton.A) || input.ShortcutDown(Key.Enter) || input.ShortcutDown(Key.Space))
        {
            Notify<ISubmitHandler>(Selected, static h => h.OnSubmit());
        }
        else if (pad.ButtonDown(GamepadButton.B) || input.ShortcutDown(Key.Escape))
        {
            Notify<ICancelHandler>(Selected, static h => h.OnCancel());
        }
    }

    private void Move(MoveDirection dir)
    {
        SceneObject from = Selected!;
        _move.Direction = dir;
        _move.Used = false;
        IReadOnlyList<Component> comps = from.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMoveHandler h && comps[i].IsActiveAndEnabled)
            {
                h.OnMove(_move);
            }
        }

        if (_move.Used)
        {
            return;
        }

        Selectable? current = from.GetComponent<Selectable>();
        Selectable? next = current?.FindNeighbour(dir);
        if (next is not null)
        {
            SetSelected(next.SceneObject);
        }
    }

    /// <summary>Steps the focus through the interactable controls in reading order (rows top to bottom).</summary>
    private void SelectInOrder(int step)
    {
        _order.Clear();
        List<Selectable> all = UiRegistry.For(_ui.Runtime).Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsInteractable() && all[i].Navigable)
            {
                _order.Add(all[i]);
            }
        }

        if (_order.Count == 0)
        {
            return;
        }

        _order.Sort(static (a, b) =>
        {
            Vector2 pa = a.ScreenCenter;
            Vector2 pb = b.ScreenCenter;
            float dy = pa.Y - pb.Y;
            return MathF.Abs(dy) > 8f ? dy.CompareTo(0f) : pa.X.CompareTo(pb.X);
        });

        int index = -1;
        for (int i = 0; i < _order.Count; i++)
        {
            if (_order[i].SceneObject == Selected)
            {
                index = i;
                break;
            }
        }

        int next = index < 0 ? (step > 0 ? 0 : _order.Count - 1) : (index + step + _order.Count) % _order.Count;
        SetSelected(_order[next].SceneObject);
    }

    // ---- dispatch ----

    /// <summary>The object itself or its nearest ancestor with an active component that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(SceneObject o, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    _ui.Runtime.Log.Error($"{comps[i].GetType().Name} on '{o.Name}' failed in a pointer event: {e}");
                }
            }
        }
    }

    private void Notify<T>(SceneObject o, Action<T> call)
        where T : class
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    call(h);
                }
                catch (Exception e)
                {
                    _ui.Runtime.Log.Error($"{comps[i].GetType().Name} on '{o.Name}' failed: {e}");
                }
            }
        }
    }
}
