/*
 * Steps the UI screen benchmark by hand and prints the managed bytes its frames allocate, first
 * without the immediate-mode screen, then with it.
 */
namespace Skidline.Bench.UI;

/// <summary>Exact managed bytes per steady UI frame, over many frames.</summary>
internal static class UiFrameAllocations
{
    public static void Report(TextWriter output)
    {
        foreach (bool imgui in new[] { false, true })
        {
            var bench = new UiScreenBench { Controls = 500, WithImmediateGui = imgui };
            bench.Setup();
            // Unmeasured frames come first, so one-time allocations stay out of the count.
            for (int i = 0; i < 300; i++)
            {
                bench.Frame();
            }

            const int frames = 2000;
            // The counter covers this thread only; allocations on other threads go unseen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                bench.Frame();
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"UI screen, 500 controls{(imgui ? " + immediate GUI" : string.Empty)}: {bytes} B over {frames} frames ({(double)bytes / frames:0.##} B/frame)");
            bench.Cleanup();
        }
    }
}
