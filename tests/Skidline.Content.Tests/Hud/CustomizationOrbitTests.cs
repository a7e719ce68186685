/*
 * Moves the chase camera's customization orbit with scripted pointer, keyboard and stick input and
 * checks where the camera ends up. Both tests build a MapRig, tap K to enter customize mode, then
 * queue input with Keys.Then and run frames before reading the camera. Extremes and faults are
 * sampled on each frame of a drag, so a brief slip through the ground or past a limit counts even
 * if the camera recovers later.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.CarCamera;

namespace Skidline.Content.Tests.Hud;

public sealed class CustomizationOrbitTests
{
    [Fact]
    public void Dragging_the_customization_orbit_round_a_car_by_a_rail_keeps_the_camera_out_of_the_ground_the_rail_and_the_car()
    {
        using var rig = new MapRig();
        PhysicsSystem physics = PhysicsSystem.Require(rig.Runtime);
        Transform car = rig.CarBody.Transform;
        SceneObject rail = rig.World.Create("Guard Rail");
        rail.Layer = Layers.Buildings;
        // Centred 2.6 to the car's right and 0.3 wide, the rail has its near face 2.45 from the
        // car's origin, close enough to get in the way of the orbit.
        rail.Transform.SetPositionAndRotation(car.Position + (car.Right * 2.6f) + new Vector3(0, 0.6f, 0), car.Rotation);
        rail.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 1.2f, 30f) });
        rig.World.Frames(2);

        rig.Tap(Key.K);
        Assert.True(CustomizationState.InCustomizeMode);
        VehicleCamera chase = rig.Runtime.FindObjectOfType<VehicleCamera>()!;
        BoxCollider hull = rig.CarBody.GetComponent<BoxCollider>()!;
        int mask = chase.obstacleLayers;
        var faults = new List<string>();

        // The pointer held in the middle of the screen and dragged round, then down to the ground.
        var middle = new Vector2(rig.Runtime.Screen.Width / 2f, rig.Runtime.Screen.Height / 2f);
        rig.Keys.Then(i =>
        {
            i.SetPointerPosition(middle - new Vector2(300f, 0f));
            i.SetPointerButton(0, true);
        });
        rig.World.Frames(1);
        float lowest = float.PositiveInfinity;
        for (int frame = 0; frame < 320; frame++)
        {
            // Across the screen once, then strokes upwards through the panel's drag band (the button
            // let go and pressed again at the bottom of each), down to the ground.
            bool across = frame < 160;
            int stroke = (frame - 160) % 20;
            // Frames 0 to 159 move x from -300 to about +296. After that each 20-frame stroke is
            // held for steps 0 to 11 while y goes from 120 up to -100, released at -120 for steps
            // 12 to 15, and put back at 120 for steps 16 to 19, so the return trip is not a drag.
            // While across is true the remainder is zero or negative, but it is not used.
            Vector2 to = across ? middle + new Vector2(-300f + (frame * 3.75f), 0f) : middle + new Vector2(300f, stroke >= 16 ? 120f : 120f - (Math.Min(stroke, 12) * 20f));
            bool held = across || stroke < 12;
            rig.Keys.Then(i =>
            {
                i.SetPointerButton(0, held);
                i.SetPointerPosition(to);
            });
            rig.World.Frames(1);
            lowest = MathF.Min(lowest, chase.orbitY);
            Vector3 cam = chase.Transform.Position;
            Vector3 line = chase.Pivot(car) - cam;
            // The ray ends at the pivot because its reach is line.Length(), so obstacles behind
            // the car do not count.
            if (physics.Raycast(cam, line, out RaycastHit hit, line.Length(), mask, rig.CarBody))
            {
                faults.Add($"frame {frame}: the line from {cam} to the car is cut at {hit.Point}");
            }

            // Starting 50 above the camera finds the surface even when the camera has sunk below
            // it. Less than 0.05 of clearance is a fault: over ground at 0, a camera at 0.04
            // fails.
            if (physics.Raycast(cam + new Vector3(0, 50, 0), -Vector3.UnitY, out RaycastHit ground, 60f, mask) && ground.Point.Y > cam.Y - 0.05f)
            {
                faults.Add($"frame {frame}: {cam} is in or on the ground at {ground.Point.Y:F2}");
            }

            // In the car's own axes the hull is a plain box, so the camera is inside only when all
            // three offsets from its centre are under half the size.
            Vector3 local = car.InverseTransformPoint(cam) - hull.Center;
            if (MathF.Abs(local.X) < hull.Size.X / 2 && MathF.Abs(local.Y) < hull.Size.Y / 2 && MathF.Abs(local.Z) < hull.Size.Z / 2)
            {
                faults.Add($"frame {frame}: inside the car at {local}");
            }
        }

        // A camera that never moved would collect no faults, so these two checks prove that the
        // drag really turned and lowered it.
        Assert.True(chase.orbitX > 90f, $"the drag only turned the orbit to {chase.orbitX:F0}°");
        Assert.True(lowest < 2f, $"the drag never brought the orbit below {lowest:F0}°");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults.Take(12)));
    }

    [Fact]
    public void The_customization_orbit_opens_above_the_car_with_it_left_of_the_panel_and_a_drag_keys_or_the_stick_pitch_it_within_its_limits()
    {
        using var rig = new MapRig();
        rig.Tap(Key.K);
        Assert.True(CustomizationState.InCustomizeMode);
        VehicleCamera chase = rig.Runtime.FindObjectOfType<VehicleCamera>()!;
        Transform car = rig.CarBody.Transform;
        rig.World.Frames(5);

        // Looking down on the car's middle, which sits in the screen's free part left of the panel.
        float pitch = Pitch(chase);
        Assert.True(pitch > 8f, $"the camera opens at {pitch:F1}° over the car");
        Vector3 seen = chase.mainCam!.WorldToViewportPoint(chase.Pivot(car));
        float panelLeft = chase.framingPanel!.ScreenRect.X / rig.Runtime.Screen.Width;
        // Viewport x runs from 0 to 1, and the middle of the free part is half of panelLeft: with
        // a panel starting at 0.70 the car must be within 0.06 of 0.35.
        Assert.True(MathF.Abs(seen.X - (panelLeft / 2f)) < 0.06f, $"the car is at {seen.X:F2} of the width; the panel starts at {panelLeft:F2}");

        // A drag down the middle band pitches the view down onto the car, and no further than the limit.
        var middle = new Vector2(rig.Runtime.Screen.Width * 0.35f, rig.Runtime.Screen.Height * 0.45f);
        rig.Keys.Then(i =>
        {
            i.SetPointerPosition(middle);
            i.SetPointerButton(0, true);
        });
        rig.World.Frames(1);
        float highest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            Vector2 to = middle + new Vector2(0f, frame % 2 == 0 ? 40f : 0f);
            rig.Keys.Then(i => i.SetPointerPosition(to));
            rig.World.Frames(1);
            highest = MathF.Max(highest, chase.orbitY);
        }

        rig.Keys.Then(i => i.SetPointerButton(0, false));
        rig.World.Frames(2);
        Assert.True(Pitch(chase) > pitch + 15f, $"the drag pitched the view from {pitch:F1}° to {Pitch(chase):F1}°");
        Assert.True(highest <= chase.maxOrbitY + 1e-3f, $"the pitch reached {highest:F1}° past its limit {chase.maxOrbitY}°");

        // S on the keyboard, then the right stick up, bring it back down; neither goes under the limit.
        float lowest = float.PositiveInfinity;
        rig.Keys.Then(i => i.PressKey(Key.S));
        for (int frame = 0; frame < 150; frame++)
        {
            rig.World.Frames(1);
            lowest = MathF.Min(lowest, chase.orbitY);
        }

        rig.Keys.Then(i => i.ReleaseKey(Key.S));
        rig.World.Frames(2);
        Assert.True(chase.orbitY < 10f, $"S left the pitch at {chase.orbitY:F1}°");
        Assert.True(lowest >= chase.minOrbitY - 1e-3f, $"the pitch went down to {lowest:F1}°");
        float beforeStick = chase.orbitY;
        // RightY at -1 raises orbitY, the opposite of S, so the stick starts from the low pitch
        // that S left.
        rig.Keys.Then(i => i.Gamepad(0).SetAxis(GamepadAxis.RightY, -1f));
        rig.World.Frames(40);
        Assert.True(chase.orbitY > beforeStick + 10f, $"the stick moved the pitch from {beforeStick:F1}° to {chase.orbitY:F1}°");
    }

    /// <summary>
    /// Degrees below the horizon, positive when looking down: a Forward.Y of -0.5 gives 30.
    /// </summary>
    private static float Pitch(VehicleCamera chase) => MathF.Asin(-chase.Transform.Forward.Y) * 180f / MathF.PI;
}
