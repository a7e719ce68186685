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
            if (physics.Raycast(cam, line, out RaycastHit hit, line.Length(), mask, rig.CarBody))
            {
                faults.Add($"frame {frame}: the line from {cam} to the car is cut at {hit.Point}");
            }

            if (physics.Raycast(cam + new Vector3(0, 50, 0), -Vector3.UnitY, out RaycastHit ground, 60f, mask) && ground.Point.Y > cam.Y - 0.05f)
            {
                faults.Add($"frame {frame}: {cam} is in or on the ground at {ground.Point.Y:F2}");
            }

            Vector3 local = car.InverseTransformPoint(cam) - hull.Center;
            if (MathF.Abs(local.X) < hull.Size.X / 2 && MathF.Abs(local.Y) < hull.Size.Y / 2 && MathF.Abs(local.Z) < hull.Size.Z / 2)
            {
                faults.Add($"frame {frame}: inside the car at {local}");
            }
        }

        Assert.True(chase.orbitX > 90f, $"the drag only turned the orbit to {chase.orbitX:F0}°");
        Assert.True(lowest < 2f, $"the drag never brought the orbit below {lowest:F0}°");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults.Take(12)));
    }
}
