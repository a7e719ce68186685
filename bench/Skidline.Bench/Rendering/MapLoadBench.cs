using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Bench.Rendering;

/// <summary>
/// A map from the showroom in a hidden 1280 × 720 window, paced at the game's 30 frames a second: time
/// from the play press to the first frame drawn with the player's car (the car comes by design one
/// second after the map opens), then frame time, draws and bytes per steady frame at both graphics levels.
/// </summary>
public static class MapLoadBench
{
    /// <summary>Runs the bench; with <paramref name="cars"/> more than one, that many cars stand in the view, the player's among them.</summary>
    /// <remarks>With <paramref name="picked"/> the stored map is another one: the player picks this map in the showroom and presses play 1.5 s later.</remarks>
    public static int Run(TextWriter o, int map, int cars = 1, bool breakdown = false, bool picked = false)
    {
        if (BenchWindow.Unavailable(o, "render-map") is { } code)
        {
            return code;
        }

        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        runtime.AddSystem(new AssetSystem());
        // SKIDLINE_BENCH_NO_BATCH=1 draws every part on its own, for a same-build comparison.
        runtime.AddSystem(new RaylibRenderSystem { BatchSmallParts = Environment.GetEnvironmentVariable("SKIDLINE_BENCH_NO_BATCH") != "1" });
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        RenderWorld world = RenderWorld.Of(runtime);
        ContentScenes.RegisterAll(runtime);
        using (runtime.MakeCurrent())
        {
            runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, picked ? map % 3 : map - 1);
        }

        // As a player comes: through the splash, which moves on by itself.
        runtime.Scenes.LoadSceneNow(SplashScene.Name);
        var clock = Stopwatch.StartNew();
        double t = 0;
        void Frame()
        {
            // Paced as the window paces a 30 frames a second target: a frame never starts before its time.
            double due = t + (1.0 / 30.0);
            while (clock.Elapsed.TotalSeconds < due)
            {
                Thread.Sleep(0);
            }

            t = Math.Max(due, clock.Elapsed.TotalSeconds);
            runtime.RunFrame(t);
        }

        for (int i = 0; i < 900 && !Ready(runtime); i++)
        {
            Frame();
        }

        ShowroomMenu menu = runtime.FindObjectOfType<ShowroomMenu>()!;
        if (picked)
        {
            using (runtime.MakeCurrent())
            {
                ((Action)(map switch { 1 => menu.Select_Map1, 2 => menu.Select_Map2, _ => menu.Select_Map3 }))();
            }

            for (int i = 0; i < 45; i++)
            {
                Frame();
            }
        }

        // The splash started the map's collision; a player this quick may be waiting for the rest of it.
        // Not asked for a picked map: asking would start its making here rather than where the game does.
        bool madeAhead = !picked && Skidline.Content.Maps.MapCollision.Prepare(runtime, map - 1).IsCompleted;
        double press = clock.Elapsed.TotalMilliseconds;
        double sceneBuilt = 0;
        runtime.Scenes.SceneLoaded += _ => sceneBuilt = clock.Elapsed.TotalMilliseconds;
        long triangles = Skidline.Engine.Physics.PhysicsSystem.Require(runtime).TrianglesBuilt;
        using (runtime.MakeCurrent())
        {
            menu.Call_LoadLevel_SinglePlayer();
        }

        double loaded = 0, driven = 0;
        int frames = 0;
        var timeline = new List<string>();
        while (driven == 0 && frames < 600)
        {
            double f0 = clock.Elapsed.TotalMilliseconds;
            Frame();
            frames++;
            double f1 = clock.Elapsed.TotalMilliseconds;
            if (f1 - f0 > 50)
            {
                using (runtime.MakeCurrent())
                {
                    timeline.Add(string.Create(CultureInfo.InvariantCulture, $"  frame {frames} at {f0 - press:0} ms took {f1 - f0:0} ms ({runtime.Scenes.ActiveScene.Name})"));
                }
            }

            using (runtime.MakeCurrent())
            {
                if (loaded == 0 && runtime.Scenes.ActiveScene.Name == GameProperties.SceneForMap(map - 1))
                {
                    loaded = clock.Elapsed.TotalMilliseconds;
                }
                else if (loaded > 0 && PlayerInGame.PlayerCar is not null)
                {
                    Frame();
                    driven = clock.Elapsed.TotalMilliseconds;
                }
            }
        }

        if (cars > 1)
        {
            InView(runtime, cars - 1);
        }

        timeline.ForEach(o.WriteLine);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  map scene built {sceneBuilt - press:0} ms after the press; {Skidline.Engine.Physics.PhysicsSystem.Require(runtime).TrianglesBuilt - triangles} collision triangles built on the main thread; the collision made ahead was {(picked ? "not asked for" : madeAhead ? "ready" : "still in the making")} at the press"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"map {map}: play press to map scene {loaded - press:0} ms, to the first frame with the car {driven - press:0} ms (1 s of it the spawn delay), {frames} frames"));
        // Level 0 twice: the first pass right after the load still pays for uploads and first-use work.
        foreach (int level in (int[])[0, 1, 0])
        {
            using (runtime.MakeCurrent())
            {
                runtime.FindObjectOfType<GameManager>()!.SetGraphicsQuality(level);
            }

            o.WriteLine($"map {map}, level {level}: {SteadyFrames.Measure(runtime, world, ref t)}");
            if (breakdown)
            {
                DrawBreakdown.Print(o, runtime);
            }
        }

        return 0;
    }

    /// <summary>
    /// Parks <paramref name="count"/> catalogue cars ahead of the player's car on its start ground, in
    /// two staggered rows from near to far, so the chase camera sees them at every distance.
    /// </summary>
    private static void InView(GameRuntime runtime, int count)
    {
        using (runtime.MakeCurrent())
        {
            SceneObject player = PlayerInGame.PlayerCar!;
            Vector3 p = player.Transform.Position, fwd = player.Transform.Forward;
            fwd.Y = 0;
            fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            IReadOnlyList<Template> templates = CarFactory.Templates;
            for (int i = 0; i < count; i++)
            {
                float ahead = 10f + (i * i * 2.2f) + (i * 6f);
                float side = (i % 2 == 0 ? -1 : 1) * (3.5f + (i * 0.6f));
                Vector3 at = p + (fwd * ahead) + (right * side) + new Vector3(0, 0.6f, 0);
                runtime.Instantiate(templates[(i * 7) % templates.Count], at, player.Transform.Rotation);
            }
        }
    }

    private static bool Ready(GameRuntime runtime)
    {
        using (runtime.MakeCurrent())
        {
            return LoadPlayerCars.AllListsSet && runtime.FindObjectOfType<ShowroomMenu>() is not null;
        }
    }
}
