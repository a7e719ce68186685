namespace Skidline.Rooms.Server;

/// <summary>One buffered event: numbered in the room's order, so a paced replay knows where it stands.</summary>
internal sealed class CachedEvent(long seq, int viewId, int actor, int kind, byte[] bytes)
{
    /// <summary>Bookkeeping a cached event costs beyond its bytes (object, array header, list slot).</summary>
    public const int Overhead = 80;

    public readonly long Seq = seq;
    public readonly int ViewId = viewId;

    /// <summary>The player who sent it, whose budget it counts against.</summary>
    public readonly int Actor = actor;

    /// <summary>The kind of call, for collapsing; <see cref="Creation"/> for the object's creation.</summary>
    public readonly int Kind = kind;

    public readonly byte[] Bytes = bytes;

    public const int Creation = -1;

    public int Cost => Bytes.Length + Overhead;
}

/// <summary>A room's buffered events in the order they happened, with their total cost.</summary>
internal sealed class RoomCache
{
    private readonly List<CachedEvent> _events = new();
    private long _nextSeq = 1;

    public int Count => _events.Count;

    public long Bytes { get; private set; }

    public IReadOnlyList<CachedEvent> Events => _events;

    public CachedEvent Add(int viewId, int actor, int kind, byte[] bytes)
    {
        var e = new CachedEvent(_nextSeq++, viewId, actor, kind, bytes);
        _events.Add(e);
        Bytes += e.Cost;
        return e;
    }

    /// <summary>The index of the first event after <paramref name="seq"/>; events are in rising order.</summary>
    public int IndexAfter(long seq)
    {
        int lo = 0, hi = _events.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_events[mid].Seq <= seq)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>The latest call of this kind on this view, if one is kept.</summary>
    public CachedEvent? Latest(int viewId, int kind)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            if (_events[i].ViewId == viewId && _events[i].Kind == kind)
            {
                return _events[i];
            }
        }

        return null;
    }

    public int CallsOn(int viewId)
    {
        int n = 0;
        foreach (CachedEvent e in _events)
        {
            n += e.ViewId == viewId && e.Kind != CachedEvent.Creation ? 1 : 0;
        }

        return n;
    }

    public void Remove(CachedEvent e)
    {
        if (_events.Remove(e))
        {
            Bytes -= e.Cost;
        }
    }

    /// <summary>Takes out every event of a view, each handed to <paramref name="removed"/>.</summary>
    public void RemoveView(int viewId, Action<CachedEvent> removed)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            CachedEvent e = _events[i];
            if (e.ViewId == viewId)
            {
                _events.RemoveAt(i);
                Bytes -= e.Cost;
                removed(e);
            }
        }
    }

    /// <summary>Empties the cache (the room closed), each event handed to <paramref name="removed"/>.</summary>
    public void Clear(Action<CachedEvent> removed)
    {
        foreach (CachedEvent e in _events)
        {
            removed(e);
        }

        _events.Clear();
        Bytes = 0;
    }
}
