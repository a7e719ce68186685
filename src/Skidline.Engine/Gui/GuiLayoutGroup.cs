using System.Numerics;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>One entry of a layout group: a control, a space, or a nested group, with its size rules.</summary>
internal struct GuiLayoutEntry
{
    public float Width;
    public float Height;
    public bool FixedWidth;
    public bool FixedHeight;

    /// <summary>A flexible space, or a control that fills what is left along the group's axis.</summary>
    public bool Flexible;

    /// <summary>Takes the whole group across its axis (a scroll view).</summary>
    public bool StretchCross;

    public int Group;
    public Rect Rect;
}

/// <summary>A row or a column being laid out: recorded in the layout pass, read back in order in the repaint pass.</summary>
internal sealed class GuiLayoutGroup
{
    public readonly List<GuiLayoutEntry> Entries = new();

    public bool Vertical;
    public bool IsScroll;
    public bool IsArea;
    public Rect Rect;
    public Vector2 Scroll;
    public Vector2 ContentSize;
    public float BarWidth;
    public int ContentGroup = -1;
    public int Cursor;

    public void Reset(bool vertical)
    {
        Entries.Clear();
        Vertical = vertical;
        IsScroll = false;
        IsArea = false;
        Rect = default;
        Scroll = Vector2.Zero;
        ContentSize = Vector2.Zero;
        BarWidth = 0f;
        ContentGroup = -1;
        Cursor = 0;
    }
}
