using Skidline.Engine.Core;

namespace Skidline.Game.Customization;

/// <summary>The game scene's UI panels and buttons, set with the scene; no behaviour.</summary>
public sealed class UiCanvasFields
{
    public SceneObject? UiCanvas { get; set; }

    public SceneObject? BackToCarSelect { get; set; }

    public SceneObject? ReturnToLobby { get; set; }

    public SceneObject? OptionsButtons { get; set; }

    public SceneObject? CustomizationPanel { get; set; }

    public SceneObject? OptionsPanel { get; set; }

    public SceneObject? DashboardPanel { get; set; }

    public SceneObject? SettingsButtons { get; set; }

    public SceneObject? SlowMotionButton { get; set; }

    public SceneObject? ChangeCameraButton { get; set; }

    public SceneObject? RearMirrorButton { get; set; }

    public SceneObject? GearSettingsButton { get; set; }

    public SceneObject? EngineSoundsButton { get; set; }

    public SceneObject? MobileDragPanel { get; set; }

    public SceneObject? GearUpDownButtons { get; set; }
}

/// <summary>Marks the UI canvas whose child "Rear View Group" carries the mirror picture's canvas group.</summary>
public sealed class RearViewCanvas : Component
{
    public const string GroupName = "Rear View Group";
}

/// <summary>References for the UI's event bindings; the customization panel reaches the others through it.</summary>
public sealed class CanvasManager : Component
{
    public Multiplayer.PlayerInGame? PlayerInGame { get; set; }

    public Vehicle.CarCamera.VehicleCamera? VehicleCamera { get; set; }

    public GameMenu? GameMenu { get; set; }

    public GameManager? GameManager { get; set; }

    public SceneObject? CarScrollViewContainer;
}

/// <summary>
/// What the scene manager and the session ask of the customization panel. The panel itself comes with
/// the customization work; until then a scene has none and these calls are skipped.
/// </summary>
public interface ICustomizerPanel
{
    /// <summary>The car the panel customizes; none between a car's removal and its respawn.</summary>
    Vehicle.VehicleControl? CarController { get; set; }

    void CloseAllMenus();

    /// <summary>Shows the touch orbit area only in the orbit camera view.</summary>
    void HandleMobileDragPanel();

    /// <summary>Shows the shift buttons only with a manual gearbox.</summary>
    void Update_GearUpDownButtons();

    void ExitCustomizationMode();
}
