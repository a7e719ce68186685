using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Customization;

/// <summary>
/// Class-wide customization flags, events and operations. So far what the car controller uses: the
/// panel-open flag, the wheel-set swap and its event, and the gearbox switch; the panel work adds the rest.
/// </summary>
public static class CustomizationState
{
    static CustomizationState() => ClassWideState.Register(Reset);

    /// <summary>Raised after a car's wheel set was swapped.</summary>
    public static event Action? OnChangeCarWheels;

    /// <summary>Raised when the options menu opens or closes.</summary>
    public static event Action? OptionsMenuModeUpdate;

    /// <summary>Raised when the customization mode starts or ends.</summary>
    public static event Action? CustomizationModeUpdate;

    /// <summary>The customization panel is open.</summary>
    public static bool InCustomizeMode { get; set; }

    /// <summary>The options menu is open.</summary>
    public static bool InOptionsMenuMode { get; private set; }

    public static void SetOptionsMenuMode(bool on)
    {
        InOptionsMenuMode = on;
        OptionsMenuModeUpdate?.Invoke();
    }

    public static void SetCustomizationMode(bool on)
    {
        InCustomizeMode = on;
        CustomizationModeUpdate?.Invoke();
    }

    /// <summary>The panel's own controls are in use, so dragging must not turn the car orbit.</summary>
    public static bool DisableCarOrbitRotation { get; set; }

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

        OnChangeCarWheels?.Invoke();
    }

    /// <summary>Sets the gearbox kind without storing it; an automatic gearbox has no neutral.</summary>
    public static void SetTransmission(VehicleControl car, bool automatic) => car.SetAutomaticGear(automatic, store: false);

    private static void Vector3Mirror(Transform t)
    {
        System.Numerics.Vector3 s = t.LocalScale;
        t.LocalScale = s with { X = -s.X };
    }

    private static void Reset()
    {
        InCustomizeMode = false;
        InOptionsMenuMode = false;
        DisableCarOrbitRotation = false;
        OnChangeCarWheels = null;
        OptionsMenuModeUpdate = null;
        CustomizationModeUpdate = null;
    }
}
