/*
 * Builds a temporary popup under the canvas root when the control is clicked or submitted, and
 * tears it down on a pick, a cancel, a press outside or disable. The popup holds a full-size sheet
 * and a panel with one row per option; the sheet and the rows call back into their owning
 * dropdown. Rows report hovers to SetHighlight and clicks to Pick, while arrow moves change the
 * same highlight through OnMove. A pick hides the popup first, then passes the index through the
 * clamping setter, which updates the caption and then runs the listeners.
 */
using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A choice among text options: the caption shows the chosen one; a click opens the list over everything
/// else on the canvas, a pick (or Enter on the highlighted one) closes it. Setting a different value runs
/// the listeners; the same value runs nothing; the value is always a valid index (or 0 with no options).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    private readonly List<string> _options = new();
    private int _value;
    /// <summary>
    /// Root of the open list, null while closed. Readers also check IsAlive, because the object can
    /// be destroyed without Hide clearing this field.
    /// </summary>
    private SceneObject? _popup;
    /// <summary>
    /// Kept apart from the value, so moving through the rows changes nothing until a pick.
    /// </summary>
    private int _highlight;

    public TextLabel? CaptionText { get; set; }

    public IReadOnlyList<string> Options => _options;

    public float ItemHeight { get; set; } = UiTheme.ControlHeight;

    public float FontSize { get; set; } = UiTheme.FontSize;

    public UiEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _popup is not null && _popup.IsAlive();

    /// <summary>The row the keyboard or pad points at while the list is open.</summary>
    public int Highlighted => _highlight;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Writes the value directly rather than through the setter, so going back to 0 runs no
    /// listeners.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Text = _value < _options.Count ? _options[_value] : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable())
        {
            Show();
        }
    }

    /// <summary>
    /// One key does both jobs: the first submit opens the list, the next picks the highlighted row.
    /// </summary>
    public void OnSubmit()
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Pick(_highlight);
        }
        else
        {
            Show();
        }
    }

    public void OnCancel() => Hide();

    public void OnMove(MoveEventData data)
    {
        if (!IsExpanded || _options.Count == 0)
        {
            return;
        }

        if (data.Direction is MoveDirection.Up or MoveDirection.Down)
        {
            // Stops at the ends instead of wrapping: with 3 options, Down on row 2 stays on 2.
            _highlight = Math.Clamp(_highlight + (data.Direction == MoveDirection.Down ? 1 : -1), 0, _options.Count - 1);
            RefreshHighlight();
            data.Used = true;
        }
    }

    /// <summary>Opens the list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0 || Element is not { } self)
        {
            return;
        }

        SceneObject root = RootOf(self);
        // ScreenRect is in pixels while SetRect takes canvas units, so positions and sizes are
        // divided by the scale; a scale of zero or less counts as 1.
        float scale = self.CanvasScale > 0 ? self.CanvasScale : 1f;
        Rect r = self.ScreenRect;
        Vector2 canvasSize = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height) / scale;
        Vector2 topLeft = r.Position / scale;
        Vector2 size = r.Size / scale;
        // The 8 is a margin of 4 above the first row and 4 below the last: 3 rows of 30 give 98.
        float listHeight = (_options.Count * ItemHeight) + 8f;
        float y = topLeft.Y + size.Y + 4f;
        // Flips above only if the list overflows below and fits above. On a 720-high canvas, a
        // 30-high dropdown at 650 would put a 98-high list at 684, ending at 782, so it moves to
        // 548. If neither side fits, it stays below.
        if (y + listHeight > canvasSize.Y && topLeft.Y - listHeight - 4f >= 0f)
        {
            y = topLeft.Y - listHeight - 4f;
        }

        _popup = Runtime.CreateObject($"{Name} List", root.Transform);
        UiElement holder = _popup.AddComponent<UiElement>();
        holder.Stretch();

        // A clear sheet over the whole canvas: a press anywhere outside the list closes it.
        SceneObject blockerObj = Runtime.CreateObject("Blocker", _popup.Transform);
        Image blocker = blockerObj.AddComponent<Image>();
        blocker.Color = ColorRGBA.Clear;
        blocker.Stretch();
        blockerObj.AddComponent<DropdownCloser>().Owner = this;

        SceneObject listObj = Runtime.CreateObject("Items", _popup.Transform);
        Image list = listObj.AddComponent<Image>();
        list.Color = UiTheme.PanelRaised;
        list.CornerRadius = UiTheme.SmallRadius;
        list.OutlineColor = UiTheme.PanelOutline;
        list.OutlineWidth = 1f;
        list.SetRect(topLeft.X, y, size.X, listHeight);

        for (int i = 0; i < _options.Count; i++)
        {
            SceneObject itemObj = Runtime.CreateObject($"Item {i}: {_options[i]}", listObj.Transform);
            Image bg = itemObj.AddComponent<Image>();
            bg.SetRect(4f, 4f + (i * ItemHeight), size.X - 8f, ItemHeight);
            bg.CornerRadius = UiTheme.SmallRadius;
            DropdownItem item = itemObj.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            // Keeps rows out of the neighbour search, so the focus stays on the dropdown and its
            // OnMove drives the highlight.
            item.Navigable = false;

            SceneObject labelObj = Runtime.CreateObject("Label", itemObj.Transform);
            TextLabel label = labelObj.AddComponent<TextLabel>();
            label.Stretch(14f, 0f, 8f, 0f);
            label.Text = _options[i];
            label.FontSize = FontSize;
            label.Color = UiTheme.Text;
        }

        _highlight = _value;
        RefreshHighlight();
    }

    public void Hide()
    {
        if (_popup is not null && _popup.IsAlive())
        {
            Runtime.Destroy(_popup);
        }

        _popup = null;
    }

    /// <summary>
    /// Hiding first means listeners already see the list closed. Picking the current value still
    /// closes the list and takes the focus, but runs no listeners.
    /// </summary>
    internal void Pick(int index)
    {
        Hide();
        Value = index;
        Select();
    }

    internal void SetHighlight(int index)
    {
        _highlight = index;
        RefreshHighlight();
    }

    internal void RefreshHighlight()
    {
        if (_popup is null || !_popup.IsAlive())
        {
            return;
        }

        // Found by the name given in Show, so the two must match. Rows are created in option
        // order, which lets the child index serve as the option index.
        Transform? items = _popup.Transform.Find("Items");
        for (int i = 0; items is not null && i < items.ChildCount; i++)
        {
            if (items.GetChild(i).SceneObject.GetComponent<Image>() is { } img)
            {
                // The chosen row keeps its own colour even when it is also highlighted.
                img.Color = i == _value ? UiTheme.Control : i == _highlight ? UiTheme.ControlHover : UiTheme.PanelRaised;
            }
        }
    }

    /// <summary>
    /// The popup hangs under the canvas root, not under this object, so it has to be removed
    /// explicitly here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Set(int raw, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The comparison uses the clamped value, so
        // asking for 7 while on 2 changes nothing.
        int v = _options.Count == 0 ? 0 : Math.Clamp(raw, 0, _options.Count - 1);
        if (v == _value)
        {
            return;
        }

        _value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Returns the nearest ancestor holding a Canvas; without one, the topmost ancestor with a
    /// UiElement, or the element's own object.
    /// </summary>
    private static SceneObject RootOf(UiElement e)
    {
        SceneObject top = e.SceneObject;
        for (Transform? t = e.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return t.SceneObject;
            }

            if (t.SceneObject.GetComponent<UiElement>() is not null)
            {
                top = t.SceneObject;
            }
        }

        return top;
    }
}

/// <summary>One row of an open dropdown list.</summary>
internal sealed class DropdownItem : Button
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; }

    /// <summary>
    /// Replaces the base click, so a row's own OnClick does not run here; the pick goes straight to
    /// the owner.
    /// </summary>
    public override void OnPointerClick(PointerEventData data) => Owner?.Pick(Index);

    public override void OnPointerEnter(PointerEventData data)
    {
        base.OnPointerEnter(data);
        if (Owner is not null)
        {
            Owner.SetHighlight(Index);
        }
    }
}

/// <summary>The sheet behind an open dropdown list: pressing it closes the list.</summary>
internal sealed class DropdownCloser : Component, IPointerDownHandler
{
    public Dropdown? Owner { get; set; }

    /// <summary>
    /// Acts on the press rather than the click, so the list closes before the pointer is released.
    /// </summary>
    public void OnPointerDown(PointerEventData data) => Owner?.Hide();
}
