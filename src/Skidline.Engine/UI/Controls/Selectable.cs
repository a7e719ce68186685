using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// The base of every control the player can press or focus: an interactable flag (also gated by the canvas
/// groups above it), hover, pressed and focus states shown as a tint on its target image, and neighbours
/// for keyboard and pad navigation. It sits on an object with a <see cref="UiElement"/>.
/// </summary>
public abstract class Selectable : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private ColorRGBA _tint = ColorRGBA.White;
    private bool _tintSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by state; the object's own image when not set.</summary>
    public Image? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = UiTheme.ControlColors;

    /// <summary>The caption dimmed while the control is disabled, when set.</summary>
    public TextLabel? TargetLabel { get; set; }

    /// <summary>Takes part in Tab and arrow navigation.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasFocus { get; private set; }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : HasFocus ? SelectionState.Selected
        : SelectionState.Normal;

    public UiElement? Element => SceneObjectOrNull?.GetComponent<UiElement>();

    internal Vector2 ScreenCenter => Element?.ScreenRect.Center ?? Vector2.Zero;

    /// <summary>Interactable itself, active, and not inside a canvas group that switches interaction off.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && (Element?.GroupInteractable ?? true);

    /// <summary>Gives this control the focus.</summary>
    public void Select() => Runtime.GetSystem<RetainedUiSystem>()?.Events.SetSelected(SceneObject);

    public virtual void OnPointerEnter(PointerEventData data) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData data) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData data) => IsPointerDown = false;

    public virtual void OnSelect() => HasFocus = true;

    public virtual void OnDeselect() => HasFocus = false;

    /// <summary>The interactable control nearest in a direction, scored as a player would expect: close and in line.</summary>
    public Selectable? FindNeighbour(MoveDirection dir)
    {
        Vector2 d = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero)
        {
            return null;
        }

        Vector2 from = ScreenCenter;
        Selectable? best = null;
        float bestScore = 0f;
        List<Selectable> all = UiRegistry.For(Runtime).Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            Selectable s = all[i];
            if (s == this || !s.Navigable || !s.IsInteractable())
            {
                continue;
            }

            Vector2 v = s.ScreenCenter - from;
            float along = Vector2.Dot(v, d);
            if (along <= 0f)
            {
                continue;
            }

            float score = along / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    protected Image? StateImage => TargetGraphic ?? SceneObjectOrNull?.GetComponent<Image>();

    /// <summary>Once a frame after input: tints the target graphic by state and shows the focus ring.</summary>
    internal virtual void RefreshVisual(UiEventSystem events, float dt)
    {
        if (TargetLabel is not null && TargetLabel.IsAlive())
        {
            TargetLabel.StateTint = IsInteractable() ? ColorRGBA.White : new ColorRGBA(0.8f, 0.8f, 0.8f, 0.5f);
        }

        Image? g = StateImage;
        if (g is null)
        {
            return;
        }

        ColorBlock c = Colors;
        ColorRGBA target = State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Selected => c.Selected,
            _ => c.Normal,
        };
        _tint = !_tintSet || c.FadeDuration <= 0f ? target : ColorRGBA.Lerp(_tint, target, Math.Min(1f, dt / c.FadeDuration));
        _tintSet = true;
        g.StateTint = _tint;
        g.ShowFocus = events.FocusVisible && HasFocus && State != SelectionState.Disabled;
    }

    protected override void OnEnable() => UiRegistry.For(Runtime).Selectables.Add(this);

    protected override void OnDisable()
    {
        UiRegistry.For(Runtime).Selectables.Remove(this);
        IsPointerDown = false;
        IsPointerInside = false;
        if (StateImage is { } g)
        {
            g.ShowFocus = false;
        }
    }
}
