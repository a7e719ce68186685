using System.Diagnostics;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.ParkedCars;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.Damage;
using Torvane.EditorTools;

namespace Skidline.Bench.Physics;

/// <summary>
/// One physics step on each real map as in a full room: the player's car (continuous detection), 9 remote
/// cars (discrete, moved by their synchroniser, here a steady circling velocity) and 32 parked cars, awake
/// or asleep; then the cost of one dent on a catalogue body. Goal: ≤ 0.6 ms median and ≤ 1 ms p90 awake,
/// ≤ 0.2 ms asleep, 0 B; a dent ≤ 0.1 ms.
/// </summary>
internal static class MapPhysicsBench
{
    private const int DrivenCount = 10;
    private const int ParkedCount = 32;

    public static void Run(TextWriter output, int steps = 1000)
    {
        CarFactory.Prebuild();
        for (int map = 0; map < MapCatalog.Definitions.Count; map++)
        {
            foreach (bool awake in (bool[])[true, false])
            {
                Measure(output, map, awake, steps);
            }
        }

        Dent(output);
    }

    private static void Measure(TextWriter output, int mapIndex, bool awake, int steps)
    {
        using var room = new Room(mapIndex, awake);
        GameRuntime runtime = room.Runtime;
        PhysicsSystem physics = room.Physics;
        List<Rigidbody> cars = room.Cars;
        List<Rigidbody> parked = room.Parked;
        BuiltMap map = room.Map;

        var samples = new double[steps];
        long bytes = 0;
        for (int i = 0; i < steps; i++)
        {
            Drive(cars, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.CallOnFixedStep(0.02f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(samples);
        Transform props = runtime.Find("Light Props")!.Transform;
        int propsAwake = Enumerable.Range(0, props.ChildCount).Count(i => props.GetChild(i).SceneObject.GetComponent<Rigidbody>() is { IsSleeping: false });
        int sleeping = parked.Count(r => r.IsSleeping);
        int ccd = cars.Count(r => r.CollisionDetectionMode == CollisionDetectionMode.Continuous);
        output.WriteLine(
            $"{map.Definition.SceneName,-10} parked {(awake ? "awake " : "asleep")}: median {samples[steps / 2],6:0} µs  p90 {samples[steps * 9 / 10],6:0} µs  " +
            $"max {samples[^1],6:0} µs  {(double)bytes / steps:0.#} B/step  ({ccd} continuous car, {sleeping}/{parked.Count} parked asleep, {propsAwake}/{props.ChildCount} light props awake)");
    }

    // What the room's synchroniser does to a remote car: a velocity every step (here a wide circle).
    internal static void Drive(List<Rigidbody> cars, int step)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            Rigidbody rb = cars[i];
            Vector3 v = rb.Velocity;
            Vector3 fwd = rb.Transform.Forward;
            rb.Velocity = new Vector3(fwd.X * 15f, v.Y, fwd.Z * 15f);
            rb.AngularVelocity = new Vector3(0f, ((i + step / 300) % 2 == 0 ? 1 : -1) * 0.3f, 0f);
        }
    }

    /// <summary>A full room on one map, settled: the driven cars and the parked ones, awake or allowed to sleep.</summary>
    internal sealed class Room : IDisposable
    {
        private readonly GameRuntime.CurrentScope _current;

        public Room(int mapIndex, bool awake)
        {
            CarFactory.Prebuild();
            var runtime = new GameRuntime();
            Runtime = runtime;
            _current = runtime.MakeCurrent();
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
            runtime.Scenes.Register("bench", _ => { });
            runtime.Scenes.LoadSceneNow("bench");
            PhysicsSystem physics = runtime.AddSystem(new PhysicsSystem());
            Physics = physics;
            runtime.SetService<IRoomService>(new FirstCarIsMine());
            BuiltMap map = MapCatalog.Get(mapIndex);
            Map = map;
            MapScene.Build(runtime, map);

            List<Rigidbody> cars = Cars;
            for (int i = 0; i < DrivenCount; i++)
            {
                MapPose p = map.StreetSpawns[i * (map.StreetSpawns.Length / DrivenCount)];
                SceneObject car = runtime.Instantiate(CarFactory.Templates[i * 5 % CarFactory.Templates.Count], p.Position + new Vector3(0, 0.4f, 0), p.Rotation);
                PlayerCar_MeshDamage dmg = car.GetComponent<PlayerCar_MeshDamage>()!;
                dmg.originalMeshData = DentMath.Load(dmg.deformableMeshFilters);
                cars.Add(car.GetComponent<Rigidbody>()!);
            }

            List<Rigidbody> parked = Parked;
            // The parked sets, then roadside spots between the driven cars' ones.
            MapPose[] spots = map.ParkedSets.SelectMany(s => s).Concat(map.StreetSpawns.Where((_, i) => i % 9 == 4)).ToArray();
            for (int i = 0; i < ParkedCount && i < spots.Length; i++)
            {
                MapPose p = spots[i * (spots.Length / ParkedCount)];
                SceneObject car = runtime.Instantiate(ParkedCarTemplates.All[i % ParkedCarTemplates.All.Count], p.Position + new Vector3(0, 0.2f, 0), p.Rotation);
                Rigidbody rb = car.GetComponent<Rigidbody>()!;
                rb.NeverSleep = awake;
                // A first dent copies the meshes (a few hundred kB, once per car); do it now so the steps measure steady state.
                ParkedCar_MeshDamage dmg = car.GetComponent<ParkedCar_MeshDamage>()!;
                dmg.originalMeshData = DentMath.Load(dmg.deformableMeshFilters);

                parked.Add(rb);
            }

            var host = new HeadlessHost(runtime);
            host.Run(2);
            // Settle: parked cars drop onto the ground and, unless kept awake, fall asleep.
            for (int i = 0; i < 200; i++)
            {
                Drive(cars, i);
                physics.CallOnFixedStep(0.02f);
            }
        }

        public GameRuntime Runtime { get; }

        public PhysicsSystem Physics { get; }

        public BuiltMap Map { get; }

        public List<Rigidbody> Cars { get; } = new();

        public List<Rigidbody> Parked { get; } = new();

        public void Dispose()
        {
            _current.Dispose();
            Runtime.Dispose();
        }
    }

    private static void Dent(TextWriter output)
    {
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        GameManager.SingleMultiPref = GameProperties.SinglePlayer;
        runtime.Scenes.Register("bench", _ => { });
        runtime.Scenes.LoadSceneNow("bench");
        int biggest = Enumerable.Range(0, CarFactory.Templates.Count).MaxBy(i => CarFactory.MeshesOf(i).Body.VertexCount);
        SceneObject car = runtime.Instantiate(CarFactory.Templates[biggest]);
        var host = new HeadlessHost(runtime);
        host.Run(1);
        PlayerCar_MeshDamage dmg = car.GetComponent<PlayerCar_MeshDamage>()!;
        MeshFilter body = dmg.deformableMeshFilters[0]!;
        Bounds b = body.SharedMesh!.Bounds;
        ContactPoint[] contact = [new ContactPoint(body.Transform.TransformPoint(b.Center + new Vector3(b.Extents.X, 0, 0)), -Vector3.UnitX, 0f)];
        var v = new Vector3(-60f, 0f, 0f);
        dmg.Impact(v, contact, soft: false); // the first dent copies the mesh and keeps the undamaged positions
        const int n = 400;
        var samples = new double[n];
        long bytes = 0;
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            dmg.Impact(v, contact, soft: false);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(samples);
        int verts = dmg.deformableMeshFilters.Sum(f => f!.SharedMesh!.VertexCount);
        output.WriteLine($"one dent, {CarFactory.Templates[biggest].Name} ({verts} vertices in body and glass): median {samples[n / 2]:0} µs  p90 {samples[n * 9 / 10]:0} µs  {(double)bytes / n:0.#} B");
    }

    /// <summary>A full room where the first car asked about is the local player's and the rest are remote.</summary>
    private sealed class FirstCarIsMine : IRoomService
    {
        private SceneObject? _mine;

        public bool InRoom => true;

        public bool IsMine(NetView view)
        {
            _mine ??= view.SceneObject;
            return _mine == view.SceneObject;
        }

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }
}
