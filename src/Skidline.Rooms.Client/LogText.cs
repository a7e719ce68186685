/*
 * Rewrites control and text-direction characters as escapes, so peer text cannot break or reorder
 * a log line.
 */
using System.Globalization;
using System.Text;

namespace Skidline.Rooms.Client;

/// <summary>Text a peer sent, made safe for one log line: control and direction characters as escapes.</summary>
internal static class LogText
{
    public static string Printable(string text)
    {
        // Text with nothing to escape is returned as the same string, without building a new one.
        if (!text.Any(NeedsEscape))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 8);
        foreach (char ch in text)
        {
            if (NeedsEscape(ch))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
            }
            else
            {
                sb.Append(ch);
            }
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(char ch) =>
        char.IsControl(ch) || ch is (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f';
}
