namespace Skidline.Engine.UI;

/// <summary>A push button: a click or a submit runs <see cref="OnClick"/> while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click would (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public virtual void OnPointerClick(PointerEventData data) => Press();

    public virtual void OnSubmit() => Press();
}
