using Skidline.Engine.Core;

namespace Skidline.Engine.Scheduling;

/// <summary>
/// All pending component timers, ordered by due time and then by scheduling order, on scaled time.
/// A repeating timer that fell behind fires once per missed period, at most <see cref="MaxCatchUp"/> times a frame.
/// </summary>
internal sealed class TimerQueue
{
    public const int MaxCatchUp = 100;

    private readonly PriorityQueue<TimerEntry, (double Due, long Seq)> _queue = new();
    private readonly List<TimerEntry> _due = new();
    private long _sequence;

    public int Count => _queue.Count;

    public void Add(TimerEntry entry)
    {
        entry.Sequence = _sequence++;
        _queue.Enqueue(entry, (entry.Due, entry.Sequence));
    }

    public void RunDue(double now, GameLoop loop)
    {
        _due.Clear();
        while (_queue.TryPeek(out TimerEntry? top, out (double Due, long Seq) key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (!top.Cancelled)
            {
                _due.Add(top);
            }
        }

        foreach (TimerEntry t in _due)
        {
            if (t.Cancelled || t.Owner.IsDestroyed)
            {
                continue;
            }

            if (t.Period <= 0f)
            {
                t.Cancelled = true;
                t.Owner.ForgetTimer(t);
                loop.Guard(t.Owner, t.MethodName, t.Method);
                continue;
            }

            int fired = 0;
            while (t.Due <= now && fired < MaxCatchUp && !t.Cancelled && !t.Owner.IsDestroyed)
            {
                loop.Guard(t.Owner, t.MethodName, t.Method);
                t.Due += t.Period;
                fired++;
            }

            if (t.Due <= now)
            {
                t.Due = now + t.Period;
            }

            if (!t.Cancelled && !t.Owner.IsDestroyed)
            {
                Add(t);
            }
        }

        _due.Clear();
    }
}
