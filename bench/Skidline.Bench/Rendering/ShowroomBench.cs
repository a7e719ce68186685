using System.Diagnostics;
using System.Globalization;
using Skidline.Content.Cars;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using RL = Raylib_cs.Raylib;

namespace Skidline.Bench.Rendering;

/// <summary>
/// The showroom in a hidden 1280 × 720 window: time from the window opening to a usable showroom (the
/// scene built and drawn, all sixty car pictures drawn, the play buttons up), then frame time, draws and
/// bytes per steady frame while the camera drifts.
/// </summary>
public static class ShowroomBench
{
    public static int Run(TextWriter o, bool prebuilt)
    {
        if (BenchWindow.Unavailable(o, "render-showroom") is { } code)
        {
            return code;
        }

        if (prebuilt)
        {
            // As after the splash, which builds every car's meshes while it plays.
            CarFactory.Prebuild();
        }

        var open = Stopwatch.StartNew();
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        runtime.AddSystem(new AssetSystem());
        runtime.AddSystem(new RaylibRenderSystem());
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        RenderWorld world = RenderWorld.Of(runtime);
        ContentScenes.RegisterAll(runtime);
        RL.SetTargetFPS(0);
        double windowMs = open.Elapsed.TotalMilliseconds;

        runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        double builtMs = open.Elapsed.TotalMilliseconds;
        double t = 0;
        double picturesMs = 0, playMs = 0;
        int frames = 0;
        CarPictures pictures = runtime.FindObjectOfType<CarPictures>()!;
        while ((picturesMs == 0 || playMs == 0) && frames < 600)
        {
            runtime.RunFrame(t += 1.0 / 30.0);
            frames++;
            if (picturesMs == 0 && !pictures.Busy && Enumerable.Range(0, 60).All(CarPictures.IsDrawn))
            {
                picturesMs = open.Elapsed.TotalMilliseconds;
            }

            if (playMs == 0 && LoadPlayerCars.AllListsSet)
            {
                playMs = open.Elapsed.TotalMilliseconds;
            }
        }

        o.WriteLine(prebuilt ? "showroom, 1280x720, car meshes built beforehand (as after the splash)" : "showroom, 1280x720, cold (car meshes built with the scene)");
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window open {windowMs:0} ms; scene built {builtMs - windowMs:0} ms later; 60 pictures drawn {picturesMs - windowMs:0} ms after the window opened; catalogue in (play shown, by design 1 s after the showroom opens) at {playMs - windowMs:0} ms; {frames} frames"));

        o.WriteLine($"steady showroom: {SteadyFrames.Measure(runtime, world, ref t)}");
        int samples = world.Quality.AntiAliasing;
        world.Quality.AntiAliasing = 0;
        o.WriteLine($"  without multisampling: {SteadyFrames.Measure(runtime, world, ref t)}");
        world.Quality.AntiAliasing = samples;

        // Where a frame goes, then the same with the GPU finished at each mark (the world's share, the UI's).
        FrameSplit split = FrameSplit.Attach(runtime, finish: false);
        foreach (bool finish in (bool[])[false, true])
        {
            split.Finish = finish;
            for (int i = 0; i < 90; i++)
            {
                split.Frame(runtime, t += 1.0 / 30.0);
                if (i == 29)
                {
                    split.Clear();
                }
            }

            o.WriteLine($"  where it goes: {split.Medians()}");
        }

        return 0;
    }
}
