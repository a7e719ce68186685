using Skidline.Engine.Logging;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData("<color=lightblue>Connected</color> to room", "Connected to room")]
    [InlineData("<color=#ff8800>warm</color>", "warm")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    public void Markup_is_stripped_for_plain_output(string message, string plain) =>
        Assert.Equal(plain, ColorMarkup.Strip(message));

    [Fact]
    public void The_terminal_gets_colour_and_the_file_gets_plain_lines()
    {
        using var dir = new TempFolder();
        var log = new DevLog();
        var terminal = new StringWriter();
        log.AddSink(new ConsoleLogSink(terminal, color: true));
        string path = dir.File("skidline.log");
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.Info("<color=lightblue>Joined</color> lobby");
            log.Warning("slow");
            log.Error("broken");
            log.RemoveSink(file);
        }

        Assert.Contains("\u001b[94mJoined\u001b[0m lobby", terminal.ToString(), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("INFO  Joined lobby", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("WARN  slow", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("ERROR broken", lines[2], StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
