/*
 * Measures the renderer on the test track while the car drives. Run adds the HoldGas device, the
 * window and the physics, render and UI systems, loads the track, then for each render scale runs
 * 60 frames to settle and 120 timed ones. One clock and one scene go through all three scales, so
 * the drive carries on from row to row.
 */
using System.Diagnostics;
using System.Globalization;
using Skidline.Content.TestTrack;
using Skidline.Engine;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Skidline.Bench.Rendering;

/// <summary>
/// The test track's driving view in a hidden 1280 × 720 window with the gas held: chase camera,
/// dashboard, mirror, skid marks, dust; frame time, our submission, draws and bytes per steady frame at
/// render scales 1, 0.65 and 0.5, physics running on a 60 Hz frame clock.
/// </summary>
public static class DrivingViewBench
{
    public static int Run(TextWriter o)
    {
        if (BenchWindow.Unavailable(o, "render-track") is { } code)
        {
            return code;
        }

        using var runtime = new GameRuntime();
        runtime.Input.AddDevice(new HoldGas());
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        runtime.AddSystem(new PhysicsSystem());
        RaylibRenderSystem renderer = runtime.AddSystem(new RaylibRenderSystem());
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        RenderWorld world = RenderWorld.Of(runtime);
        runtime.Scenes.Register(TestTrackScene.Name, _ => TestTrackScene.Build(runtime));
        runtime.Scenes.LoadSceneNow(TestTrackScene.Name);
        RL.SetTargetFPS(0);

        // Never set back: each scale takes 180 frames, or 3 seconds, so the timed stretches are
        // seconds 1 to 3, 4 to 6 and 7 to 9 of the same drive.
        double t = 0;
        o.WriteLine("test track driving view, 1280x720, gas held");
        o.WriteLine("scale  view       frame ms  submit ms  draws  triangles  B/frame");
        foreach (float scale in new[] { 1f, 0.65f, 0.5f })
        {
            if (scale < 1f)
            {
                world.Quality.SetRenderResolution((int)MathF.Round(1280 * scale), (int)MathF.Round(720 * scale));
            }

            for (int i = 0; i < 60; i++)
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

            // Reading the screen back makes the GPU finish the queued frames, so their drawing
            // falls inside the measured time; the image itself is not used.
            Raylib_cs.Image img = RL.LoadImageFromScreen();
            RL.UnloadImage(img);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            (int vw, int vh) = renderer.ViewSize;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scale,5:0.00}  {vw,4}x{vh,-4}  {sw.Elapsed.TotalMilliseconds / n,8:0.00}  {submit / n,9:0.00}  {world.LastFrame.DrawCalls,5}  {world.LastFrame.Triangles,9}  {alloc / n,7}"));
        }

        return 0;
    }

    /// <summary>
    /// Stands in for a player's keyboard: the runtime polls it like any other input device.
    /// </summary>
    private sealed class HoldGas : IInputDevice
    {
        private bool _done;

        public void Poll(InputState input, double realTime)
        {
            // W goes down on the first poll and no release is ever sent, which is what holds the
            // gas for the whole run.
            if (!_done)
            {
                input.PressKey(Key.W);
                _done = true;
            }
        }
    }
}
