namespace Skidline.Engine.Timing;

/// <summary>Real time as the host measures it, in seconds since the clock started.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>A clock that moves only when told: headless runs and tests.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        }

        Seconds += seconds;
    }
}
