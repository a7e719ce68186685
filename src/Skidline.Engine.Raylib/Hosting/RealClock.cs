using System.Diagnostics;
using Skidline.Engine.Timing;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>Real seconds since the window opened: the desktop host's clock.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}
