/*
 * Finds colour, bold and italic tags with one shared pattern, then either drops them or swaps them
 * for terminal escape codes. Text the pattern doesn't match passes through unchanged. Tag names
 * are case-sensitive, while colour names are looked up ignoring case.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Skidline.Engine.Logging;

/// <summary>
/// The "&lt;color=name&gt;…&lt;/color&gt;" mark-up some messages carry (also &lt;b&gt; and &lt;i&gt;):
/// stripped for files, turned into ANSI colour for terminals.
/// </summary>
public static partial class ColorMarkup
{
    private static readonly Dictionary<string, string> Ansi = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "30",
        ["red"] = "31",
        ["green"] = "32",
        ["lime"] = "92",
        ["yellow"] = "33",
        ["orange"] = "38;5;208",
        ["blue"] = "34",
        ["lightblue"] = "94",
        ["cyan"] = "36",
        ["aqua"] = "96",
        ["magenta"] = "35",
        ["purple"] = "35",
        ["white"] = "97",
        ["grey"] = "90",
        ["gray"] = "90",
    };

    public static string Strip(string text) => TagPattern().Replace(text, string.Empty);

    public static string ToAnsi(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        int last = 0;
        // Codes of the tags still open, innermost on top, needed to restore the outer styles when
        // an inner tag closes.
        var open = new Stack<string>();
        foreach (Match m in TagPattern().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            if (m.Groups["close"].Success)
            {
                // A closing tag pops the innermost entry whatever its name; with nothing open it
                // only emits a reset.
                if (open.Count > 0)
                {
                    open.Pop();
                }

                sb.Append("\u001b[0m");
                // The reset clears every style, so the remaining ones are sent again, outermost
                // first, letting the inner colour win. In "<color=red>a<b>b</b>c</color>", "c" is
                // preceded by codes 0 and 31.
                foreach (string code in open.Reverse())
                {
                    sb.Append("\u001b[").Append(code).Append('m');
                }

                continue;
            }

            string code2 = m.Groups["tag"].Value switch
            {
                "b" => "1",
                "i" => "3",
                _ => ColorCode(m.Groups["value"].Value),
            };
            open.Push(code2);
            sb.Append("\u001b[").Append(code2).Append('m');
        }

        sb.Append(text, last, text.Length - last);
        // Stops an unclosed tag from styling whatever the terminal prints next.
        if (open.Count > 0)
        {
            sb.Append("\u001b[0m");
        }

        return sb.ToString();
    }

    private static string ColorCode(string value)
    {
        if (Ansi.TryGetValue(value, out string? code))
        {
            return code;
        }

        // #rrggbb or #rrggbbaa as a 24-bit colour.
        if (value.Length is 7 or 9 && value[0] == '#' &&
            int.TryParse(value.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
        {
            // "#ff8000" gives "38;2;255;128;0"; alpha digits are ignored.
            return $"38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}";
        }

        // Default foreground: an unknown colour still gets a stack entry, so its closing tag pops
        // that one.
        return "39";
    }

    [GeneratedRegex(@"<(?:(?<close>/(?:color|b|i))|(?<tag>color)=(?<value>[#\w]+)|(?<tag>b|i))>", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();
}
