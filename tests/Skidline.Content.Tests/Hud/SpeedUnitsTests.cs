/*
 * Switches the speed unit through the panel's button and expects the dashboard's unit and number
 * to follow without a reload. The car is held at a constant speed, so a changed number can come
 * from the unit alone.
 */
using System.Numerics;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.CarCamera;

namespace Skidline.Content.Tests.Hud;

public sealed class SpeedUnitsTests
{
    [Fact]
    public void The_speed_units_button_switches_the_dashboard_at_once()
    {
        using var rig = new MapRig();
        VehicleCamera chase = rig.Runtime.FindObjectOfType<VehicleCamera>()!;
        Rigidbody body = rig.CarBody;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Set again before each frame, so physics cannot slow the car. 100.4 km/h is 27.9
                // m/s or 62.4 mph, clear of the whole-number edges of both 100 and 62.
                body.Velocity = new Vector3(0, 0, 100.4f / 3.6f);
                rig.World.Frames(1);
            }
        }

        Frames(2);
        string before = chase.speedUnitText!.Text;
        // Either unit may be the starting one; the test reads it and expects the other after the
        // press.
        Assert.Equal(before == "mph" ? "62" : "100", chase.speedText!.Text);

        rig.Tap(Key.K);
        rig.Press("Configuration Button");
        rig.Press("Speed Units");
        rig.Tap(Key.K);
        Frames(2);

        // 100 km/h is 62 mph.
        Assert.NotEqual(before == "mph", CustomizationState.SpeedUnits(rig.Runtime.Settings) == CustomizationState.Mph);
        (string unit, string speed) = before == "mph" ? ("km/h", "100") : ("mph", "62");
        Assert.Equal(unit, chase.speedUnitText.Text);
        Assert.Equal(speed, chase.speedText.Text);
    }
}
