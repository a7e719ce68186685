/*
 * Follows log messages from DevLog through its sinks to what a terminal or a file ends up with.
 * Colour tags in a message become escape codes on a colour terminal and vanish from the file,
 * which gets a time stamp and a level on each line. The last test has several logs append to one
 * file at once and then accounts for every line. File sinks are disposed before the file is read
 * back.
 */
using Skidline.Engine.Logging;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Logging;

public class LogTests
{
    /// <summary>
    /// The last case holds angle brackets that form no tag, and these must come through untouched.
    /// </summary>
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
            // The sink leaves the log before the using block disposes it, so the log holds no
            // closed file afterwards.
            log.RemoveSink(file);
        }

        // Code 94 switches the terminal to bright blue and code 0 resets it, so the colour must
        // stop before " lobby".
        Assert.Contains("\u001b[94mJoined\u001b[0m lobby", terminal.ToString(), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared because a time stamp stands in front of the level.
        Assert.EndsWith("INFO  Joined lobby", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("WARN  slow", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("ERROR broken", lines[2], StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Games_sharing_one_log_file_keep_every_line_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("skidline.log");
        // The earlier line shows that opening a sink appends and does not truncate.
        File.WriteAllText(path, "from an earlier run\n");
        const int Writers = 6;
        const int Lines = 400;

        // Each writer opens the file itself, as a separate game does.
        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, w =>
        {
            var log = new DevLog();
            using var file = new FileLogSink(path);
            log.AddSink(file);
            for (int i = 0; i < Lines; i++)
            {
                log.Info($"game {w} line {i} <color=red>{new string('.', 40)}</color>");
            }
        });

        string[] lines = File.ReadAllLines(path);
        Assert.Equal("from an earlier run", lines[0]);
        // The writers interleave in no fixed order, so the lines are compared as a set.
        var expected = new HashSet<string>(StringComparer.Ordinal);
        for (int w = 0; w < Writers; w++)
        {
            for (int i = 0; i < Lines; i++)
            {
                expected.Add($"INFO  game {w} line {i} {new string('.', 40)}");
            }
        }

        // A torn line shorter than 20 characters makes this slice throw, which fails the test as
        // well.
        string[] got = lines.Skip(1).Select(l => l[20..]).ToArray(); // past the time stamp
        // The count must be 6 × 400 = 2400. Together with the set comparison it also rules out a
        // line written twice, which a set alone would hide.
        Assert.Equal(Writers * Lines, got.Length);
        Assert.True(expected.SetEquals(got), "lines were lost or torn: " + string.Join(" | ", got.Where(l => !expected.Contains(l)).Take(3)));
    }
}
