/*
 * Counts the bytes allocated by frames that should have nothing left to set up. Both measurements
 * follow one pattern: build the scene, run 200 frames uncounted, then read the thread's allocation
 * counter before and after 1000 more. The first drives FrameLoopBench by hand, so it must call
 * Setup and Cleanup itself; the second toggles a small object tree.
 */
namespace Skidline.Bench.Core;

/// <summary>Counts managed bytes allocated over many steady frames, which a sampling profiler can miss.</summary>
internal static class SteadyFrameAllocations
{
    public static void Report(TextWriter output, int args0 = 10_000)
    {
        var bench = new FrameLoopBench { Components = args0 };
        bench.Setup();
        for (int i = 0; i < 200; i++)
        {
            bench.SteadyFrame();
        }

        const int frames = 1000;
        // This counter only grows, so a collection during the loop cannot distort the difference.
        // Allocations on other threads are not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            bench.SteadyFrame();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The average is rounded to two decimals: 4 B over 1000 frames prints as 0, which is why
        // the total is printed as well.
        output.WriteLine($"frame loop, {bench.Components} components: {bytes} B over {frames} frames ({(double)bytes / frames:0.##} B/frame)");
        bench.Cleanup();
        ReportToggles(output);
    }

    /// <summary>Switching an object with components and children off and on, as effects are every frame.</summary>
    private static void ReportToggles(TextWriter output)
    {
        using var runtime = new Skidline.Engine.GameRuntime();
        runtime.Scenes.Register("toggles", _ => { });
        runtime.Scenes.LoadSceneNow("toggles");
        Skidline.Engine.Core.SceneObject root = runtime.CreateObject("root");
        for (int i = 0; i < 8; i++)
        {
            runtime.CreateObject("child" + i, root.Transform).AddComponent<Toggled>();
            root.AddComponent<Toggled>();
        }

        var host = new Skidline.Engine.Hosting.HeadlessHost(runtime);
        host.Run(2);
        // Off and on both happen before the step, so the frame itself runs with the object active.
        void Toggle()
        {
            root.SetActive(false);
            root.SetActive(true);
            host.Step(0.02);
        }

        for (int i = 0; i < 200; i++)
        {
            Toggle();
        }

        const int toggles = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < toggles; i++)
        {
            Toggle();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"object with 8 components and 8 children switched off and on each frame: {bytes} B over {toggles} frames");
    }

    private sealed class Toggled : Skidline.Engine.Core.Component
    {
        protected override void Update()
        {
        }
    }
}
