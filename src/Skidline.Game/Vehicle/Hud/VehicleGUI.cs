using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Game.Vehicle.Hud;

/// <summary>An immediate-mode tachometer for the car on this object: dial, turning needle and the gear, bottom right.</summary>
public sealed class VehicleGUI : Component
{
    private static readonly ColorRGBA GreenGear = new(0, 1, 0, 0.6f);
    private static readonly ColorRGBA RedGear = new(1, 0, 0, 0.6f);

    public Texture2D? arrow;
    public Texture2D? tachoMeter;
    public GuiSkin? TachometerSkin;
    public int gearst;
    public float thisAngle = -150f;
    public VehicleControl? carScript;

    /// <summary>The gear label's text and colour of the last pass, for tests and tools.</summary>
    public (string Text, ColorRGBA Color) LastGear { get; private set; }

    protected override void OnEnable() => carScript = GetComponent<VehicleControl>();

    protected override void OnGUI()
    {
        if (!carScript.IsAlive())
        {
            return;
        }

        gearst = carScript.currentGear;
        thisAngle = Dashboard.NeedleAngle(carScript.motorRPM);
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;

        Gui.Color = ColorRGBA.White;
        Gui.BeginGroup(new Rect(w - 260, h - 260, 800, 600));
        Gui.Label(new Rect(16, 16, 250, 250), tachoMeter);
        Matrix3x2 saved = Gui.Matrix;
        Gui.RotateAroundPivot(thisAngle, new Vector2(141, 141));
        Gui.Label(new Rect(16, 16, 250, 250), arrow);
        Gui.Matrix = saved;

        if (TachometerSkin is not null)
        {
            Gui.Skin = TachometerSkin;
        }

        // Both gearboxes follow the automatic rule here.
        (string text, GearColor kind) = Dashboard.Gear(automatic: true, gearst, neutral: false, carScript.speed);
        if (kind == GearColor.Green)
        {
            Gui.Color = GreenGear;
        }
        else if (kind == GearColor.Red)
        {
            Gui.Color = RedGear;
        }

        LastGear = (text, Gui.Color);
        Gui.Label(new Rect(175, 185, 250, 250), text);

        // Font sizes are the tachometer skin's own; the shared default skin is left alone.
        if (TachometerSkin is not null)
        {
            TachometerSkin.Label.FontSize = 25;
        }

        Gui.Color = new ColorRGBA(0, 0, 0, 0.2f);
        Gui.Label(new Rect(110, 120, 100, 30), "000");
        Gui.Color = new ColorRGBA(1, 1, 0, 0.6f);
        if (TachometerSkin is not null)
        {
            TachometerSkin.Label.FontSize = 14;
        }

        Gui.EndGroup();
    }
}
