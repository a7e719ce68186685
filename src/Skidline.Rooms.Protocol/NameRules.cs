using System.Globalization;
using System.Text;

namespace Skidline.Rooms.Protocol;

/// <summary>
/// What the room service takes as a nickname or room name, in one place for the server that enforces it
/// and the game that checks the name where it is typed and where it is read from the settings.
/// </summary>
public static class NameRules
{
    /// <summary>Why the name cannot be used, in words a player reads; null when it can.</summary>
    public static string? Problem(string? name, int maxBytes)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Length > maxBytes || Encoding.UTF8.GetByteCount(name) > maxBytes)
        {
            return $"the name is longer than {maxBytes} bytes";
        }

        if (name.Trim().Length != name.Length)
        {
            return "the name starts or ends with a space";
        }

        bool visible = false;
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "the name holds a control character";
            }

            if (IsLineBreak(c))
            {
                return "the name holds a line break";
            }

            if (IsDirectionOverride(c))
            {
                return "the name holds a text-direction character";
            }

            visible |= IsVisible(c);
        }

        return visible ? null : "the name has no visible character";
    }

    /// <summary>Characters that reorder the text drawn after them, so one name could forge another.</summary>
    public static bool IsDirectionOverride(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>Line and paragraph separators: not control characters, yet they break a line wherever the name is shown.</summary>
    public static bool IsLineBreak(char c) => c is '\u2028' or '\u2029';

    private static bool IsVisible(char c) =>
        !char.IsWhiteSpace(c) && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        || char.IsHighSurrogate(c);
}
