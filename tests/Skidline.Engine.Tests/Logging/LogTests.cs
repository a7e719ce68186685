/*
 * Checks the logging types by sending messages through a DevLog into real sinks and reading the
 * results back from a StringWriter or from files in a temporary folder. Each file test runs in two
 * phases: a FileLogSink is attached, written to and disposed, and only then is the file read. The
 * first two tests cover markup and line format. The others cover several writers on one path, the
 * roll-over at a size cap and the cutting of a huge message.
 */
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
        // The inner scope disposes the sink before the file is read, so the asserts see finished
        // content.
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.Info("<color=lightblue>Joined</color> lobby");
            log.Warning("slow");
            log.Error("broken");
            // Taken out before its scope ends, so the log no longer holds a sink that has been
            // disposed.
            log.RemoveSink(file);
        }

        // The light blue tag becomes escape code 94 and the closing tag becomes reset code 0, so "
        // lobby" is back in the terminal's normal colour.
        Assert.Contains("\u001b[94mJoined\u001b[0m lobby", terminal.ToString(), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end is compared because a time stamp comes first. The level is padded to five
        // characters, so INFO and WARN are followed by two spaces and ERROR by one.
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
        File.WriteAllText(path, "from an earlier run\n");
        const int Writers = 6;
        const int Lines = 400;

        // Each writer opens the file itself, as a separate game does.
        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, w =>
        {
            // Log and sink are private to each writer, so the file is the only thing shared and
            // whole lines depend on how the sink writes to it.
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
        var expected = new HashSet<string>(StringComparer.Ordinal);
        for (int w = 0; w < Writers; w++)
        {
            for (int i = 0; i < Lines; i++)
            {
                expected.Add($"INFO  game {w} line {i} {new string('.', 40)}");
            }
        }

        // A fragment shorter than 20 characters makes the slice throw, which fails the test as
        // well.
        string[] got = lines.Skip(1).Select(l => l[20..]).ToArray(); // past the time stamp
        // The set comparison below ignores duplicates, so the count of 6 × 400 = 2400 is what
        // catches a line written twice.
        Assert.Equal(Writers * Lines, got.Length);
        Assert.True(expected.SetEquals(got), "lines were lost or torn: " + string.Join(" | ", got.Where(l => !expected.Contains(l)).Take(3)));
    }

    [Fact]
    public void A_flood_of_lines_rolls_the_file_over_and_keeps_two_older_ones_under_the_cap()
    {
        using var dir = new TempFolder();
        string path = dir.File("skidline.log");
        const long Cap = 4096;
        var log = new DevLog();
        using (var file = new FileLogSink(path, Cap))
        {
            log.AddSink(file);
            for (int i = 0; i < 1000; i++)
            {
                // With time stamp, level and line end a line takes about 97 bytes, so some 42 fit
                // under the cap and 1000 lines roll the file over many times. The four-digit
                // number is what the parsing below relies on.
                log.Warning($"refused call {i:D4} from a peer {new string('x', 40)}");
            }
        }

        // Oldest first: a higher number means an older file, and the live path comes last.
        string[] files = [FileLogSink.OlderFile(path, 2), FileLogSink.OlderFile(path, 1), path];
        // The lower bound of 1 rules out an empty file, and a missing one makes Length throw.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, Cap));
        Assert.False(File.Exists(FileLogSink.OlderFile(path, 3)));

        // Oldest to newest, no line lost or torn across the roll-overs: the kept ones run on to the last.
        int[] numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l.AsSpan(l.IndexOf("call ", StringComparison.Ordinal) + 5, 4), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(999, numbers[^1]);
        // Earlier lines may have been dropped with the oldest files, so the run starts at whatever
        // number is first and must then rise by one without a gap.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void A_log_left_over_the_cap_by_an_earlier_run_rolls_at_the_first_line_and_a_huge_line_is_cut()
    {
        using var dir = new TempFolder();
        string path = dir.File("skidline.log");
        // 5000 letters and a newline make 5001 bytes, already above the 4096 cap before this run
        // writes anything.
        File.WriteAllText(path, new string('o', 5000) + "\n");
        var log = new DevLog();
        using (var file = new FileLogSink(path, 4096))
        {
            log.AddSink(file);
            log.Warning(new string('z', 300_000));
        }

        // The old content moves as a whole: its size is unchanged, so nothing was appended to it
        // or trimmed off.
        Assert.Equal(5001, new FileInfo(FileLogSink.OlderFile(path, 1)).Length);
        string line = Assert.Single(File.ReadAllLines(path));
        // The 100 spare characters leave room for the time stamp, the level and the note on how
        // much was cut.
        Assert.InRange(line.Length, FileLogSink.MaxMessageChars, FileLogSink.MaxMessageChars + 100);
        Assert.EndsWith($"… ({300_000 - FileLogSink.MaxMessageChars} more characters)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Games_sharing_one_log_file_roll_it_over_together_within_the_cap()
    {
        using var dir = new TempFolder();
        string path = dir.File("skidline.log");
        const long Cap = 8192;
        const int Writers = 4;
        const int Lines = 1500;

        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, w =>
        {
            var log = new DevLog();
            using var file = new FileLogSink(path, Cap);
            log.AddSink(file);
            for (int i = 0; i < Lines; i++)
            {
                // About 84 bytes a line, so 6000 lines come to some 500 KB against a cap of 8 KB,
                // and the writers keep meeting each other's roll-overs.
                log.Warning($"game {w} line {i:D4} {new string('.', 40)}");
            }
        });

        // A game that has not yet seen another's roll-over may add a line or so each to the moved file.
        string[] files = Directory.GetFiles(dir.Path);
        // Counts the whole folder, so a leftover helper file would fail this too.
        Assert.Equal(1 + FileLogSink.KeptFiles, files.Length);
        // The allowance is 100 bytes per writer, a little more than one line of 84.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, Cap + (Writers * 100)));
        Assert.All(files.SelectMany(File.ReadAllLines), l => Assert.Matches(@"^\S+ \S+ WARN  game \d line \d{4} \.{40}$", l));
        Assert.Contains(File.ReadAllLines(path), l => l.Contains("line 1499", StringComparison.Ordinal));
    }
}
