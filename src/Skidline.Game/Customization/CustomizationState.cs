using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Logging;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.Settings;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Customization;

/// <summary>
/// Class-wide customization flags, events and operations. The modes are switched by the
/// customization panel; the car controller, camera and scene manager read them.
/// </summary>
public static class CustomizationState
{
    /// <summary>The stored speed units: a fixed key, not the prefixed <see cref="Torvane.EditorTools.GamePrefs.SpeedUnitsPref"/>.</summary>
    public const string SpeedUnitsPref = "SpeedUnitsPref";

    /// <summary>Speed units: km/h.</summary>
    public const int Kmh = 0;

    /// <summary>Speed units: mph, also when nothing is stored.</summary>
    public const int Mph = 1;

    private static readonly ClassWide<Action?> s_onChangeCarWheels = new("CustomizationState.OnChangeCarWheels");
    private static readonly ClassWide<bool> s_inCustomizeMode = new("CustomizationState.InCustomizeMode");
    private static readonly ClassWide<bool> s_disableCarOrbitRotation = new("CustomizationState.DisableCarOrbitRotation");
    private static readonly ClassWide<Action?> s_optionsMenuModeUpdate = new("CustomizationState.OptionsMenuModeUpdate");
    private static readonly ClassWide<Action?> s_customizationModeUpdate = new("CustomizationState.CustomizationModeUpdate");
    private static readonly ClassWide<bool> s_inOptionsMenuMode = new("CustomizationState.InOptionsMenuMode");
    private static readonly ClassWide<DevLog?> s_log = new("CustomizationState.Log");

    /// <summary>Raised after a car's wheel set was swapped.</summary>
    public static event Action? OnChangeCarWheels
    {
        add => s_onChangeCarWheels.Value += value;
        remove => s_onChangeCarWheels.Value -= value;
    }

    /// <summary>Raised when the options menu opens or closes.</summary>
    public static event Action? OptionsMenuModeUpdate
    {
        add => s_optionsMenuModeUpdate.Value += value;
        remove => s_optionsMenuModeUpdate.Value -= value;
    }

    /// <summary>Raised when the customization mode starts or ends.</summary>
    public static event Action? CustomizationModeUpdate
    {
        add => s_customizationModeUpdate.Value += value;
        remove => s_customizationModeUpdate.Value -= value;
    }

    /// <summary>The customization panel is open.</summary>
    public static bool InCustomizeMode
    {
        get => s_inCustomizeMode.Value;
        set => s_inCustomizeMode.Value = value;
    }

    /// <summary>The options menu is open.</summary>
    public static bool InOptionsMenuMode
    {
        get => s_inOptionsMenuMode.Value;
        private set => s_inOptionsMenuMode.Value = value;
    }

    /// <summary>Opens or closes the options menu; the mirror hides while it is open and comes back as stored.</summary>
    public static void SetOptionsMenuMode(bool on, SettingsStore? settings = null)
    {
        InOptionsMenuMode = on;
        if (on)
        {
            GameManager.RenderMirrorTex_Visible = false;
        }
        else if (MirrorStoredOn(settings))
        {
            GameManager.RenderMirrorTex_Visible = true;
        }

        s_optionsMenuModeUpdate.Value?.Invoke();
    }

    /// <summary>
    /// Starts or ends the customization mode on the player's car: on, the car ignores driving input, the
    /// camera orbits (view 6, not stored) and the mirror hides; off, the car drives again with the
    /// handbrake released, the stored view returns and the mirror as stored.
    /// </summary>
    public static void SetCustomizationMode(VehicleControl? car, bool on)
    {
        if (car is null || car.IsDestroyed)
        {
            s_log.Value?.Error("Player Car is not selected for customization!");
            return;
        }

        if (on)
        {
            InCustomizeMode = true;
            car.ActiveControl = false;
            Vehicle.CarCamera.VehicleCamera.SwitchCarCamera = OrbitView;
            GameManager.RenderMirrorTex_Visible = false;
        }
        else
        {
            InCustomizeMode = false;
            car.ActiveControl = true;
            car.brake = false;
            Vehicle.CarCamera.VehicleCamera.ResetCamera();
            if (MirrorStoredOn(car.Settings))
            {
                GameManager.RenderMirrorTex_Visible = true;
            }
        }

        s_customizationModeUpdate.Value?.Invoke();
    }

    /// <summary>The chase camera's orbit view.</summary>
    public const int OrbitView = 6;

    /// <summary>Where the mode switch without a car is reported; set by the runtime that owns the scene.</summary>
    public static DevLog? Log
    {
        get => s_log.Value;
        set => s_log.Value = value;
    }

    /// <summary>
    /// The mirror's stored choice while the player never toggled it: shown. The scene manager at the start
    /// and the panels when they close read the same default, so an untouched mirror comes back after them.
    /// </summary>
    public const int RenderMirrorVisibleDefault = 1;

    /// <summary>Whether the player's stored mirror choice is on.</summary>
    public static bool MirrorStoredOn(SettingsStore? settings) => settings is not null && settings.GetInt(Torvane.EditorTools.GamePrefs.RenderMirrorVisiblePref, RenderMirrorVisibleDefault) == 1;

    /// <summary>The panel's own controls are in use, so dragging must not turn the car orbit.</summary>
    public static bool DisableCarOrbitRotation
    {
        get => s_disableCarOrbitRotation.Value;
        set => s_disableCarOrbitRotation.Value = value;
    }

    /// <summary>
    /// Fits a copy of the wheel template under each wheel node of the car, in place of the car's own wheel
    /// and any set fitted before; right-hand wheels (local x &gt; 0) get a mirrored copy.
    /// </summary>
    public static void ChangeWheels(VehicleControl playerCar, Template wheel)
    {
        GameRuntime rt = playerCar.Runtime;
        foreach (Transform node in playerCar.AllWheelModels)
        {
            SceneObject o = node.SceneObject;
            foreach (Component c in o.Components)
            {
                switch (c)
                {
                    case Renderer r:
                        r.Enabled = false;
                        break;
                    case Engine.Physics.Collider col:
                        col.Enabled = false;
                        break;
                }
            }

            for (int i = node.ChildCount - 1; i >= 0; i--)
            {
                rt.DestroyImmediate(node.GetChild(i).SceneObject);
            }

            SceneObject copy = rt.Instantiate(wheel, node.Position, node.Rotation, node);
            if (node.LocalPosition.X > 0f)
            {
                Vector3Mirror(copy.Transform);
            }
        }

        s_onChangeCarWheels.Value?.Invoke();
    }

    /// <summary>The stored speed units, <see cref="Kmh"/> or <see cref="Mph"/> (the default).</summary>
    public static int SpeedUnits(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetInt(SpeedUnitsPref, Mph) == Kmh ? Kmh : Mph;
    }

    /// <summary>Flips the speed units and stores them; the speed display follows on its next frame.</summary>
    public static int SetUnits(SettingsStore settings)
    {
        int units = SpeedUnits(settings) == Kmh ? Mph : Kmh;
        settings.SetInt(SpeedUnitsPref, units);
        return units;
    }

    /// <summary>Sets the gearbox kind without storing it; an automatic gearbox has no neutral.</summary>
    public static void SetTransmission(VehicleControl car, bool automatic) => car.SetAutomaticGear(automatic, store: false);

    private static void Vector3Mirror(Transform t)
    {
        System.Numerics.Vector3 s = t.LocalScale;
        t.LocalScale = s with { X = -s.X };
    }
}
