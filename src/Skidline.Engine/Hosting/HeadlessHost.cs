using Skidline.Engine.Timing;

namespace Skidline.Engine.Hosting;

/// <summary>
/// Runs the game with no window and no GPU on a manual clock: each frame advances real time by one frame
/// period (the frame-rate target's, 1/60 s where none is set), so N frames are always the same game time.
/// </summary>
public sealed class HeadlessHost(GameRuntime runtime)
{
    public GameRuntime Runtime { get; } = runtime;

    public ManualClock Clock { get; } = new();

    /// <summary>Runs one frame after advancing the clock by <paramref name="seconds"/> (or one frame period).</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? Runtime.Time.HeadlessFramePeriod);
        Runtime.RunFrame(Clock.Seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end && !Runtime.QuitRequested)
        {
            Step();
        }
    }
}
