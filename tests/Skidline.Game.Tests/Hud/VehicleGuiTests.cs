/*
 * Checks the needle angle and gear text that VehicleGUI works out during a frame, with a GuiSystem
 * that draws to a null target.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Rendering;
using Skidline.Game.Tests.CarCamera;
using Skidline.Game.Vehicle.Hud;

namespace Skidline.Game.Tests.Hud;

public class VehicleGuiTests
{
    [Theory]
    [InlineData(2, 40f, "2", 0f, 1f, 0f)]
    [InlineData(0, 12f, "R", 1f, 0f, 0f)]
    [InlineData(2, 0f, "N", 1f, 1f, 1f)]
    public void The_tachometer_follows_the_automatic_rule_for_either_gearbox(int gear, float speed, string text, float r, float g, float b)
    {
        using var rig = new CameraRig();
        rig.Runtime.GuiDriver = rig.Runtime.AddSystem(new GuiSystem(NullDraw2D.Instance));
        // A manual gearbox on purpose: gear 2 at speed 0 still reads N, which is what the
        // automatic rule gives.
        rig.Car.carSetting.automaticGear = false;
        rig.Car.currentGear = gear;
        rig.Car.speed = speed;
        rig.Car.motorRPM = 5600f;
        VehicleGUI gui = rig.CarObject.AddComponent<VehicleGUI>();
        rig.Frames(1);

        // 5600 rpm lies past the upper stop, so the needle rests at 90.
        Assert.Equal(90f, gui.thisAngle);
        Assert.Equal(text, gui.LastGear.Text);
        ColorRGBA c = gui.LastGear.Color;
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }
}
