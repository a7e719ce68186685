/*
 * Measures the physics system alone, calling its fixed step directly without a frame around it.
 * Setup builds a rolling ground mesh, cars made of a box body and four wheel colliders, and
 * optional boxes, then runs two host frames and 300 steps before measuring. Torque and steering
 * are fixed when a car is built, so no driving code runs between steps. DriveStepBench uses the
 * same ground through Map.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Physics;

namespace Skidline.Bench.Physics;

/// <summary>
/// One physics step (wheels, forces, world step, poses, contacts) on a 2 km map mesh of 80,000 triangles
/// with 1 or 10 cars driving circles (the first with continuous detection), optionally with 60 resting boxes.
/// Goal: 10 cars + 60 boxes within 1 ms and 0 B per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private GameRuntime _runtime = null!;
    private PhysicsSystem _physics = null!;
    private readonly List<WheelCollider> _wheels = new();

    [Params(1, 10)]
    public int Cars { get; set; }

    [Params(0, 60)]
    public int Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        _runtime.Scenes.Register("bench", _ => { });
        _runtime.Scenes.LoadSceneNow("bench");
        _physics = _runtime.AddSystem(new PhysicsSystem());
        Map(_runtime, 2000f, 10f);
        for (int i = 0; i < Cars; i++)
        {
            Car(new Vector3(-300f + (i * 60f), 0.6f, 0f), continuous: i == 0);
        }

        for (int i = 0; i < Boxes; i++)
        {
            SceneObject box = _runtime.CreateObject("box" + i);
            // Boxes fill rows of ten, using integer division for the row: box 37 lands in column 7
            // of row 3, at x = 120 and z = 160.
            box.Transform.Position = new Vector3(-300f + ((i % 10) * 60f), 0.5f, 100f + ((i / 10) * 20f));
            box.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4.2f);
            box.AddComponent<Rigidbody>().Mass = 1200f;
        }

        var host = new HeadlessHost(_runtime);
        // The host runs frames first so that components get through their start-up; from here on
        // only physics steps run.
        host.Run(2);
        // 300 steps are 6 s of simulated time, enough for the dropped cars and boxes to come down
        // before measuring.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Step() => _physics.CallOnFixedStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>A square grid of <paramref name="size"/> metres in cells of <paramref name="cell"/>, gently rolling.</summary>
    internal static void Map(GameRuntime runtime, float size, float cell)
    {
        // Cells per side: 2000 / 10 gives 200, hence 201 x 201 = 40,401 vertices. The cast drops
        // any fraction, so a size that is not a multiple of the cell leaves the far edges short.
        int n = (int)(size / cell);
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                // Subtracting half the size centres the grid on the origin, from -1000 to 1000 for
                // a 2000 m map.
                float px = (x * cell) - (size / 2f);
                float pz = (z * cell) - (size / 2f);
                // Height stays within 0.3 of zero, so objects placed just above that clear the
                // ground anywhere.
                float y = 0.3f * MathF.Sin(px * 0.01f) * MathF.Cos(pz * 0.013f);
                vertices[(z * (n + 1)) + x] = new Vector3(px, y, pz);
            }
        }

        var indices = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Corners of one cell, with c and d one row further in z. For the first cell of a
                // 200-cell grid they are 0, 1, 201 and 202. The triangles a, c, b and b, c, d both
                // have right-handed normals pointing up; keep that order when editing.
                int a = (z * (n + 1)) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }

        SceneObject map = runtime.CreateObject("map");
        // DriveStepBench's cars list this tag as their ground, so rename it in both places.
        map.Tag = "Street";
        map.AddComponent<MeshCollider>().SetMesh(vertices, indices);
    }

    private void Car(Vector3 at, bool continuous)
    {
        SceneObject car = _runtime.CreateObject("car");
        car.Transform.Position = at;
        SceneObject body = _runtime.CreateObject("body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.Drag = 0.15f;
        // Level with the underside of the body box: its centre is at 0.07 and half its height is
        // 0.35, giving -0.28.
        rb.CenterOfMass = new Vector3(0, -0.28f, 0);
        rb.CollisionDetectionMode = continuous ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        // The front pair must come first, because the loop below steers the wheels with index 0
        // and 1.
        Vector3[] corners = [new(-0.8f, -0.1f, 1.35f), new(0.8f, -0.1f, 1.35f), new(-0.8f, -0.08f, -1.35f), new(0.8f, -0.08f, -1.35f)];
        for (int i = 0; i < 4; i++)
        {
            SceneObject node = _runtime.CreateObject("wheel" + i, car.Transform);
            node.Transform.LocalPosition = corners[i];
            WheelCollider w = node.AddComponent<WheelCollider>();
            w.Radius = 0.48f;
            w.SuspensionDistance = 0.15f;
            w.SuspensionSpring = new JointSpring(35000f, 5500f, 0.85f);
            w.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 2, ExtremumValue = 1, AsymptoteSlip = 20, AsymptoteValue = 5000, Stiffness = 1.67f };
            w.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 2.4f, AsymptoteSlip = 30, AsymptoteValue = 8500, Stiffness = 1.33f };
            // All four wheels are driven, and with the constant steer angle on the front pair the
            // car keeps circling.
            w.MotorTorque = 300f;
            w.SteerAngle = i < 2 ? 15f : 0f;
            _wheels.Add(w);
        }
    }
}
