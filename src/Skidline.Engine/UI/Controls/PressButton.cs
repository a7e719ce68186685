using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A touch-style hold button (a pedal): held from the moment the pointer goes down on its image until the
/// pointer is released, wherever the release happens. Works the same with a mouse. Disabling the button
/// or its image releases it, so a pedal can never stay stuck down.
/// </summary>
public sealed class PressButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>Runs as the pointer goes down (the action happens on touch, not on release).</summary>
    public UiEvent OnPress { get; } = new();

    public UiEvent OnRelease { get; } = new();

    /// <summary>Pressed-state tint of the object's image (white leaves it unchanged).</summary>
    public ColorRGBA PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    public void OnPointerDown(PointerEventData data)
    {
        UiElement? e = GetComponent<UiElement>();
        if (!Interactable || IsPressed || (e is not null && !e.GroupInteractable))
        {
            return;
        }

        IsPressed = true;
        Tint(PressedTint);
        OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData data) => Release();

    protected override void Update()
    {
        // The image switched off under a held finger: let go.
        if (IsPressed && GetComponent<Image>() is { } img && !img.IsActiveAndEnabled)
        {
            Release();
        }
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        Tint(ColorRGBA.White);
        OnRelease.Invoke();
    }

    private void Tint(ColorRGBA c)
    {
        if (SceneObjectOrNull?.GetComponent<Image>() is { } img)
        {
            img.StateTint = c;
        }
    }
}
