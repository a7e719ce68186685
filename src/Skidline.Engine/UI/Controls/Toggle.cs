using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>An on/off switch; listeners run only when the state really changes.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private const float KnobInset = 3f;
    private bool _isOn;

    /// <summary>Shown while on (a check mark or a switch knob); hidden while off.</summary>
    public UiElement? Graphic { get; set; }

    /// <summary>Moved to the right while on, to the left while off (a sliding switch), when set.</summary>
    public UiElement? Knob { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The switch state (hides the engine's internal enabled-and-active flag on purpose: this is the name controls use).</summary>
    public new bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    public void OnSubmit()
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ApplyGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    internal override void RefreshVisual(UiEventSystem events, float dt)
    {
        base.RefreshVisual(events, dt);
        ApplyGraphic();
    }

    private void ApplyGraphic()
    {
        if (Graphic is not null && Graphic.IsAlive())
        {
            Graphic.Enabled = _isOn;
        }

        if (Knob is not null && Knob.IsAlive())
        {
            float x = _isOn ? 1f : 0f;
            Knob.AnchorMin = Knob.AnchorMin with { X = x };
            Knob.AnchorMax = Knob.AnchorMax with { X = x };
            Knob.Pivot = Knob.Pivot with { X = x };
            Knob.Offset = Knob.Offset with { X = _isOn ? -KnobInset : KnobInset };
        }
    }
}
