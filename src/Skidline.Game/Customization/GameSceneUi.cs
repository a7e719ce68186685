/*
 * Provides small scene components for pop-ups, camera blocking, mirror refresh, removal of an
 * editing car, press actions, a mirrored probe and developer toggles. The pop-up pair works
 * through class-wide events: UIPopupOnHover sends its own object, and each enabled UIPopupElement
 * collects the canvas groups below that object and changes their opacity. The other components do
 * not call one another; some act on state held by CustomizationState or GameManager.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

public enum PopupTypeEnum
{
    /// <summary>
    /// Being 0, this is also what a PopupType field holds when nobody sets it.
    /// </summary>
    HelpTip = 0,
    ButtonType = 1,
}

/// <summary>A UI element that shows a pop-up: tells everyone when the pointer enters or leaves it.</summary>
public sealed class UIPopupOnHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly ClassWide<Action<SceneObject>?> s_enter = new("UIPopupOnHover.On_PointerEnter");
    private static readonly ClassWide<Action<SceneObject>?> s_exit = new("UIPopupOnHover.On_PointerExit");

    public static event Action<SceneObject>? On_PointerEnter
    {
        add => s_enter.Value += value;
        remove => s_enter.Value -= value;
    }

    public static event Action<SceneObject>? On_PointerExit
    {
        add => s_exit.Value += value;
        remove => s_exit.Value -= value;
    }

    public PopupTypeEnum PopupType;
    /// <summary>
    /// Silences leaving as well as entering, so once this is off, moving the pointer away no longer
    /// hides a pop-up that is showing.
    /// </summary>
    public bool invokeEvents = true;

    public void OnPointerEnter(PointerEventData data)
    {
        if (invokeEvents)
        {
            s_enter.Value?.Invoke(SceneObject);
        }
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (invokeEvents)
        {
            s_exit.Value?.Invoke(SceneObject);
        }
    }
}

/// <summary>Shows the hovered element's pop-up groups: a button's at once, a help tip's after 0.3 s; hides them on leaving.</summary>
public sealed class UIPopupElement : Component
{
    public const float HelpTipDelay = 0.3f;

    /// <summary>
    /// Replaced on each enter and leave, so it refers to the element hovered last. The delayed call
    /// works on whatever list is here when it fires.
    /// </summary>
    public List<CanvasGroup> canvasGroups = new();

    protected override void OnEnable()
    {
        UIPopupOnHover.On_PointerEnter += ShowElement;
        UIPopupOnHover.On_PointerExit += HideElement;
    }

    protected override void OnDisable()
    {
        UIPopupOnHover.On_PointerEnter -= ShowElement;
        UIPopupOnHover.On_PointerExit -= HideElement;
    }

    public void GetCanvasGroupInChildren(SceneObject hoverObject)
    {
        ArgumentNullException.ThrowIfNull(hoverObject);
        // The element's own group is left out so that hiding its pop-up does not fade the element
        // itself.
        CanvasGroup? own = hoverObject.GetComponent<CanvasGroup>();
        canvasGroups = new List<CanvasGroup>();
        Collect(hoverObject.Transform, own);
    }

    public void ShowElement(SceneObject hoverObject)
    {
        GetCanvasGroupInChildren(hoverObject);
        switch (hoverObject.GetComponent<UIPopupOnHover>()?.PopupType)
        {
            case PopupTypeEnum.ButtonType:
                SetCanvasGroupAlpha(1f);
                break;
            case PopupTypeEnum.HelpTip:
                // A pointer that leaves after 0.2 s sees no tip, because HideElement cancels this
                // call before it is due.
                Invoke(nameof(Call_SetCanvasGroupAlphaOne), HelpTipDelay);
                break;
        }
    }

    public void HideElement(SceneObject hoverObject)
    {
        GetCanvasGroupInChildren(hoverObject);
        // Without the cancel, a pending help tip would appear after the pointer had gone.
        CancelInvoke(nameof(Call_SetCanvasGroupAlphaOne));
        SetCanvasGroupAlpha(0f);
    }

    public void Call_SetCanvasGroupAlphaOne() => SetCanvasGroupAlpha(1f);

    public void SetCanvasGroupAlpha(float a)
    {
        foreach (CanvasGroup g in canvasGroups)
        {
            if (g.IsAlive())
            {
                g.Alpha = a;
            }
        }
    }

    /// <summary>
    /// Walks all descendants depth first, so groups nested at any level are found; the starting
    /// object itself is not examined.
    /// </summary>
    private void Collect(Transform t, CanvasGroup? own)
    {
        foreach (Transform child in t.Children)
        {
            if (child.SceneObject.GetComponent<CanvasGroup>() is { } g && g != own)
            {
                canvasGroups.Add(g);
            }

            Collect(child, own);
        }
    }
}

/// <summary>While the control it sits on is selected, dragging does not orbit the camera.</summary>
public sealed class ManageCarOrbitRotationOnSelect : Component, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// This is one shared flag and not a count, so the latest select or deselect among such
    /// controls decides.
    /// </summary>
    public void OnSelect() => CustomizationState.DisableCarOrbitRotation = true;

    public void OnDeselect() => CustomizationState.DisableCarOrbitRotation = false;
}

/// <summary>Re-lays the mirror whenever its rectangle changes size.</summary>
public sealed class ManageRectTransformResize : Component, IRectChangedHandler
{
    /// <summary>
    /// What is redone is the visibility: the opacity is set again and the visibility event raised.
    /// </summary>
    public void OnRectDimensionsChanged() => GameManager.Update_RearViewMirror_Rect();
}

/// <summary>Removes a car placed in the scene for editing when the game runs.</summary>
public sealed class HideWhenPlaying : Component
{
    public VehicleControl? carToEdit;
    public string _singleMultiPref = string.Empty;

    protected override void Awake()
    {
        _singleMultiPref = Settings.GetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
        if (carToEdit is null)
        {
            return;
        }

        // In multiplayer, a car without a network view is left untouched, and an owned one is
        // handed to its service for destruction. A car owned by someone else falls through and is
        // only deactivated, as in single player.
        if (_singleMultiPref == GameProperties.MultiPlayer)
        {
            NetView? view = carToEdit.GetComponent<NetView>();
            if (view is null)
            {
                return;
            }

            if (view.IsMine)
            {
                view.Service?.Destroy(view);
                carToEdit = null;
                return;
            }
        }

        carToEdit.SceneObject.SetActive(false);
        carToEdit = null;
    }
}

/// <summary>Runs its actions when a pointer goes down on it, not on release.</summary>
public sealed class PressHandler : Component, IPointerDownHandler
{
    public List<Action> OnPress { get; } = new();

    public void OnPointerDown(PointerEventData data)
    {
        // Actions run in the order they were added. One that adds to or removes from this list
        // while it runs would make the enumeration throw.
        foreach (Action a in OnPress)
        {
            a();
        }
    }
}

/// <summary>Keeps its object at the mirror image of the character across the plane's local x-y plane.</summary>
public sealed class ControlProbe : Component
{
    public Transform? plane;
    public Transform? character;
    public Vector3 playerLocalPos;

    protected override void Update()
    {
        if (plane is null || character is null)
        {
            return;
        }

        // Flipping Z in the plane's own space keeps the result right however the plane is turned.
        // A character at local (2, 1, -3) puts this object at local (2, 1, 3), which is then
        // converted back to world space.
        playerLocalPos = plane.InverseTransformPoint(character.Position);
        playerLocalPos.Z = -playerLocalPos.Z;
        Transform.Position = plane.TransformPoint(playerLocalPos);
    }
}

/// <summary>Developer toggles bound to hidden controls.</summary>
public sealed class DevActions : Component
{
    public SceneObject? uiRootObject;
    public SceneObject? MainCam_GO;
    public SceneObject? MixedDirLight;

    public void ToggleGO_ActiveState()
    {
        if (uiRootObject.IsAlive())
        {
            uiRootObject.SetActive(!uiRootObject.ActiveInHierarchy);
        }
    }

    public void Toggle_DepthTexture()
    {
        if (MainCam_GO?.GetComponent<Camera>() is { } cam)
        {
            // Any mode other than None is switched to None, and the next toggle brings back Depth
            // alone.
            cam.DepthTextureMode = cam.DepthTextureMode == DepthTextureMode.None ? DepthTextureMode.Depth : DepthTextureMode.None;
        }
    }
}
