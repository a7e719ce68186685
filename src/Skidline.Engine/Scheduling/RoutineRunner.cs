/*
 * Keeps waiting routines in one list and steps them through StepGuarded. Start runs a routine at
 * once to its first wait; RunFrame and RunEndOfFrame resume it later. Finished routines stay
 * listed until the sweep that ends each pass.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Timing;

namespace Skidline.Engine.Scheduling;

/// <summary>Steps every live routine once per frame after the timers, and end-of-frame waits after drawing.</summary>
internal sealed class RoutineRunner(GameTime time, GameLoop loop)
{
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _endOfFrame = new();

    public int Count => _active.Count;

    public void Start(Routine r)
    {
        // Marked before stepping, so RunFrame later in this frame skips it; between frames the
        // mark is FrameCount - 1, leaving the coming frame free.
        r.LastStepFrame = time.CurrentFrameForScheduling;
        if (StepGuarded(r))
        {
            _active.Add(r);
        }
    }

    public void RunFrame()
    {
        int frame = time.FrameCount;
        // Routines started by a step are appended past this count and left to a later pass.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (r.IsDone || r.LastStepFrame == frame)
            {
                continue;
            }

            if (r.IsReady(time))
            {
                r.LastStepFrame = frame;
                StepGuarded(r);
            }
        }

        _active.RemoveAll(static r => r.IsDone);
    }

    public void RunEndOfFrame()
    {
        // Collect first: a routine resumed here that waits for the end of frame again resumes next frame.
        foreach (Routine r in _active)
        {
            if (!r.IsDone && r.Waiting is WaitForEndOfFrame)
            {
                _endOfFrame.Add(r);
            }
        }

        foreach (Routine r in _endOfFrame)
        {
            if (!r.IsDone)
            {
                StepGuarded(r);
            }
        }

        _endOfFrame.Clear();
        _active.RemoveAll(static r => r.IsDone);
    }

    private bool StepGuarded(Routine r)
    {
        try
        {
            return r.Step(time);
        }
        catch (Exception e)
        {
            // The exception ends this routine alone, so the pass can go on.
            loop.Report(r.Owner, "routine", e);
            r.Stop();
            return false;
        }
    }
}
