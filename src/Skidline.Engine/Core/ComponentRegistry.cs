namespace Skidline.Engine.Core;

/// <summary>
/// The lists the loop walks each frame. A component enters when it turns on and leaves when it turns off;
/// removal leaves a hole that is compacted between passes, so hooks may add or remove freely mid-pass.
/// </summary>
internal sealed class ComponentRegistry
{
    internal const int PendingStart = 0;
    internal const int Fixed = 1;
    internal const int Frame = 2;
    internal const int Late = 3;
    internal const int Gui = 4;

    private readonly SlotList[] _lists = [new(PendingStart), new(Fixed), new(Frame), new(Late), new(Gui)];

    public int Count(int list) => _lists[list].LiveCount;

    public void Enter(Component c)
    {
        if (!c.Started)
        {
            _lists[PendingStart].Add(c);
            return;
        }

        EnterLoops(c);
    }

    public void Leave(Component c)
    {
        foreach (SlotList l in _lists)
        {
            l.Remove(c);
        }
    }

    /// <summary>Runs Start for every component that turned on and has not started yet.</summary>
    public void RunPendingStarts(GameLoop loop)
    {
        SlotList pending = _lists[PendingStart];
        if (pending.LiveCount == 0)
        {
            return;
        }

        // New components can turn on during Start; the loop sees them in the same pass.
        for (int i = 0; i < pending.Items.Count; i++)
        {
            Component? c = pending.Items[i];
            if (c is null)
            {
                continue;
            }

            pending.Remove(c);
            if (c.IsDestroyed || !c.IsOn || c.Started)
            {
                continue;
            }

            c.Started = true;
            loop.Guard(c, "Start", static x => x.CallStart());
            if (!c.IsDestroyed && c.IsOn)
            {
                EnterLoops(c);
            }
        }

        pending.Compact();
    }

    public void Run(int list, GameLoop loop)
    {
        SlotList l = _lists[list];
        List<Component?> items = l.Items;
        int count = items.Count; // components added during the pass run from the next pass on
        l.Iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component? c = items[i];
                if (c is null)
                {
                    continue;
                }

                loop.Call(c, list);
            }
        }
        finally
        {
            l.Iterating--;
        }

        l.Compact();
    }

    private void EnterLoops(Component c)
    {
        LifecycleTable t = c.Table;
        if (t.HasFixedUpdate)
        {
            _lists[Fixed].Add(c);
        }

        if (t.HasUpdate)
        {
            _lists[Frame].Add(c);
        }

        if (t.HasLateUpdate)
        {
            _lists[Late].Add(c);
        }

        if (t.HasOnGUI)
        {
            _lists[Gui].Add(c);
        }
    }

    private sealed class SlotList(int id)
    {
        private int _holes;

        public List<Component?> Items { get; } = new();

        public int LiveCount => Items.Count - _holes;

        public int Iterating { get; set; }

        public void Add(Component c)
        {
            if (c.Slots[id] >= 0)
            {
                return;
            }

            c.Slots[id] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            int slot = c.Slots[id];
            if (slot < 0)
            {
                return;
            }

            Items[slot] = null;
            c.Slots[id] = -1;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0 || Iterating > 0)
            {
                return;
            }

            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                Component? c = Items[r];
                if (c is null)
                {
                    continue;
                }

                c.Slots[id] = w;
                Items[w++] = c;
            }

            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }
    }
}
