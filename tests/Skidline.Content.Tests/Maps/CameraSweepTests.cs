/*
 * Runs the game's camera in a loaded map and records each frame in which its view or position is
 * bad. The sweep holds a kinematic car in the poses that Poses derives from each piece, steps a
 * few frames per view, then tests the line to the car, nearby surfaces and the car's own box. The
 * reversing test lets the car drive itself and checks only the line and the box. Both gather
 * faults in a list and assert at the end, so one run reports many places. The chosen view is
 * static state shared by all cameras.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle.CarCamera;

namespace Skidline.Content.Tests.Maps;

/// <summary>
/// The game's own camera over every stunt piece of every map, the player's car held in a sweep of poses
/// on it (each way round, and on its roof): the chase view and the free orbit keep a free line to the
/// car, keep off every surface and stay out of the car.
/// </summary>
public sealed class CameraSweepTests
{
    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Over_every_stunt_piece_the_camera_sees_the_car_from_free_space(int map)
    {
        using var drive = new PieceDrive(map, CarClass.Sedan);
        PhysicsSystem physics = PhysicsSystem.Require(drive.Runtime);
        VehicleCamera chase = drive.Runtime.FindObjectOfType<VehicleCamera>()!;
        Transform car = drive.Car.Transform;
        Rigidbody body = drive.Car.carRigid!;
        // Kinematic, so gravity and contacts can't move the car out of the pose while frames run.
        body.IsKinematic = true;
        BoxCollider hull = drive.Car.GetComponent<BoxCollider>()!;
        int mask = chase.obstacleLayers;
        var faults = new List<string>();
        MapDefinition def = MapCatalog.Definitions[map];
        for (int k = 0; k < def.Pieces.Length; k++)
        {
            foreach ((string name, Vector3 at, Quaternion rot) in Poses(physics, map, def.Pieces[k], mask))
            {
                // Body and transform are set together, so physics and the code that reads the
                // transform agree on the pose from the first frame.
                body.Position = at;
                body.Rotation = rot;
                car.SetPositionAndRotation(at, rot);
                foreach (int view in (int[])[0, 6])
                {
                    VehicleCamera.SwitchCarCamera = view;
                    // The orbit angle changes with the piece index, so pieces are seen from
                    // different sides: piece 3 starts at 111, piece 4 at 148.
                    chase.orbitX = k * 37f;
                    chase.orbitY = 5f;
                    for (int frame = 0; frame < 12; frame++)
                    {
                        drive.Frames(1);
                        if (frame < 4)
                        {
                            continue; // the views' own smoothing
                        }

                        Vector3 cam = chase.Transform.Position;
                        Vector3 pivot = chase.Pivot(car);
                        string where = $"{def.Pieces[k].Kind} {k}, {name}, view {view}, frame {frame}: camera {cam}";
                        Vector3 line = pivot - cam;
                        // A camera sitting on the pivot gives a line with no direction to cast
                        // along, so near-zero lengths are left out.
                        if (line.Length() > 1e-3f && physics.Raycast(cam, line, out RaycastHit hit, line.Length(), mask, body))
                        {
                            faults.Add($"{where}: the line to the car is cut at {hit.Point}");
                        }

                        if (Touching(physics, cam, mask, body))
                        {
                            faults.Add($"{where}: within 5 cm of a surface");
                        }

                        // Taking off the hull's centre makes the box symmetric about zero, so one
                        // comparison with half the size covers both sides of an axis. The camera
                        // is inside only when all three axes are within; with a half width of 1, a
                        // local X of 1.2 is enough to be outside.
                        Vector3 local = car.InverseTransformPoint(cam) - hull.Center;
                        Vector3 half = hull.Size / 2;
                        if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                        {
                            faults.Add($"{where}: inside the car at {local}");
                        }
                    }
                }
            }
        }

        // The view is static and outlives this test, so it goes back to 0 before the assert, which
        // may throw.
        VehicleCamera.SwitchCarCamera = 0;
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults.Take(20)));
    }

    [Fact]
    public void Reversing_into_the_bank_at_the_start_of_map_one_keeps_the_chase_camera_out_of_the_cabin()
    {
        using var drive = new PieceDrive(0, 9);
        VehicleCamera chase = drive.Runtime.FindObjectOfType<VehicleCamera>()!;
        PhysicsSystem physics = PhysicsSystem.Require(drive.Runtime);
        Transform car = drive.Car.Transform;
        BoxCollider hull = drive.Car.GetComponent<BoxCollider>()!;
        Vector3 start = car.Position;
        // The key is pressed once and not released, so the car reverses through all 600 frames.
        drive.Runtime.Input.PressKey(Skidline.Engine.Input.Key.S);
        var faults = new List<string>();
        for (int frame = 0; frame < 600; frame++)
        {
            drive.Frames(1);
            Vector3 cam = chase.Transform.Position;
            Vector3 local = car.InverseTransformPoint(cam) - hull.Center;
            Vector3 half = hull.Size / 2;
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
            {
                faults.Add($"frame {frame}: inside the car at {local}");
            }

            Vector3 line = chase.Pivot(car) - cam;
            if (line.Length() > 1e-3f && physics.Raycast(cam, line, out RaycastHit hit, line.Length(), chase.obstacleLayers, drive.Car.carRigid))
            {
                faults.Add($"frame {frame}: the line to the car is cut at {hit.Point}");
            }
        }

        // A car that stood still could pass every camera check, so the run counts only if it ended
        // more than 5 units from its start.
        Assert.True(Vector3.Distance(start, car.Position) > 5f, "the car never reversed");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults.Take(20)));
    }

    /// <summary>
    /// Casts a 5 cm ray along each of the six world axis directions; the first hit settles it.
    /// </summary>
    private static bool Touching(PhysicsSystem physics, Vector3 at, int mask, Rigidbody body)
    {
        ReadOnlySpan<Vector3> dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 d in dirs)
        {
            if (physics.Raycast(at, d, out _, 0.05f, mask, body))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Upright each way round and on its roof, at a few places along each piece's driving surface.</summary>
    private static IEnumerable<(string Name, Vector3 At, Quaternion Rot)> Poses(PhysicsSystem physics, int map, PieceDef p, int mask)
    {
        float groundY = MapCatalog.Get(map).Terrain.SurfaceHeight(p.X, p.Z);
        Matrix4x4 frame = MapPieces.Frame(p, groundY);
        var surface = new List<(Vector3 Point, Vector3 Up, Vector3 Forward)>();
        // A loop's surface turns over itself, so a ray from above can't sample it all; its points
        // come from the loop's centre line instead.
        if (p.Kind == PieceKind.Loop)
        {
            Vector3[] line = MapPieces.LoopLine(p.Height, p.Width, 12);
            // Each sample needs a neighbour on both sides for its direction and bend, hence the
            // start at 1 and the stop before the last point.
            for (int i = 1; i < line.Length - 1; i += 2)
            {
                Vector3 a = Vector3.Transform(line[i - 1], frame), b = Vector3.Transform(line[i], frame), c = Vector3.Transform(line[i + 1], frame);
                Vector3 t = Vector3.Normalize(c - a);
                // The second difference points to the inside of the curve, where the car drives.
                // For a = (-1, 1), b = (0, 0), c = (1, 1) it is (0, 2), straight up from the
                // bottom. The next line removes any part along the track, so up stays square to
                // the direction of travel.
                Vector3 bend = c - (2 * b) + a;
                Vector3 up = Vector3.Normalize(bend - (Vector3.Dot(bend, t) * t));
                surface.Add((b, up, t));
            }
        }
        else
        {
            Vector3 forward = Vector3.TransformNormal(Vector3.UnitZ, frame);
            foreach (float f in (float[])[0.15f, 0.5f, 0.85f])
            {
                // The ray starts 60 above the piece's frame and reaches 80 down, at 15, 50 and 85
                // % of the length; for a length of 20 that is 3, 10 and 17. A place with no hit
                // adds no pose.
                Vector3 top = Vector3.Transform(new Vector3(0, 60, p.Length * f), frame);
                if (physics.Raycast(top, -Vector3.UnitY, out RaycastHit hit, 80f, mask))
                {
                    // Forward is flattened onto the surface so the car lies along the slope. With
                    // forward (0, 0, 1) and normal (0, 0.8, -0.6) the result is (0, 0.6, 0.8),
                    // pointing uphill.
                    Vector3 fw = Vector3.Normalize(forward - (Vector3.Dot(forward, hit.Normal) * hit.Normal));
                    surface.Add((hit.Point, hit.Normal, fw));
                }
            }
        }

        foreach ((Vector3 point, Vector3 up, Vector3 forward) in surface)
        {
            yield return ("upright", point, MathUtil.LookRotation(forward, up));
            yield return ("reversed", point, MathUtil.LookRotation(-forward, up));
            // Turned over about its origin, what stood above the car now points at the surface, so
            // the origin is raised 1.5 along the surface's up.
            yield return ("on its roof", point + (up * 1.5f), MathUtil.LookRotation(forward, -up));
        }
    }
}
