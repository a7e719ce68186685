using System.Diagnostics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Hosting;
using Skidline.Engine.Physics;

namespace Skidline.Bench.Content;

/// <summary>
/// Headless: where a map's load goes on the main thread, phase by phase: the scene's objects, the colliders
/// built in the first step (and how many triangles of them), the first steps and frames. The map's data and
/// collision are made ahead as the splash makes them, or not (<c>cold</c>: everything on the main thread).
/// </summary>
internal static class MapLoadPhases
{
    public static void Run(TextWriter o, int runs)
    {
        CarFactory.Prebuild();
        for (int map = 0; map < MapCatalog.Definitions.Count; map++)
        {
            var sw = Stopwatch.StartNew();
            MapCatalog.Get(map);
            o.WriteLine($"map {map + 1}: data {sw.Elapsed.TotalMilliseconds:0} ms (off the main thread in the game)");
            foreach (bool ahead in (bool[])[false, true])
            {
                for (int r = 0; r < runs; r++)
                {
                    Measure(o, map, ahead);
                }
            }
        }
    }

    private static void Measure(TextWriter o, int map, bool ahead)
    {
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        PhysicsSystem physics = runtime.AddSystem(new PhysicsSystem());
        ContentScenes.RegisterAll(runtime);
        var host = new HeadlessHost(runtime);
        var sw = Stopwatch.StartNew();
        double made = 0;
        string name = MapCatalog.Definitions[map].SceneName;
        if (ahead)
        {
            MapCollision.Prepare(runtime, map).GetAwaiter().GetResult();
            made = sw.Elapsed.TotalMilliseconds;
        }
        else
        {
            // The map scene as it was: every collider built in the first step.
            name = "as built " + name;
            runtime.Scenes.Register(name, _ => MapScene.Build(runtime, MapCatalog.Get(map)));
        }

        sw.Restart();
        runtime.Scenes.LoadSceneNow(name);
        double scene = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        long before = physics.TrianglesBuilt;
        physics.ApplyPending();
        double colliders = sw.Elapsed.TotalMilliseconds;
        long triangles = physics.TrianglesBuilt - before;
        sw.Restart();
        physics.CallOnFixedStep(0.02f);
        double step1 = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int k = 0; k < 50; k++)
        {
            physics.CallOnFixedStep(0.02f);
        }

        double steps = sw.Elapsed.TotalMilliseconds / 50;
        sw.Restart();
        host.Run(10);
        double frame = sw.Elapsed.TotalMilliseconds / 10;
        o.WriteLine(
            $"map {map + 1} {(ahead ? "made ahead" : "cold      ")}: {(ahead ? $"collision made in {made:0} ms off the main thread, " : string.Empty)}scene {scene:0} ms, " +
            $"colliders {colliders:0} ms ({triangles} triangles), first step {step1:0.0} ms, next 50 steps {steps:0.00} ms each ({physics.ActiveProxyCount} active proxies), then {frame:0.0} ms a frame");
    }
}
