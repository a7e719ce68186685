/*
 * Checks how the chase component picks its view and sets the field of view, the orbit's pitch and
 * its settled place. Tests drive a CameraRig through queued input, direct calls or the static
 * SwitchCarCamera, run frames, then read the lens, the transform or the stored setting. In these
 * tests 0 is the chase view, 6 the orbit, and the other numbers take a viewpoint from the car's
 * list. SwitchCarCamera belongs to the running world, so the rig has to exist before it is set.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.CarCamera;

namespace Skidline.Game.Tests.CarCamera;

public class VehicleCameraTests
{
    /// <summary>
    /// The angle is 60 plus a degree for each 24 km/h: 240 gives 70 and 480 gives 80. At 900 it
    /// would be 97.5 and is held at 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(240f, 70f)]
    [InlineData(480f, 80f)]
    [InlineData(900f, 80f)]
    public void The_chase_field_of_view_grows_with_speed_and_stops_at_80(float kmh, float fov)
    {
        using var rig = new CameraRig();
        rig.Car.speed = kmh;
        rig.Frames(2);
        Assert.Equal(fov, rig.Lens.FieldOfView, 3);
    }

    [Fact]
    public void Key_c_cycles_through_the_views_and_stores_each()
    {
        using var rig = new CameraRig();
        int raised = 0;
        VehicleCamera.OnChangeCameraOrbitMode += () => raised++;
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Press and release get a frame each, so the next round counts as a new press.
            rig.Input.Then(i => i.PressKey(Key.C));
            rig.Frames(1);
            rig.Input.Then(i => i.ReleaseKey(Key.C));
            rig.Frames(1);
            seen.Add(VehicleCamera.SwitchCarCamera);
            // The -1 default matches no view, so a value that was not stored fails.
            Assert.Equal(VehicleCamera.SwitchCarCamera, rig.Runtime.Settings.GetInt("CamSwitchPlayerPref", -1));
        }

        // With five viewpoints the step after 5 goes back to 0 and never lands on the orbit's 6.
        Assert.Equal([1, 2, 3, 4, 5, 0], seen);
        Assert.True(raised >= 6);
    }

    [Fact]
    public void Closing_customization_returns_to_the_stored_view_not_the_orbit()
    {
        using var rig = new CameraRig();
        rig.Chase.ChangeCamera();
        rig.Chase.ChangeCamera();
        // Two changes have stored view 2. Setting the static directly switches to the orbit and
        // leaves the stored value alone.
        VehicleCamera.SwitchCarCamera = 6;
        CustomizationState.InCustomizeMode = true;
        rig.Frames(2);

        CustomizationState.InCustomizeMode = false;
        VehicleCamera.ResetCamera();
        Assert.Equal(2, VehicleCamera.SwitchCarCamera);
    }

    [Fact]
    public void A_new_camera_starts_in_the_stored_view()
    {
        using var rig = new CameraRig();
        rig.Runtime.Settings.SetInt("CamSwitchPlayerPref", 3);
        // The rig's own camera started before the setting was written, so a second one is needed
        // to read it.
        rig.World.Create("Another").AddComponent<VehicleCamera>();
        Assert.Equal(3, VehicleCamera.SwitchCarCamera);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.8f, false)]
    public void Dragging_turns_the_customization_orbit_only_in_the_middle_band(float viewportY, bool turns)
    {
        using var rig = new CameraRig();
        VehicleCamera.SwitchCarCamera = 6;
        CustomizationState.InCustomizeMode = true;
        // Pointer y runs opposite to viewport y: 0.2 of the viewport is 0.8 of the screen height.
        float y = (1f - viewportY) * rig.Runtime.Screen.Height;
        rig.Input.Then(i =>
        {
            i.SetPointerPosition(new Vector2(100, y));
            i.SetPointerButton(0, true);
        });
        // The press gets a frame of its own, so the drag has a starting point before the pointer
        // moves.
        rig.Frames(1);
        for (int k = 1; k <= 20; k++)
        {
            // Declared inside the loop, so each queued action keeps its own x. The pointer travels
            // 400 pixels in all.
            float x = 100 + (k * 20);
            rig.Input.Then(i => i.SetPointerPosition(new Vector2(x, y)));
            rig.Frames(1);
        }

        Assert.Equal(turns, MathF.Abs(rig.Chase.orbitX) > 0.5f);
    }

    [Fact]
    public void The_orbit_pitch_stays_within_its_limits_and_the_camera_sits_5_m_from_the_car()
    {
        using var rig = new CameraRig();
        VehicleCamera.SwitchCarCamera = 6;
        // A negative drag raises the pitch and a positive one lowers it. 1000 is far more than the
        // range, so one frame ends at the limit.
        rig.Chase.OnDrag(0f, -1000f);
        rig.Frames(1);
        Assert.Equal(60f, rig.Chase.orbitY);
        Assert.Equal(5f, Vector3.Distance(rig.Chase.Transform.Position, rig.CarObject.Transform.Position), 3);

        rig.Chase.OnDrag(0f, 1000f);
        rig.Frames(1);
        Assert.Equal(0f, rig.Chase.orbitY);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Orbit_limits_that_cross_hold_the_pitch_at_the_lower_one_without_failing(bool customizing)
    {
        using var rig = new CameraRig();
        // The lower limit lies above the upper one, a pair for which Math.Clamp throws.
        rig.Chase.minOrbitY = 30f;
        rig.Chase.maxOrbitY = 10f;
        Skidline.Game.Customization.CustomizationState.InCustomizeMode = customizing;
        VehicleCamera.SwitchCarCamera = 6;

        rig.Chase.OnDrag(0f, -1000f);
        rig.Frames(2);

        Assert.Equal(30f, rig.Chase.orbitY);
        // The pitch alone would not reveal an error logged during the frames.
        Assert.DoesNotContain(rig.World.LogSink.Entries, e => e.Level == Skidline.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_chase_view_settles_behind_the_turned_car_without_overshooting()
    {
        using var rig = new CameraRig();
        rig.CarObject.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        float last = 0f;
        for (int i = 0; i < 100; i++)
        {
            rig.Frames(1);
            float yaw = rig.Chase.Transform.EulerAngles.Y;
            // The yaw may only grow and must not pass 90; the 0.01 allows for rounding.
            Assert.True(yaw <= 90.01f && yaw + 0.01f >= last, $"yaw went {last} -> {yaw}");
            last = yaw;
        }

        Assert.Equal(90f, last, 1);
        Vector3 expected = rig.CarObject.Transform.Position + new Vector3(0, 1.3f, 0) - (rig.Chase.Transform.Forward * 6f);
        Assert.True(Vector3.Distance(expected, rig.Chase.Transform.Position) < 0.01f);
        // Turned by 90 degrees the car looks along +x, so behind it is negative x.
        Assert.True(rig.Chase.Transform.Position.X < -5f);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(7, true)]
    public void Fixed_views_take_the_viewpoint_and_only_views_from_7_follow_the_speed(int view, bool speedFov)
    {
        // View 7 reads entry 6 of the list, which the default five viewpoints do not have.
        using var rig = new CameraRig(viewpoints: 7);
        rig.Car.speed = 240f;
        // The speed rule starts at 60, so a lens still at 45 proves the view left it alone.
        rig.Lens.FieldOfView = 45f;
        VehicleCamera.SwitchCarCamera = view;
        rig.Frames(2);
        Assert.Equal(rig.Car.carSetting.cameraSwitchView[view - 1].Position, rig.Chase.Transform.Position);
        Assert.Equal(speedFov ? 70f : 45f, rig.Lens.FieldOfView, 3);
    }
}
