namespace Skidline.Game.Stunts;

/// <summary>What the detector finds, as it finds it.</summary>
public interface IStuntSink
{
    /// <summary>One move landed (a jump, a loop, a turn-around) with the stunts it made, best first.</summary>
    void OnMove(ReadOnlySpan<Stunt> stunts);

    /// <summary>The car crashed: hit something hard, or came down on its roof or side.</summary>
    void OnCrash(double time);
}
