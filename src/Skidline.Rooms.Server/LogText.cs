using System.Text;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server;

/// <summary>Values from peers made safe for a log line: no forged lines, no terminal escapes, no reordered text.</summary>
public static class LogText
{
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value ?? "";
        }

        if (!value.Any(NeedsEscape))
        {
            return value;
        }

        var b = new StringBuilder(value.Length + 16);
        foreach (char c in value)
        {
            if (NeedsEscape(c))
            {
                b.Append(@"\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c == '\\' || NameRules.IsDirectionOverride(c) || NameRules.IsLineBreak(c);
}
