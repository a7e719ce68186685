using System.Numerics;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>
/// Sizes and places the layout groups of one frame. Along a row, controls keep their own (or fixed) width and
/// flexible spaces share what is left; down a column, controls fill the column's width unless given one and
/// flexible spaces share the height that is left. A scroll view fills what is left in both directions.
/// </summary>
internal sealed class GuiLayoutEngine
{
    private readonly List<GuiLayoutGroup> _pool = new();
    private readonly Stack<int> _stack = new();

    public int Count { get; private set; }

    public GuiLayoutGroup this[int i] => _pool[i];

    public int Current => _stack.Count > 0 ? _stack.Peek() : -1;

    public bool InLayout => _stack.Count > 0;

    public void BeginFrame()
    {
        Count = 0;
        _stack.Clear();
    }

    public void BeginReadBack()
    {
        _stack.Clear();
        for (int i = 0; i < Count; i++)
        {
            _pool[i].Cursor = 0;
        }
    }

    // ---- layout pass: record ----

    public int NewGroup(bool vertical)
    {
        if (Count == _pool.Count)
        {
            _pool.Add(new GuiLayoutGroup());
        }

        _pool[Count].Reset(vertical);
        return Count++;
    }

    public void Push(int group) => _stack.Push(group);

    public int Pop() => _stack.Count > 0 ? _stack.Pop() : -1;

    /// <summary>Drops groups a component left open.</summary>
    public void ClearStack() => _stack.Clear();

    public void Add(GuiLayoutEntry e)
    {
        if (_stack.Count > 0)
        {
            _pool[_stack.Peek()].Entries.Add(e);
        }
    }

    // ---- repaint pass: read back in the same order ----

    public GuiLayoutEntry Next()
    {
        if (_stack.Count == 0)
        {
            return default;
        }

        GuiLayoutGroup g = _pool[_stack.Peek()];
        if (g.Cursor >= g.Entries.Count)
        {
            // The GUI code took another path than in the layout pass: give an empty spot, never throw.
            return new GuiLayoutEntry { Group = -1 };
        }

        return g.Entries[g.Cursor++];
    }

    // ---- sizing ----

    /// <summary>Places an area's groups once its layout pass is recorded.</summary>
    public void Solve(int area)
    {
        GuiLayoutGroup g = _pool[area];
        Measure(area);
        Place(area, g.Rect);
    }

    private Vector2 Measure(int index)
    {
        GuiLayoutGroup g = _pool[index];
        float along = 0f;
        float across = 0f;
        List<GuiLayoutEntry> list = g.Entries;
        for (int i = 0; i < list.Count; i++)
        {
            GuiLayoutEntry e = list[i];
            if (e.Group >= 0)
            {
                Vector2 s = Measure(e.Group);
                if (!e.FixedWidth)
                {
                    e.Width = s.X;
                }

                if (!e.FixedHeight)
                {
                    e.Height = s.Y;
                }

                list[i] = e;
            }

            along += g.Vertical ? e.Height : e.Width;
            across = MathF.Max(across, g.Vertical ? e.Width : e.Height);
        }

        if (g.IsScroll)
        {
            // A scroll view asks for little: it takes what its parent leaves.
            return new Vector2(g.BarWidth, 0f);
        }

        return g.Vertical ? new Vector2(across, along) : new Vector2(along, across);
    }

    private void Place(int index, Rect rect)
    {
        GuiLayoutGroup g = _pool[index];
        g.Rect = rect;
        if (g.IsScroll)
        {
            PlaceScroll(g, rect);
            return;
        }

        List<GuiLayoutEntry> list = g.Entries;
        float total = g.Vertical ? rect.Height : rect.Width;
        float used = 0f;
        int flexible = 0;
        for (int i = 0; i < list.Count; i++)
        {
            GuiLayoutEntry e = list[i];
            if (e.Flexible)
            {
                flexible++;
            }
            else
            {
                used += g.Vertical ? e.Height : e.Width;
            }
        }

        float share = flexible > 0 ? MathF.Max(0f, total - used) / flexible : 0f;
        float at = g.Vertical ? rect.Y : rect.X;
        for (int i = 0; i < list.Count; i++)
        {
            GuiLayoutEntry e = list[i];
            Rect r;
            if (g.Vertical)
            {
                float h = e.Flexible ? MathF.Max(share, e.Height) : e.Height;
                float w = e.FixedWidth ? e.Width : rect.Width;
                r = new Rect(rect.X, at, w, h);
                at += h;
            }
            else
            {
                float w = e.Flexible ? MathF.Max(share, e.Width) : e.Width;
                float h = e.StretchCross ? rect.Height : e.Height;

                // Controls of different heights in a row line up on their middles.
                r = new Rect(at, rect.Y + MathF.Max(0f, (rect.Height - h) * 0.5f), w, h);
                at += w;
            }

            e.Rect = r;
            list[i] = e;
            if (e.Group >= 0)
            {
                Place(e.Group, r);
            }
        }
    }

    private void PlaceScroll(GuiLayoutGroup g, Rect view)
    {
        if (g.ContentGroup < 0)
        {
            return;
        }

        Vector2 content = Measure(g.ContentGroup);
        float width = MathF.Max(0f, view.Width - g.BarWidth);
        float height = MathF.Max(content.Y, view.Height);
        g.ContentSize = new Vector2(width, content.Y);
        Place(g.ContentGroup, new Rect(view.X - g.Scroll.X, view.Y - g.Scroll.Y, width, height));
    }
}
