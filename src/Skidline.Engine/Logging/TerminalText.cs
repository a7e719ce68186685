using System.Globalization;
using System.Text;

namespace Skidline.Engine.Logging;

/// <summary>
/// Text from a file or a peer made fit for a terminal or a log line: control, invisible and
/// direction characters written as escapes (\x1b, \u202e), so they cannot move the cursor, forge a line
/// or turn text around, and a long text cut with an ellipsis, so one bad line cannot flood the screen.
/// </summary>
public static class TerminalText
{
    /// <summary>Enough of a token to recognise it by.</summary>
    public const int DefaultMaxChars = 60;

    public static string Escape(ReadOnlySpan<char> text, int maxChars = DefaultMaxChars)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        int i = 0;
        for (int count = 0; i < text.Length && count < maxChars; count++)
        {
            if (Rune.DecodeFromUtf16(text[i..], out Rune r, out int used) != System.Buffers.OperationStatus.Done)
            {
                // A lone surrogate.
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:x4}");
                i++;
                continue;
            }

            if (!NeedsEscape(Rune.GetUnicodeCategory(r)))
            {
                sb.Append(text.Slice(i, used));
            }
            else if (r.Value < 0x100)
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\x{r.Value:x2}");
            }
            else if (r.IsBmp)
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{r.Value:x4}");
            }
            else
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\U{r.Value:x8}");
            }

            i += used;
        }

        if (i < text.Length)
        {
            sb.Append('…');
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned => true,
        _ => false,
    };
}
