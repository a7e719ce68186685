using Skidline.Engine.Logging;

namespace Skidline.Engine.Tests.Logging;

public class TerminalTextTests
{
    [Theory]
    [InlineData("LEFT_SHIFT", 60, "LEFT_SHIFT")]
    [InlineData("grüße ∑ 🚗", 60, "grüße ∑ 🚗")] // letters, symbols and a pair kept
    [InlineData("\u001b[31mred\r\n\t", 60, "\\x1b[31mred\\x0d\\x0a\\x09")]
    [InlineData("\u202eevil\u200b\u2028", 60, "\\u202eevil\\u200b\\u2028")]
    [InlineData("\U000e0041tag", 60, "\\U000e0041tag")] // an invisible tag character outside the BMP
    [InlineData("abcdef", 3, "abc…")]
    [InlineData("🚗🚗🚗", 2, "🚗🚗…")] // a pair counts once and is never split
    public void Escapes_what_a_terminal_would_act_on_and_cuts_what_is_long(string text, int max, string shown) =>
        Assert.Equal(shown, TerminalText.Escape(text, max));

    [Fact]
    public void A_lone_surrogate_is_escaped() =>
        Assert.Equal("a\\ud800b\\udfff", TerminalText.Escape(new string(['a', (char)0xd800, 'b', (char)0xdfff])));
}
