using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Customization.Mirror;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;
using RL = Raylib_cs.Raylib;

namespace Skidline.Bench.Rendering;

/// <summary>
/// Ten cars driven through a map in a hidden 1280 × 720 window, as a full room plays it: the player's
/// car comes from the showroom's play press, nine more start beside and ahead of it, and all ten take the
/// driving buttons (gas held, a slow weave left and right) while the chase camera follows the player's,
/// with the dashboard, mirror, shadows, skid marks, dust and dents. The other nine draw no mirror of their
/// own, as other players' cars in a room do. Frames run unpaced on the real clock, so the physics steps a
/// slow frame owes are part of the next one. Reports median, p90 and max frame time, draws and triangles
/// per graphics level, and where the median frame goes.
/// </summary>
public static class DrivingFramesBench
{
    public const int Cars = 10;

    public static int Run(TextWriter o, IReadOnlyList<int> maps, double seconds, string? shots = null)
    {
        if (BenchWindow.Unavailable(o, "render-drive") is { } code)
        {
            return code;
        }

        // One window for the whole run: the display server may close once its last window has gone.
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        var script = new WeavingDrive();
        runtime.Input.AddDevice(script);
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });

        // The game's own systems, as a windowed run has them.
        PhysicsSystem.Require(runtime);
        runtime.AddSystem(new AudioSystem(new NullAudioDevice()));
        AssetSystem.Of(runtime);
        RaylibRenderSystem renderer = runtime.AddSystem(new RaylibRenderSystem());
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        runtime.GuiDriver = runtime.AddSystem(new GuiSystem(host.Draw2D));
        runtime.AddSystem(new PerformanceOverlay(host.Draw2D));
        ContentScenes.RegisterAll(runtime);
        var rig = new Rig(runtime, host, renderer, script, FrameSplit.Attach(runtime, finish: false));

        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Cars} cars driving, 1280x720 window, {seconds:0} s per map and level, unpaced"));
        o.WriteLine("map  level  view      frames  median ms  p90 ms  max ms  draws (med/max)  triangles  cameras  B/frame  where the median frame goes");
        foreach (int map in maps)
        {
            foreach (int level in (int[])[0, 1])
            {
                o.WriteLine(Drive(rig, map, level, seconds, shots is null ? null : string.Create(CultureInfo.InvariantCulture, $"{shots}-map{map}-level{level}.png")));
            }
        }

        return 0;
    }

    private sealed record Rig(GameRuntime Runtime, DesktopHost Host, RaylibRenderSystem Renderer, WeavingDrive Script, FrameSplit Split);

    private static string Drive(Rig rig, int map, int level, double seconds, string? shot)
    {
        (GameRuntime runtime, DesktopHost host, RaylibRenderSystem renderer, WeavingDrive script, FrameSplit split) = rig;
        RenderWorld world = RenderWorld.Of(runtime);
        runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, map - 1);
        runtime.Settings.SetInt(GamePrefs.GraphicsQualityLevelPref, level);
        RL.SetTargetFPS(0);

        // As a player comes: the splash (it measures the display), the showroom, the play press.
        var clock = Stopwatch.StartNew();
        double t0s = runtime.Time.RealtimeAsDouble;
        double Now() => t0s + clock.Elapsed.TotalSeconds;
        SceneObject? before = PlayerInGame.PlayerCar;
        runtime.Scenes.LoadSceneNow(SplashScene.Name);
        while (!ShowroomReady(runtime) && clock.Elapsed.TotalSeconds < 30)
        {
            runtime.RunFrame(Now());
        }

        runtime.FindObjectOfType<ShowroomMenu>()!.Call_LoadLevel_SinglePlayer();
        double pressed = clock.Elapsed.TotalSeconds;
        while (!(PlayerInGame.PlayerCar.IsAlive() && PlayerInGame.PlayerCar != before) && clock.Elapsed.TotalSeconds < pressed + 30)
        {
            runtime.RunFrame(Now());
        }

        if (!PlayerInGame.PlayerCar.IsAlive() || PlayerInGame.PlayerCar == before)
        {
            return $"{map,3}  {level,5}  the player's car never came";
        }

        Companions(runtime, Cars - 1);
        script.Start = runtime.Time.UnscaledTimeAsDouble;
        double settleUntil = clock.Elapsed.TotalSeconds + 2.0;
        while (clock.Elapsed.TotalSeconds < settleUntil)
        {
            split.Frame(runtime, Now());
        }

        split.Clear();
        var ms = new List<double>(4096);
        var draws = new List<double>(4096);
        var triangles = new List<double>(4096);
        int cameras = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        double end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            if (shot is not null && ms.Count == 60)
            {
                host.Frame.RequestScreenshot(shot);
            }

            double t0 = clock.Elapsed.TotalMilliseconds;
            split.Frame(runtime, Now());
            ms.Add(clock.Elapsed.TotalMilliseconds - t0);
            draws.Add(world.LastFrame.DrawCalls);
            triangles.Add(world.LastFrame.Triangles);
            cameras = Math.Max(cameras, world.LastFrame.Cameras);
        }

        long bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / ms.Count;
        script.Stop(runtime.Input);
        (int vw, int vh) = renderer.ViewSize;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{map,3}  {level,5}  {vw,4}x{vh,-4}  {ms.Count,6}  {FrameTimes.Median(ms),9:0.00}  {FrameTimes.Percentile(ms, 0.9),6:0.00}  {FrameTimes.Max(ms),6:0.0}  {FrameTimes.Median(draws),7:0}/{FrameTimes.Max(draws),-7:0}  {FrameTimes.Median(triangles),9:0}  {cameras,7}  {bytes,7}  {split.Medians()}; allocated: {split.Bytes()}");
    }

    private static bool ShowroomReady(GameRuntime runtime) =>
        LoadPlayerCars.AllListsSet && runtime.FindObjectOfType<ShowroomMenu>() is not null;

    /// <summary>Cars from across the catalogue beside and ahead of the player's, in staggered rows, facing its way.</summary>
    private static void Companions(GameRuntime runtime, int count)
    {
        SceneObject player = PlayerInGame.PlayerCar!;
        Vector3 p = player.Transform.Position, fwd = player.Transform.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        IReadOnlyList<Template> templates = CarFactory.Templates;
        for (int i = 0; i < count; i++)
        {
            float ahead = 6f + (i / 2 * 9f);
            float side = (i % 2 == 0 ? -1 : 1) * 4.5f;
            Vector3 at = p + (fwd * ahead) + (right * side) + new Vector3(0, 0.6f, 0);
            SceneObject car = runtime.Instantiate(templates[((i + 1) * 7) % templates.Count], at, player.Transform.Rotation);
            foreach (RearViewMirrorCam mirror in car.GetComponentsInChildren<RearViewMirrorCam>())
            {
                mirror.SceneObject.SetActive(false);
            }
        }

        // Each new car's mirror took the mirror picture as it came: give it back to the player's.
        foreach (RearViewMirrorCam mirror in player.GetComponentsInChildren<RearViewMirrorCam>())
        {
            mirror.SceneObject.SetActive(false);
            mirror.SceneObject.SetActive(true);
        }
    }

    /// <summary>The gas held throughout; the wheel turned left, then right, for a second every four.</summary>
    private sealed class WeavingDrive : IInputDevice
    {
        public double Start { get; set; } = double.MaxValue;

        public void Stop(InputState input)
        {
            Start = double.MaxValue;
            input.ReleaseAll();
        }

        public void Poll(InputState input, double time)
        {
            if (time < Start)
            {
                return;
            }

            input.PressKey(Key.W);
            double phase = (time - Start) % 8.0;
            Steer(input, Key.A, phase is >= 2.0 and < 3.0);
            Steer(input, Key.D, phase is >= 6.0 and < 7.0);
        }

        private static void Steer(InputState input, Key key, bool held)
        {
            if (held)
            {
                input.PressKey(key);
            }
            else
            {
                input.ReleaseKey(key);
            }
        }
    }
}
