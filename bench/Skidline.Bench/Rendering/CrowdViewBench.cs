using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.World;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Game.World;
using RL = Raylib_cs.Raylib;

namespace Skidline.Bench.Rendering;

/// <summary>
/// Each map's crowds and facing props in a hidden 1280 × 720 window at render scale 0.65: from beside the
/// first crowd, and from high over the map with every spectator shown, so every crowd and prop is in view;
/// each view again with crowds and props hidden ("bare") to show what they add.
/// Frame time, draws, triangles and bytes per steady frame while their timers run.
/// </summary>
public static class CrowdViewBench
{
    public static int Run(TextWriter o)
    {
        if (BenchWindow.Unavailable(o, "render-crowds") is { } code)
        {
            return code;
        }

        o.WriteLine("map  view       frame ms  submit ms  draws  triangles  B/frame");
        using var runtime = new GameRuntime();
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        runtime.AddSystem(new PhysicsSystem());
        runtime.AddSystem(new RaylibRenderSystem());
        RenderWorld world = RenderWorld.Of(runtime);
        world.Quality.SetRenderResolution(832, 468);
        ContentAssets.Register(runtime);
        RL.SetTargetFPS(0);
        double t = 0;
        for (int map = 0; map < MapCatalog.Definitions.Count; map++)
        {
            int index = map;
            Camera? cam = null;
            runtime.Scenes.Register($"crowd bench {map}", _ => cam = MapCrowdScene.Build(runtime, MapCatalog.Get(index)));
            runtime.Scenes.LoadSceneNow($"crowd bench {map}");
            // The parked cars arrive over the first four seconds; measure after they are in.
            Measure(o, runtime, world, map, "crowd", ref t, warm: 360);
            SceneObject crowds = runtime.Find("Crowds")!, props = runtime.Find("Facing Props")!;
            crowds.SetActive(false);
            props.SetActive(false);
            Measure(o, runtime, world, map, "bare", ref t);
            crowds.SetActive(true);
            props.SetActive(true);

            // Everything a camera shows only up close shown for good (spectators, grass, flashing lights),
            // the camera high over the map's south edge looking across all of it.
            foreach (Object_DistanceToPlayerCar d in runtime.FindObjectsOfType<Object_DistanceToPlayerCar>())
            {
                d.Enabled = false;
                d.CancelInvoke();
                foreach (SceneObject g in d.gosToDisable)
                {
                    g.SetActive(true);
                }
            }

            cam!.FieldOfView = 75f;
            cam.FarClipPlane = 3000f;
            cam.Transform.Position = new Vector3(0, 650, -1350);
            cam.Transform.LookAt(new Vector3(0, 0, 50));
            Measure(o, runtime, world, map, "all", ref t);
            crowds.SetActive(false);
            props.SetActive(false);
            Measure(o, runtime, world, map, "allbare", ref t);
        }

        return 0;
    }

    private static void Measure(TextWriter o, GameRuntime runtime, RenderWorld world, int map, string view, ref double t, int warm = 120)
    {
        for (int i = 0; i < warm; i++)
        {
            runtime.RunFrame(t += 1.0 / 60.0);
        }

        const int n = 120;
        double submit = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            runtime.RunFrame(t += 1.0 / 60.0);
            submit += world.LastFrame.SubmitMilliseconds;
        }

        Raylib_cs.Image img = RL.LoadImageFromScreen();
        RL.UnloadImage(img);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{map + 1,3}  {view,-7}  {sw.Elapsed.TotalMilliseconds / n,9:0.00}  {submit / n,9:0.00}  {world.LastFrame.DrawCalls,5}  {world.LastFrame.Triangles,9}  {alloc / n,7}"));
    }
}
