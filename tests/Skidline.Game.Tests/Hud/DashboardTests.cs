/*
 * Covers the dashboard at two levels: the pure rules Dashboard.NeedleAngle and Dashboard.Gear, and
 * the labels and images that the chase camera refreshes from the car. The camera tests attach the
 * widgets to a CameraRig, set the car's values, run one frame and then read the widgets. The last
 * test checks how CustomizationState.SetUnits switches the stored speed units.
 */
using System.Numerics;
using Skidline.Engine.Settings;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Tests.CarCamera;
using Skidline.Game.Vehicle.Hud;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Hud;

public class DashboardTests
{
    /// <summary>
    /// The 0 and 2000 rows fit rpm / 20 - 175. At 5600 that would give 105, so this row shows the
    /// needle held at its upper stop of 90.
    /// </summary>
    [Theory]
    [InlineData(2000f, -75f)]
    [InlineData(5600f, 90f)]
    [InlineData(0f, -175f)]
    public void The_needle_angle_follows_the_rpm_within_its_stops(float rpm, float angle) =>
        Assert.Equal(angle, Dashboard.NeedleAngle(rpm), 3);

    /// <summary>
    /// Gear 0 is reverse in both gearboxes. An automatic in gear 2 at speed 0 reads N without the
    /// neutral flag, while a manual in gear 4 at speed 0 still reads 4; the manual N row has the
    /// flag set.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false, 0f, "N", GearColor.White)]
    [InlineData(true, 3, false, 50f, "3", GearColor.Green)]
    [InlineData(true, 0, false, 12f, "R", GearColor.Red)]
    [InlineData(false, 2, true, 30f, "N", GearColor.White)]
    [InlineData(false, 0, false, 0f, "R", GearColor.Red)]
    [InlineData(false, 4, false, 0f, "4", GearColor.Green)]
    public void Gear_text_and_colour_follow_the_gearbox_rules(bool automatic, int gear, bool neutral, float speed, string text, GearColor color) =>
        Assert.Equal((text, color), Dashboard.Gear(automatic, gear, neutral, speed));

    [Fact]
    public void The_camera_shows_whole_km_h_the_gearbox_the_coloured_gear_the_needle_and_half_a_boost_bar()
    {
        using var rig = new CameraRig();
        SceneObjectFactory ui = new(rig);
        rig.Chase.speedText = ui.Label("Speed");
        rig.Chase.GearText = ui.Label("Gear");
        rig.Chase.TransmissionText = ui.Label("AT/MT");
        rig.Chase.tachometerNeedle = ui.Image("Needle");
        rig.Chase.barShiftGUI = ui.Image("Boost");
        rig.Runtime.Settings.SetInt(CustomizationState.SpeedUnitsPref, CustomizationState.Kmh);
        // The fraction is dropped, not rounded: 99.9 must read 99.
        rig.Car.speed = 99.9f;
        rig.Car.currentGear = 3;
        rig.Car.motorRPM = 2000f;
        rig.Car.powerShift = 50f;
        rig.Car.carSetting.automaticGear = true;
        rig.Frames(1);

        Assert.Equal("99", rig.Chase.speedText.Text);
        Assert.Equal("AT", rig.Chase.TransmissionText.Text);
        Assert.Equal("3", rig.Chase.GearText.Text);
        Assert.Equal(new Engine.Core.ColorRGBA(0, 1, 0, 0.45f), rig.Chase.GearText.Color);
        // The image starts at scale 1, and a powerShift of 50 out of 100 shrinks it to half its
        // width.
        Assert.Equal(0.5f, rig.Chase.barShiftGUI.Transform.LocalScale.X, 4);
        // NeedleAngle(2000) is -75, and the image is turned by the opposite sign, hence 75.
        Assert.Equal(75f, rig.Chase.tachometerNeedle.Transform.LocalEulerAngles.Z, 2);

        rig.Car.carSetting.automaticGear = false;
        // currentGear is still 3, so the N below comes from the flag alone.
        rig.Car.NeutralGear = true;
        rig.Frames(1);
        Assert.Equal(("MT", "N"), (rig.Chase.TransmissionText.Text, rig.Chase.GearText.Text));
    }

    /// <summary>
    /// 99.9 km/h is about 62.07 mph, which shows as 62. A null row leaves the store without the
    /// key, to check the default.
    /// </summary>
    [Theory]
    [InlineData(null, "62", "mph")]
    [InlineData(1, "62", "mph")]
    [InlineData(0, "99", "km/h")]
    public void The_speed_shows_in_the_stored_units_and_mph_when_none_are_stored(int? stored, string text, string unit)
    {
        using var rig = new CameraRig();
        if (stored is int s)
        {
            rig.Runtime.Settings.SetInt("SpeedUnitsPref", s);
        }

        rig.Chase.speedText = new SceneObjectFactory(rig).Label("Speed");
        rig.Chase.speedUnitText = new SceneObjectFactory(rig).Label("Unit");
        rig.Car.speed = 99.9f;
        rig.Frames(1);

        Assert.Equal((text, unit), (rig.Chase.speedText.Text, rig.Chase.speedUnitText.Text));
        // GamePrefs.SpeedUnitsPref names a different key from the literal "SpeedUnitsPref": the
        // rows with a stored value have written the literal one, yet this one must still be
        // absent.
        Assert.False(rig.Runtime.Settings.HasKey(GamePrefs.SpeedUnitsPref));
    }

    [Fact]
    public void Setting_the_units_flips_and_stores_them_under_the_fixed_key()
    {
        using var world = new TestWorld();
        SettingsStore store = world.Runtime.Settings;

        // With nothing stored the units count as mph, so the first flip gives km/h (0) and the
        // second gives mph (1). The -1 default in the reads would expose a missing key.
        Assert.Equal(CustomizationState.Kmh, CustomizationState.SetUnits(store));
        Assert.Equal(0, store.GetInt("SpeedUnitsPref", -1));
        Assert.Equal(CustomizationState.Mph, CustomizationState.SetUnits(store));
        Assert.Equal(1, store.GetInt("SpeedUnitsPref", -1));
        Assert.False(store.HasKey(GamePrefs.SpeedUnitsPref));
    }

    private sealed class SceneObjectFactory(CameraRig rig)
    {
        public TextLabel Label(string name) => rig.World.Create(name).AddComponent<TextLabel>();

        public Image Image(string name)
        {
            Image i = rig.World.Create(name).AddComponent<Image>();
            i.Transform.LocalScale = Vector3.One;
            return i;
        }
    }
}
