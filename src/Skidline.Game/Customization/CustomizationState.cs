using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.Settings;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Customization;

/// <summary>
/// Class-wide customization flags, events and operations. So far what the car controller uses: the
/// panel-open flag, the wheel-set swap and its event, and the gearbox switch; the panel work adds the rest.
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

    public static void SetOptionsMenuMode(bool on)
    {
        InOptionsMenuMode = on;
        s_optionsMenuModeUpdate.Value?.Invoke();
    }

    public static void SetCustomizationMode(bool on)
    {
        InCustomizeMode = on;
        s_customizationModeUpdate.Value?.Invoke();
    }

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

    /// <summary>Flips the speed units and stores them; the speed display takes them when it next starts.</summary>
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
