using System.Diagnostics;
using System.Globalization;
using Skidline.Engine;
using Skidline.Engine.Rendering;

namespace Skidline.Bench.Rendering;

/// <summary>Steady frames of a window bench at 30 frames a second: 60 to settle, then 150 measured.</summary>
internal static class SteadyFrames
{
    private const int Settle = 60;
    private const int Measured = 150;

    /// <summary>Runs the frames from game time <paramref name="t"/> on; "… ms/frame (… ms submitting), draws, triangles, B/frame".</summary>
    public static string Measure(GameRuntime runtime, RenderWorld world, ref double t)
    {
        for (int i = 0; i < Settle; i++)
        {
            runtime.RunFrame(t += 1.0 / 30.0);
        }

        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double submit = 0;
        for (int i = 0; i < Measured; i++)
        {
            runtime.RunFrame(t += 1.0 / 30.0);
            submit += world.LastFrame.SubmitMilliseconds;
        }

        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        return string.Create(CultureInfo.InvariantCulture, $"{sw.Elapsed.TotalMilliseconds / Measured:0.00} ms/frame ({submit / Measured:0.00} ms submitting), {world.LastFrame.DrawCalls} draws, {world.LastFrame.Triangles} triangles, {alloc / Measured} B/frame");
    }
}
