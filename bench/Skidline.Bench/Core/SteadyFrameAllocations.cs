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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            bench.SteadyFrame();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"frame loop, {bench.Components} components: {bytes} B over {frames} frames ({(double)bytes / frames:0.##} B/frame)");
        bench.Cleanup();
    }
}
