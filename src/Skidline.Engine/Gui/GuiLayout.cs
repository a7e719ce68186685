/*
 * Places controls by running the same GUI code twice. In the layout pass each call records an
 * entry in the group on top of the layout stack, and EndArea has the engine solve the sizes and
 * positions. In the repaint pass the same calls read those entries back in order and pass the
 * rectangles to Gui for drawing and input. Nothing but order links a call to its entry, so each
 * control must take exactly one in both passes. Begin and End calls must nest properly, as they
 * share the stacks in GuiSystem.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

/// <summary>
/// The immediate-mode GUI laid out automatically: areas, rows and columns, fixed and flexible space,
/// controls with optional fixed widths and heights (0 means "from the content"), and scroll views with
/// an always-shown vertical bar. Call the same sequence in every pass of a frame.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Pixels scrolled for each unit of the wheel's delta.
    /// </summary>
    private const float WheelStep = 40f;

    public static void BeginArea(Rect rect)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        Rect abs = g.Absolute(rect);
        if (g.Pass == GuiPass.Layout)
        {
            int area = g.Layout.NewGroup(vertical: true);
            g.Layout[area].IsArea = true;
            g.Layout[area].Rect = abs;
            g.Areas.Add(area);
            g.Layout.Push(area);
        }
        else
        {
            // Areas come back in the order they were recorded. One begun only in this pass borrows
            // the first area and reads on from that group's cursor.
            int area = g.AreaCursor < g.Areas.Count ? g.Areas[g.AreaCursor++] : g.Areas[0];
            g.Layout.Push(area);
        }

        // The clip uses this pass's rectangle, while the controls stay where the layout pass put
        // them, so the rectangle should be the same in both.
        g.PushClip(g.ToScreen(abs));
    }

    public static void EndArea()
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        g.PopClip();
        // Pop returns whichever group is on top, so rows and columns begun inside must be ended
        // first for the area itself to be solved.
        int area = g.Layout.Pop();
        if (g.Pass == GuiPass.Layout && area >= 0)
        {
            g.Layout.Solve(area);
        }
    }

    public static void BeginHorizontal() => BeginGroup(vertical: false);

    public static void EndHorizontal() => EndGroup();

    public static void BeginVertical() => BeginGroup(vertical: true);

    public static void EndVertical() => EndGroup();

    /// <summary>Fixed space along the current row or column, in pixels.</summary>
    public static void Space(float pixels)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        if (g.Pass == GuiPass.Layout)
        {
            // The size goes along the group's axis and is zero across it: 10 pixels in a column is
            // 0 wide and 10 high, so it never widens the column.
            bool vertical = IsVertical(g);
            g.Layout.Add(new GuiLayoutEntry
            {
                Width = vertical ? 0f : pixels,
                Height = vertical ? pixels : 0f,
                FixedWidth = true,
                FixedHeight = true,
                Group = -1,
            });
        }
        else
        {
            // The entry is read only to move the cursor on; otherwise the next control would get
            // the space's rectangle.
            g.Layout.Next();
        }
    }

    /// <summary>Space that takes an equal share of whatever the row or column has left.</summary>
    public static void FlexibleSpace()
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        if (g.Pass == GuiPass.Layout)
        {
            // In a row 300 wide whose controls take 200, two of these get 50 each. When nothing is
            // left they shrink to zero.
            g.Layout.Add(new GuiLayoutEntry { Flexible = true, FixedWidth = true, FixedHeight = true, Group = -1 });
        }
        else
        {
            g.Layout.Next();
        }
    }

    public static void Label(string text, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        GuiStyle style = g.Skin.Label;
        Rect r = Place(g, style, text, width, height);
        if (g.Pass == GuiPass.Repaint)
        {
            Gui.DrawLabel(g, r, text, style);
        }
    }

    /// <summary>
    /// Without sizes it takes the picture's own. Setting only the width leaves the height alone: a
    /// 200 by 100 picture at width 50 takes 50 by 100 and is drawn 50 by 25 in its middle. A null
    /// picture still takes an entry, which keeps the passes in step.
    /// </summary>
    public static void Label(Texture2D? texture, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        Rect r = Place(g, g.Skin.Label, string.Empty, width > 0 ? width : texture?.Width ?? 0, height > 0 ? height : texture?.Height ?? 0);
        if (g.Pass == GuiPass.Repaint && texture is not null)
        {
            Gui.DrawFitted(g, r, texture);
        }
    }

    public static void Box(string text, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        GuiStyle style = g.Skin.Box;
        Rect r = Place(g, style, text, width, height);
        if (g.Pass == GuiPass.Repaint)
        {
            Gui.DrawBackground(g, r, style, style.Background);
            Gui.DrawLabel(g, r, text, style);
        }
    }

    public static bool Button(string text, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return false;
        }

        GuiStyle style = g.Skin.Button;
        Rect r = Place(g, style, text, width, height);
        // Called in the layout pass too, where it ignores the empty rectangle and only takes the
        // button's id.
        return Gui.DoButton(g, r, text, null, style);
    }

    /// <summary>
    /// The picture's size plays no part in the layout. Without a width or height the entry gets the
    /// skin's fixed size, or that of an empty text plus padding.
    /// </summary>
    public static bool Button(Texture2D? image, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return false;
        }

        GuiStyle style = g.Skin.Button;
        Rect r = Place(g, style, string.Empty, width, height);
        return Gui.DoButton(g, r, string.Empty, image, style);
    }

    public static string TextField(string text, int maxLength = -1, float width = 0f, float height = 0f)
    {
        if (GuiSystem.Current is not { } g)
        {
            return text;
        }

        GuiStyle style = g.Skin.TextField;
        Rect r = Place(g, style, text ?? string.Empty, width, height);
        return Gui.DoTextField(g, r, text ?? string.Empty, maxLength, style);
    }

    /// <summary>
    /// Starts a scroll view that fills what its parent leaves, with the skin's vertical bar always shown.
    /// Returns the scroll position to keep for the next frame (the wheel and the bar move it).
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition)
    {
        if (GuiSystem.Current is not { } g)
        {
            return scrollPosition;
        }

        if (g.Pass == GuiPass.Layout)
        {
            // The view is an entry of the parent, while the content is reached only through
            // ContentGroup, so its full height does not push the parent's size up. Only the
            // content goes on the layout stack, so controls that follow land in it.
            int view = g.Layout.NewGroup(vertical: true);
            int content = g.Layout.NewGroup(vertical: true);
            GuiLayoutGroup v = g.Layout[view];
            v.IsScroll = true;
            v.Scroll = scrollPosition;
            v.BarWidth = g.Skin.VerticalScrollbar.FixedWidth;
            v.ContentGroup = content;
            g.Layout.Add(new GuiLayoutEntry { Flexible = true, StretchCross = true, Group = view });
            g.Layout.Push(content);
            g.Scrolls.Push(view);
            return scrollPosition;
        }

        GuiLayoutEntry e = g.Layout.Next();
        if (e.Group < 0)
        {
            // The marker keeps EndScrollView paired: it pops -1 and leaves the layout stack and
            // the clip alone.
            g.Scrolls.Push(-1);
            return scrollPosition;
        }

        GuiLayoutGroup s = g.Layout[e.Group];
        Rect viewRect = s.Rect;
        // The content was already placed with the position from the layout pass, so a move made
        // here shows in it on the next frame. The bar is drawn in this call, before the clip below
        // cuts its strip off.
        scrollPosition = ScrollInput(g, s, viewRect, scrollPosition);
        g.PushClip(g.ToScreen(new Rect(viewRect.X, viewRect.Y, MathF.Max(0, viewRect.Width - s.BarWidth), viewRect.Height)));
        g.Layout.Push(s.ContentGroup);
        g.Scrolls.Push(e.Group);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        int view = g.Scrolls.Count > 0 ? g.Scrolls.Pop() : -1;
        if (view < 0)
        {
            return;
        }

        g.Layout.Pop();
        // The layout pass pushed no clip for the view, so there is none to pop.
        if (g.Pass == GuiPass.Repaint)
        {
            g.PopClip();
        }
    }

    /// <summary>
    /// Applies the wheel and the bar to the position and draws the bar. For content 1000 high in a
    /// view of 400, max is 600, the thumb is 160 and its free travel 240, so position 300 puts the
    /// thumb 120 down.
    /// </summary>
    private static Vector2 ScrollInput(GuiSystem g, GuiLayoutGroup s, Rect view, Vector2 pos)
    {
        int thumbId = ++g.NextId;
        InputState input = g.Runtime.Input;
        float max = MathF.Max(0f, s.ContentSize.Y - view.Height);
        if (g.Enabled && input.ScrollDelta != 0f && g.PointerOver(view))
        {
            pos.Y -= input.ScrollDelta * WheelStep;
        }

        GuiSkin skin = g.Skin;
        var track = new Rect(view.XMax - s.BarWidth, view.Y, s.BarWidth, view.Height);
        // The thumb shows the visible share of the content, but is at least 20 high so it can
        // still be grabbed. It fills the track when there is nothing to scroll.
        float thumbH = max <= 0f ? view.Height : MathF.Max(20f, view.Height * view.Height / s.ContentSize.Y);
        float thumbW = skin.VerticalScrollbarThumb.FixedWidth > 0 ? MathF.Min(skin.VerticalScrollbarThumb.FixedWidth, s.BarWidth) : s.BarWidth;
        float free = view.Height - thumbH;
        float ty = view.Y + (max > 0 ? free * Math.Clamp(pos.Y / max, 0f, 1f) : 0f);
        var thumb = new Rect(track.X + ((s.BarWidth - thumbW) * 0.5f), ty, thumbW, thumbH);
        Vector2 pointer = g.PointerInGui();
        if (g.Enabled && input.GetMouseButtonDown(0) && g.PointerOver(track))
        {
            g.HotControl = thumbId;
            // Remembers where on the thumb the pointer took hold, so it does not jump. A press
            // elsewhere on the track takes the thumb by its middle, which brings it to the
            // pointer.
            g.ThumbGrab = thumb.Contains(pointer) ? pointer.Y - thumb.Y : thumbH * 0.5f;
        }

        if (g.HotControl == thumbId)
        {
            // Turns thumb travel back into a scroll position; the free test avoids dividing by
            // zero when the thumb fills the track.
            if (input.GetMouseButton(0) && free > 0f)
            {
                pos.Y = (pointer.Y - g.ThumbGrab - view.Y) / free * max;
            }
            else if (!input.GetMouseButton(0))
            {
                g.HotControl = 0;
            }
        }

        // Holds back drags past either end, and also a kept position that is too far down after
        // the content has shrunk.
        pos.Y = Math.Clamp(pos.Y, 0f, max);
        pos.X = 0f;
        Gui.DrawBackground(g, track, skin.VerticalScrollbar, skin.VerticalScrollbar.Background);
        ColorRGBA thumbColor = g.HotControl == thumbId ? skin.VerticalScrollbarThumb.ActiveBackground
            : g.PointerOver(thumb) ? skin.VerticalScrollbarThumb.HoverBackground
            : skin.VerticalScrollbarThumb.Background;
        Gui.DrawBackground(g, thumb, skin.VerticalScrollbarThumb, thumbColor.A > 0 ? thumbColor : skin.VerticalScrollbarThumb.Background);
        return pos;
    }

    private static void BeginGroup(bool vertical)
    {
        if (GuiSystem.Current is not { } g)
        {
            return;
        }

        if (g.Pass == GuiPass.Layout)
        {
            int group = g.Layout.NewGroup(vertical);
            // No size is given, so the engine fills both in from the group's content when it
            // measures.
            g.Layout.Add(new GuiLayoutEntry { Group = group });
            g.Layout.Push(group);
        }
        else
        {
            GuiLayoutEntry e = g.Layout.Next();
            // If the code took another path and no group was recorded here, the current one is
            // pushed again, so the matching End pops that copy and not its parent.
            g.Layout.Push(e.Group >= 0 ? e.Group : g.Layout.Current);
        }
    }

    private static void EndGroup() => GuiSystem.Current?.Layout.Pop();

    /// <summary>
    /// With no group open, space counts as vertical.
    /// </summary>
    private static bool IsVertical(GuiSystem g) => g.Layout.Current < 0 || g.Layout[g.Layout.Current].Vertical;

    /// <summary>Records a control's size (layout pass) or returns its placed rectangle (repaint pass).</summary>
    private static Rect Place(GuiSystem g, GuiStyle style, string text, float width, float height)
    {
        if (g.Pass == GuiPass.Repaint)
        {
            return g.Layout.Next().Rect;
        }

        float w = width > 0 ? width : style.FixedWidth;
        float h = height > 0 ? height : style.FixedHeight;
        // Taken before measuring, so only a width from the caller or the style counts as fixed. A
        // measured button keeps its text width in a row but fills the width of a column.
        bool fixedW = w > 0;
        // Keeps a rotation or scale left in the painter out of the measuring.
        g.Painter.Matrix = Matrix3x2.Identity;
        if (w <= 0)
        {
            w = g.Painter.MeasureText(text, style.FontSize, style.Weight).X + (2f * style.Padding);
        }

        if (h <= 0)
        {
            h = g.Painter.LineHeight(style.FontSize) + (2f * style.Padding);
        }

        g.Layout.Add(new GuiLayoutEntry { Width = w, Height = h, FixedWidth = fixedW, FixedHeight = true, Group = -1 });
        // Only a placeholder: positions are not known until the area is solved, so callers must
        // not draw with it.
        return default;
    }
}
