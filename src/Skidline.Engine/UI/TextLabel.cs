/*
 * Draws a string inside the element's laid-out rectangle as one or more aligned lines. Paint has
 * BreakLines cut the text at line breaks, and WrapParagraph cut further by width when wrapping is
 * on; both record lines through Add as start and length pairs in two arrays that the label reuses.
 * Paint then reads back as many entries as BreakLines returned, so the arrays are only meaningful
 * within that paint.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A retained text display inside its rectangle: font size in canvas units, colour, alignment both ways,
/// and optional word wrapping at the rectangle's width (explicit line breaks always break).
/// </summary>
public sealed class TextLabel : UiElement
{
    /// <summary>
    /// Size of both line arrays. Add and the loops stop at this count, so text past the 64th line
    /// is not drawn.
    /// </summary>
    private const int MaxLines = 64;
    /// <summary>
    /// Where line i starts in the text; its length has the same index in _lineLengths. Entries past
    /// the current count are leftovers.
    /// </summary>
    private readonly int[] _lineStarts = new int[MaxLines];
    private readonly int[] _lineLengths = new int[MaxLines];

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    public TextAlign Alignment { get; set; }

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    public bool WordWrap { get; set; }

    public FontWeight Weight { get; set; }

    /// <summary>The state tint a control puts on its caption (dimmed while disabled), multiplied with <see cref="Color"/>.</summary>
    public ColorRGBA StateTint { get; set; } = ColorRGBA.White;

    protected internal override void Paint(UiPainter painter)
    {
        string text = Text;
        if (text.Length == 0)
        {
            return;
        }

        Vector2 size = LaidOutSize;
        ColorRGBA t = StateTint;
        ColorRGBA color = new(Color.R * t.R, Color.G * t.G, Color.B * t.B, Color.A * t.A);
        int lines = BreakLines(painter, text, size.X);
        float lineHeight = painter.LineHeight(FontSize);
        float glyphHeight = painter.MeasureText("A", FontSize, Weight).Y;
        // The last line adds only its glyph height: 3 lines at 30 with glyphs of 24 make 84, so in
        // a rectangle 100 high the middle alignment starts at y = 8.
        float block = ((lines - 1) * lineHeight) + glyphHeight;
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => size.Y - block,
            _ => (size.Y - block) * 0.5f,
        };
        for (int i = 0; i < lines; i++)
        {
            ReadOnlySpan<char> line = text.AsSpan(_lineStarts[i], _lineLengths[i]);
            float w = Alignment == TextAlign.Left ? 0f : painter.MeasureText(line, FontSize, Weight).X;
            float x = Alignment switch
            {
                TextAlign.Center => (size.X - w) * 0.5f,
                TextAlign.Right => size.X - w,
                _ => 0f,
            };
            painter.Text(line, new Vector2(x, y), FontSize, color, Weight);
            y += lineHeight;
        }
    }

    /// <summary>Splits the text into lines (by breaks, then by width when wrapping) without allocating.</summary>
    private int BreakLines(UiPainter painter, string text, float width)
    {
        int count = 0;
        int start = 0;
        // The test is <= so that a break at the very end still yields an empty last line: "a\n"
        // comes back here with start 2, the text's length.
        while (start <= text.Length && count < MaxLines)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (!WordWrap)
            {
                Add(ref count, start, end - start);
            }
            else
            {
                WrapParagraph(painter, text, start, end, width, ref count);
            }

            if (nl < 0)
            {
                break;
            }

            start = nl + 1;
        }

        return Math.Max(1, count);
    }

    private void WrapParagraph(UiPainter painter, string text, int start, int end, float width, ref int count)
    {
        int lineStart = start;
        while (lineStart < end && count < MaxLines)
        {
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                bool boundary = i == end || text[i] == ' ';
                if (boundary)
                {
                    // The first boundary is taken even when too wide, so a long word overflows on
                    // its own line and lastFit is never -1 below, which keeps the outer loop
                    // advancing.
                    if (painter.MeasureText(text.AsSpan(lineStart, i - lineStart), FontSize, Weight).X <= width || lastFit < 0)
                    {
                        lastFit = i;
                    }
                    else
                    {
                        break;
                    }
                }

                i++;
            }

            Add(ref count, lineStart, lastFit - lineStart);
            // The space at the break belongs to neither line: if only "one two" of "one two three"
            // fits, that line has length 7 and the next starts at 8.
            lineStart = lastFit + 1;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }

        // An empty paragraph never enters the loop above, so its blank line is recorded here.
        if (start == end)
        {
            Add(ref count, start, 0);
        }
    }

    private void Add(ref int count, int start, int length)
    {
        if (count >= MaxLines)
        {
            return;
        }

        _lineStarts[count] = start;
        _lineLengths[count] = length;
        count++;
    }
}
