/*
 * Drives an iterator body through a stack, so a yielded iterator runs to its end before its parent
 * continues. Step advances to the next wait and records it; the runner then polls IsReady before
 * stepping again. Finishing and being stopped both go through Stop, which tells the owner.
 */
using System.Collections;
using Skidline.Engine.Core;
using Skidline.Engine.Timing;

namespace Skidline.Engine.Scheduling;

/// <summary>A running timed routine; yield another routine's handle to wait for it to finish.</summary>
public sealed class Routine : IAsyncHandle
{
    internal static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _stack = new();

    private Routine()
    {
        IsDone = true;
    }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal Component? Owner { get; }

    internal object? Waiting { get; private set; }

    internal double WaitUntilTime { get; private set; }

    internal int LastStepFrame { get; set; } = -1;

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _stack.Clear();
        Owner?.ForgetRoutine(this);
    }

    /// <summary>Advances until the next wait; returns false once finished.</summary>
    internal bool Step(GameTime time)
    {
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            if (!top.MoveNext())
            {
                // A finished nested iterator hands control back to its parent within the same
                // call, with no frame lost.
                _stack.Pop();
                continue;
            }

            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(y, time);
            return true;
        }

        Stop();
        return false;
    }

    private void SetWait(object? y, GameTime time)
    {
        Waiting = y;
        // The deadline is fixed at the yield: 0.5 s yielded at time 10 is ready on the first frame
        // at 10.5 or later.
        WaitUntilTime = y switch
        {
            WaitForSeconds s => time.TimeAsDouble + s.Seconds,
            WaitForSecondsRealtime r => time.RealtimeAsDouble + r.Seconds,
            _ => 0,
        };
    }

    /// <summary>
    /// End-of-frame waits stay unready here because RunEndOfFrame resumes them; a value of an
    /// unlisted type waits just one frame.
    /// </summary>
    internal bool IsReady(GameTime time) => Waiting switch
    {
        null => true,
        WaitForSeconds => time.TimeAsDouble >= WaitUntilTime,
        WaitForSecondsRealtime => time.RealtimeAsDouble >= WaitUntilTime,
        WaitForEndOfFrame => false,
        WaitUntil u => u.Condition(),
        IAsyncHandle h => h.IsDone,
        _ => true,
    };
}
