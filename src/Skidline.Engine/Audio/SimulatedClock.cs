namespace Skidline.Engine.Audio;

/// <summary>Turns the game's real-time seconds into whole output frames owed, so a sink follows simulated time exactly.</summary>
internal struct SimulatedClock
{
    /// <summary>A stalled frame never asks for more than this much audio at once.</summary>
    private const double MaxCatchUpSeconds = 1.0;

    private double _start;
    private bool _started;
    private long _delivered;

    public int FramesDue(double realtimeSeconds, int sampleRate)
    {
        if (!_started)
        {
            _started = true;
            _start = realtimeSeconds;
        }

        // The nudge keeps sums of frame periods such as 1/60 from landing a hair below a whole frame.
        long target = (long)Math.Floor(((realtimeSeconds - _start) * sampleRate) + 1e-6);
        long due = target - _delivered;
        long cap = (long)(MaxCatchUpSeconds * sampleRate);
        if (due > cap)
        {
            _delivered = target - cap;
            due = cap;
        }

        if (due <= 0)
        {
            return 0;
        }

        _delivered += due;
        return (int)due;
    }
}
