/*
 * Drives CustomizerPanel through its public calls and reads the outcome from the car, the settings
 * store, the camera, the static CustomizationState and GameManager, and a fake room service. Build
 * puts a panel on a CarRig, and the using block in the test then disposes that rig with its world.
 * Mirror visibility and the customization modes live in statics rather than in the panel, so a
 * test that depends on the mirror sets it before acting. Most checks pair an entry with its exit,
 * to show that the second call undoes the first from stored settings.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Logging;
using Skidline.Engine.Networking;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Tests.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Customization;

public class CustomizerPanelTests
{
    /// <summary>
    /// Makes a panel bound to the rig's car. The setUp callback runs before the panel is added to
    /// its scene object, so menus, images or a null car are already in place when the component
    /// comes alive. A caller passes its own rig when it needs a network view or a room service on
    /// it. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (CarRig Rig, CustomizerPanel Panel) Build(Action<CustomizerPanel, TestWorld>? setUp = null, CarRig? rig = null)
    {
        rig ??= new CarRig();
        var panel = new CustomizerPanel { vehicleControl = rig.Car };
        setUp?.Invoke(panel, rig.World);
        rig.World.Create("Customizer").AddComponent(panel);
        return (rig, panel);
    }

    /// <summary>
    /// The stored mirror preference decides what leaving the mode brings back: with 1 the mirror
    /// returns, with 0 it stays hidden although it was showing before the mode was entered.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Customization_mode_stops_driving_orbits_and_hides_the_mirror_then_restores_what_was_stored(int mirrorPref, bool mirrorAfter)
    {
        (CarRig rig, CustomizerPanel panel) = Build();
        using (rig)
        {
            rig.Runtime.Settings.SetInt(GamePrefs.RenderMirrorVisiblePref, mirrorPref);
            // Stored view 2 is what the exit must come back to. The mode switches the live camera
            // to 6 but must leave this key at 2, otherwise the player's own choice would be lost.
            rig.Runtime.Settings.SetInt(VehicleCamera.CamSwitchPlayerPref, 2);
            rig.World.Create("Main Camera").AddComponent<VehicleCamera>();
            // Starts visible, so the later false can only come from entering the mode.
            GameManager.RenderMirrorTex_Visible = true;
            int raised = 0;
            // Counts the mode event: one on entering and one on leaving make the 2 expected at the
            // end.
            CustomizationState.CustomizationModeUpdate += () => raised++;

            panel.SetCustomizationMode(true);
            Assert.True(CustomizationState.InCustomizeMode);
            Assert.False(rig.Car.ActiveControl);
            Assert.Equal(6, VehicleCamera.SwitchCarCamera);
            Assert.False(GameManager.RenderMirrorTex_Visible);
            Assert.Equal(2, rig.Runtime.Settings.GetInt(VehicleCamera.CamSwitchPlayerPref, 0));

            // Set by hand while the car is inactive, to show that leaving the mode releases the
            // brake as well as handing control back.
            rig.Car.brake = true;
            panel.ExitCustomizationMode();
            Assert.False(CustomizationState.InCustomizeMode);
            Assert.True(rig.Car.ActiveControl);
            Assert.False(rig.Car.brake);
            Assert.Equal(2, VehicleCamera.SwitchCarCamera);
            Assert.Equal(mirrorAfter, GameManager.RenderMirrorTex_Visible);
            Assert.Equal(2, raised);
        }
    }

    /// <summary>
    /// Covers both ways in: through a panel whose car is null, and through the static call with a
    /// null car. Neither may throw or set the mode flag.
    /// </summary>
    [Fact]
    public void Without_a_car_the_mode_does_not_change_and_the_fault_is_logged()
    {
        (CarRig rig, CustomizerPanel panel) = Build((p, w) => p.vehicleControl = null);
        using (rig)
        {
            panel.SetCustomizationMode(true);
            Assert.False(CustomizationState.InCustomizeMode);

            var sink = new Sink();
            // Attached only after the panel call, so the error found below must come from the
            // direct static call.
            rig.Runtime.Log.AddSink(sink);
            CustomizationState.SetCustomizationMode(null, true);
            Assert.False(CustomizationState.InCustomizeMode);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message == "Player Car is not selected for customization!");
        }
    }

    [Fact]
    public void Options_mode_hides_the_mirror_and_shows_it_again_only_when_stored_on()
    {
        (CarRig rig, CustomizerPanel panel) = Build();
        using (rig)
        {
            // Never toggled, the mirror is on, as the scene manager showed it at the start.
            GameManager.RenderMirrorTex_Visible = true;
            // With no preference stored, hiding and showing must end visible, which proves that a
            // missing key counts as on.
            panel.SetOptionsMenuMode(true);
            Assert.True(CustomizationState.InOptionsMenuMode);
            Assert.False(GameManager.RenderMirrorTex_Visible);
            panel.SetOptionsMenuMode(false);
            Assert.True(GameManager.RenderMirrorTex_Visible);

            // The mirror is visible at this point, so ending hidden shows that closing the options
            // menu follows the stored 0 and not the earlier state.
            rig.Runtime.Settings.SetInt(GamePrefs.RenderMirrorVisiblePref, 0);
            panel.SetOptionsMenuMode(true);
            panel.SetOptionsMenuMode(false);
            Assert.False(CustomizationState.InOptionsMenuMode);
            Assert.False(GameManager.RenderMirrorTex_Visible);
        }
    }

    [Fact]
    public void One_menu_is_open_at_a_time_and_its_button_is_amber()
    {
        (CarRig rig, CustomizerPanel panel) = Build((p, w) =>
        {
            p.wheelsMenu = w.Create("Wheels");
            p.carBodyColorMenu = w.Create("Body");
            p.configurationMenu = w.Create("Config");
            p.WheelsTgl = new Image();
            p.BodyColorTgl = new Image();
            p.ConfigTgl = new Image();
        });
        using (rig)
        {
            // Gives a known start. OpenMenu closes a menu that is already open, so an active menu
            // here would turn the first call into a close.
            panel.CloseAllMenus();
            panel.OpenMenu(panel.wheelsMenu!);
            panel.OpenMenu(panel.carBodyColorMenu!);
            Assert.False(panel.wheelsMenu!.ActiveSelf);
            Assert.True(panel.carBodyColorMenu!.ActiveSelf);
            Assert.Equal(ColorRGBA.White, panel.WheelsTgl!.Color);
            Assert.Equal(CustomizerPanel.OpenColor, panel.BodyColorTgl!.Color);

            // A second call on the open menu works as a toggle: it closes the menu and puts its
            // button back to white.
            panel.OpenMenu(panel.carBodyColorMenu!);
            Assert.False(panel.carBodyColorMenu.ActiveSelf);
            Assert.Equal(ColorRGBA.White, panel.BodyColorTgl.Color);
        }
    }

    /// <summary>
    /// Choices 0 to 2 are valid. For 3 and 5 the wheel type must stay at 0 and no key may be
    /// written, so a bad choice can't come back from the settings later.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 0)]
    [InlineData(3, 0)]
    public void Drive_train_stores_only_valid_choices(int option, int expected)
    {
        (CarRig rig, CustomizerPanel panel) = Build();
        using (rig)
        {
            var dropdown = new Dropdown();
            // Six entries are needed so that 3 and 5 are real positions in the list and the range
            // check under test is the panel's, not the dropdown's.
            dropdown.AddOptions(["AWD", "RWD", "FWD", "x", "y", "z"]);
            // Selects without raising the change event, which leaves the explicit call below as
            // the one that applies the choice.
            dropdown.SetValueWithoutNotify(option);
            panel.SetDriveTrainModeByDropdown(dropdown);
            Assert.Equal(expected, rig.Car._wheelTypeChoise);
            Assert.Equal(option is >= 0 and <= 2, rig.Runtime.Settings.HasKey(CustomizerPanel.DriveTrainPref));
        }
    }

    [Fact]
    public void Slow_motion_twice_is_normal_speed_and_units_flip()
    {
        (CarRig rig, CustomizerPanel panel) = Build();
        using (rig)
        {
            panel.SlowMotion();
            Assert.Equal(0.2f, rig.Runtime.Time.TimeScale);
            panel.SlowMotion();
            Assert.Equal(1f, rig.Runtime.Time.TimeScale);
            // Nothing is stored yet, so a single flip that gives Kmh also shows that the other
            // unit is the default.
            panel.SetSpeedUnits();
            Assert.Equal(CustomizationState.Kmh, CustomizationState.SpeedUnits(rig.Runtime.Settings));
        }
    }

    /// <summary>
    /// Sending needs both conditions: the car is owned by this client and the client is in a room.
    /// The two false rows drop one condition at a time.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Closing_sends_the_stored_wheel_set_only_from_the_own_car_in_a_room(bool owned, bool inRoom, int sent)
    {
        var service = new FakeRoomService(owned) { InRoom = inRoom };
        // The network view goes on the car, while the before callback sets multiplayer mode and
        // registers the room service so that both are there when the car is built.
        var rig = new CarRig(
            vc => vc.SceneObject.AddComponent<NetView>(),
            before: rt =>
            {
                GameManager.SingleMultiPref = GameProperties.MultiPlayer;
                rt.SetService<IRoomService>(service);
            });
        (_, CustomizerPanel panel) = Build(rig: rig);
        using (rig)
        {
            // Drops whatever building the car and panel sent, so the asserts see only the calls
            // made on exit.
            service.Calls.Clear();
            panel.ExitCustomizationMode();
            Assert.Empty(service.Calls);

            // The exit above sent nothing because no wheel set was stored. With 3 stored, the same
            // exit sends that index as the sole argument, buffered for everyone.
            rig.Runtime.Settings.SetInt(GamePrefs.WheelsSliderPrefs, 3);
            panel.ExitCustomizationMode();
            Assert.Equal(sent, service.Calls.Count(c => c.Method == "ChangePlayerCarWheels"));
            if (sent > 0)
            {
                (string _, RpcTarget target, object?[] args) = service.Calls.First(c => c.Method == "ChangePlayerCarWheels");
                Assert.Equal(RpcTarget.AllBuffered, target);
                Assert.Equal([3], args);
            }
        }
    }

    [Fact]
    public void The_repair_button_shows_once_the_car_is_damaged()
    {
        // Created outside the callback because both the panel and the asserts need the same group.
        var group = new CanvasGroup();
        (CarRig rig, CustomizerPanel panel) = Build((p, w) => p.RepairBtnCanvasGroup = group);
        using (rig)
        {
            rig.World.Create("Group").AddComponent(group);
            Assert.Equal(0f, group.Alpha);
            panel.CarIsDamaged();
            Assert.Equal(1f, group.Alpha);
        }
    }

    /// <summary>
    /// Keeps log entries in the order written, so a test can search them by level and text.
    /// </summary>
    private sealed class Sink : ILogSink
    {
        public List<LogEntry> Entries { get; } = new();

        public void Write(in LogEntry entry) => Entries.Add(entry);
    }
}
