/*
 * Prints build, draw and memory figures for the game content by timing each stage with one shared
 * stopwatch, restarted before each later measurement. Textures come first, then each car body
 * built alone, then all cars prebuilt together. A car resting on a bare plane then gives a
 * baseline frame time, and the last loop builds each map, loads it into its own runtime and times
 * the same car there. The order matters: early stages warm up code that later ones reuse, so
 * moving a stage changes what its figure includes.
 */
using System.Diagnostics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.Procedural;
using Skidline.Content.Wheels;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Bench.Content;

/// <summary>One-shot figures for the content: what each car and map costs to build, to draw and to hold.</summary>
public static class ContentStats
{
    public static void Report(TextWriter o)
    {
        // Texture generation has to stay ahead of the car and map work, because the printed figure
        // is meant to be the cost of first use.
        var sw = Stopwatch.StartNew();
        IReadOnlyList<Engine.Rendering.Texture2D> tex = SurfaceTextures.All();
        o.WriteLine($"textures: {tex.Count} tiles of {SurfaceTextures.Size}², {sw.Elapsed.TotalMilliseconds:F0} ms (parallel, first use)");

        // Warm the JIT on one car, then time each car on its own thread.
        CarBodyBuilder.Build(CarDesigns.All[0]);
        double total = 0, worst = 0;
        // Starting the minimum at int.MaxValue lets the first car replace it whatever its count.
        int minTris = int.MaxValue, maxTris = 0;
        foreach (CarDesign d in CarDesigns.All)
        {
            sw.Restart();
            CarMeshes m = CarBodyBuilder.Build(d);
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
            // Fetched after the car's time has been read, so wheel meshes add to the triangle
            // count but not to the build time.
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius);
            int tris = m.Body.TriangleCount + m.Glass.TriangleCount + m.Headlights.TriangleCount + m.Taillights.TriangleCount + m.Cabin.TriangleCount
                + m.SteeringWheel.TriangleCount + m.Shadow.TriangleCount + (4 * (w.Wheel.TriangleCount + w.Disc.TriangleCount + w.Caliper.TriangleCount));
            minTris = Math.Min(minTris, tris);
            maxTris = Math.Max(maxTris, tris);
        }

        o.WriteLine($"cars: 60 built in {total:F0} ms single thread ({total / 60:F2} ms each, worst {worst:F2} ms); {minTris}–{maxTris} triangles per car with its four wheels");
        // The time covers creating the runtime as well as the prebuild. Disposal comes after the
        // line is printed and is not counted.
        sw.Restart();
        var rt = new GameRuntime();
        CarFactory.Prebuild();
        o.WriteLine($"cars: all 60 meshes prebuilt in parallel in {sw.Elapsed.TotalMilliseconds:F0} ms");
        rt.Dispose();

        using (var flat = new GameRuntime())
        {
            flat.AddSystem(new PhysicsSystem());
            flat.Scenes.Register("flat", _ =>
            {
                SceneObject g = flat.CreateObject("ground");
                g.Tag = "Street";
                // A 1000 by 1000 square at height 0. Both triangles are wound so that their
                // right-handed normal points up, towards the car; for 0, 2, 1 the cross product of
                // the edges is (0, 1000000, 0).
                g.AddComponent<MeshCollider>().SetMesh([new(-500, 0, -500), new(500, 0, -500), new(500, 0, 500), new(-500, 0, 500)], [0, 2, 1, 0, 3, 2]);
            });
            flat.Scenes.LoadSceneNow("flat");
            flat.Instantiate(CarFactory.Templates[11], new System.Numerics.Vector3(0, 0.4f, 0), System.Numerics.Quaternion.Identity);
            // RunFrame gets a running time, not a frame length, so the value must keep growing
            // across both loops. The 150 unmeasured frames cover 3 s and the 100 measured ones 2
            // s.
            double ft = 0.02;
            // Past the first sleep pass: until then the map's static triangles all count as active.
            for (int f = 0; f < 150; f++)
            {
                flat.RunFrame(ft += 0.02);
            }

            sw.Restart();
            for (int f = 0; f < 100; f++)
            {
                flat.RunFrame(ft += 0.02);
            }

            o.WriteLine($"baseline: the same car resting on a two-triangle plane, {sw.Elapsed.TotalMilliseconds / 100:F2} ms per 0.02 s frame");
        }

        // The result is thrown away: this build takes the JIT cost, which would otherwise land on
        // the first map's figure.
        MapBuilder.Build(MapCatalog.Definitions[0]);
        for (int i = 0; i < MapCatalog.Definitions.Count; i++)
        {
            MapDefinition def = MapCatalog.Definitions[i];
            // Garbage from the previous map must be gone before the starting figure is read, or
            // its later release would hide part of this map's memory.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            sw.Restart();
            BuiltMap map = MapBuilder.Build(def);
            double build = sw.Elapsed.TotalMilliseconds;
            using var runtime = new GameRuntime();
            runtime.AddSystem(new PhysicsSystem());
            runtime.Scenes.Register(def.SceneName, _ => MapScene.Build(runtime, map));
            // The scene figure includes one frame after loading, so work put off until the first
            // frame is counted too.
            sw.Restart();
            runtime.Scenes.LoadSceneNow(def.SceneName);
            runtime.RunFrame(0.02);
            double scene = sw.Elapsed.TotalMilliseconds;
            // Read before the car is created, so the difference holds the map, its scene and the
            // runtime but not the car. Only managed memory is seen here.
            long after = GC.GetTotalMemory(true);
            int maxVerts = map.Chunks.Max(c => c.Mesh.VertexCount);
            // The car starts at the middle of the spawn rectangle: with X from 10 to 20 it stands
            // at 15. It uses the same template as the baseline, so the two frame times can be
            // compared.
            SceneObject car = runtime.Instantiate(CarFactory.Templates[11], new System.Numerics.Vector3((def.Spawn.MinX + def.Spawn.MaxX) / 2, def.Spawn.Height, (def.Spawn.MinZ + def.Spawn.MaxZ) / 2), System.Numerics.Quaternion.Identity);
            double t = 0.02;
            // Past the first sleep pass: until then the map's static triangles all count as active.
            for (int f = 0; f < 150; f++)
            {
                runtime.RunFrame(t += 0.02);
            }

            sw.Restart();
            for (int f = 0; f < 100; f++)
            {
                runtime.RunFrame(t += 0.02);
            }

            double perStep = sw.Elapsed.TotalMilliseconds / 100;
            _ = car;
            o.WriteLine($"map {i + 1} ({def.Title}): one car resting at the start, {perStep:F2} ms per 0.02 s frame (physics step included)");
            o.WriteLine($"map {i + 1} ({def.Title}): build {build:F0} ms + scene and colliders {scene:F0} ms = {build + scene:F0} ms; " +
                $"{map.TriangleCount:N0} triangles, {map.VertexCount:N0} vertices in {map.Chunks.Count} chunks (largest {maxVerts:N0} vertices), " +
                $"{map.CollisionTriangleCount:N0} collision triangles, {map.TreeSpots.Length} trees/rocks, {map.Solids.Count} solids; managed memory {(after - before) / 1048576.0:F0} MB");
        }
    }
}
