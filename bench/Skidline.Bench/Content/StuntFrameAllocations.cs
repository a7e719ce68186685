using Skidline.Content.Maps;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Stunts;

namespace Skidline.Bench.Content;

/// <summary>
/// Managed bytes per frame of a drive on the airfield with the gas held, over the runway's kicker, with
/// the stunt layer (tracker, pop-ups, ghost recorder) on and then switched off in the same run.
/// Goal: the layer adds 0 B a frame outside the moments that make news.
/// </summary>
internal static class StuntFrameAllocations
{
    public static void Report(TextWriter output, int frames = 1500)
    {
        foreach (bool stunts in (bool[])[true, false])
        {
            using var runtime = new GameRuntime();
            using GameRuntime.CurrentScope current = runtime.MakeCurrent();
            runtime.Time.TargetFrameRate = 50;
            runtime.AddSystem(new PhysicsSystem());
            MapCatalog.RegisterScenes(runtime);
            runtime.Scenes.LoadSceneNow(DirectStart.Prepare(runtime, 2, 0)!);
            var host = new HeadlessHost(runtime);
            host.Run(60);
            StuntTracker tracker = runtime.FindObjectOfType<StuntTracker>()!;
            if (!stunts)
            {
                tracker.SceneObject.SetActive(false);
                runtime.FindObjectOfType<StuntHud>()!.Enabled = false;
            }

            runtime.Input.PressKey(Key.W);
            host.Run(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long news = stunts ? tracker.Session.NewsCount : 0;
            output.WriteLine($"airfield drive, stunts {(stunts ? "on " : "off")}: {bytes} B over {frames} frames ({(double)bytes / frames:0.##} B/frame), {news} news");
        }
    }
}
