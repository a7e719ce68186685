using Skidline.Engine.Raylib.Hosting;

namespace Skidline.Bench.Rendering;

/// <summary>The check every window bench makes before it opens its hidden window.</summary>
internal static class BenchWindow
{
    /// <summary>Exit code 3 with the reason when no window can be opened here; null when one can.</summary>
    public static int? Unavailable(TextWriter o, string bench)
    {
        if (DisplayProbe.WhyNoDisplay() is not { } why)
        {
            return null;
        }

        o.WriteLine($"{bench} needs a window: {why} (run it under xvfb-run -s \"-screen 0 1280x720x24\")");
        return 3;
    }
}
