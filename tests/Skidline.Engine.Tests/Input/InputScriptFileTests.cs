/*
 * Checks how InputScript reads its text from disk: which line ends split it, how large it may be,
 * and what an endless source leads to. Each file case writes its script into a temporary folder,
 * loads it, and looks at the events or at the one-line error. The size cases share
 * InputScript.MaxBytes with the loader, so they follow the limit if it moves, but the messages
 * spell out 1 MB.
 */
using Skidline.Engine.Input;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Input;

/// <summary>Reading a script file: any of the three line ends, and a bound on its size.</summary>
public class InputScriptFileTests
{
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_may_end_in_lf_crlf_or_a_lone_cr(string end)
    {
        using var dir = new TempFolder();
        string path = dir.File("keys.txt");
        File.WriteAllText(path, string.Join(end, "# drive", "0.5 down W", string.Empty, "1.5 up W") + end);

        InputScript script = InputScript.Load(path);
        Assert.Equal([(0.5, ScriptAction.KeyDown), (1.5, ScriptAction.KeyUp)], script.Events.Select(e => (e.Seconds, e.Action)));

        // Line numbers in messages count the same way.
        InputScriptException e = Assert.Throws<InputScriptException>(() => InputScript.Parse(string.Join(end, "# drive", "0.5 down W", "1 jump W"), "keys.txt"));
        // The bad word is on the third line. Counting both characters of a CRLF as line ends would
        // report 5 here.
        Assert.Equal(3, e.Line);
    }

    [Fact]
    public void A_script_of_the_largest_size_loads_and_one_byte_more_is_refused_in_one_line()
    {
        using var dir = new TempFolder();
        string path = dir.File("long.txt");
        string events = "0.5 down W\n1.5 up W\n";
        // The two events take 20 bytes and one long comment line fills the rest. All of it is
        // ASCII, so characters and bytes agree.
        File.WriteAllText(path, events + new string('#', InputScript.MaxBytes - events.Length));
        Assert.Equal(2, InputScript.Load(path).Events.Count);

        File.AppendAllText(path, "#");
        InputScriptException e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Equal($"{path}: larger than 1 MB, the limit for an input script.", e.Message);
    }

    [SkippableFact]
    public void A_device_that_never_ends_is_refused_at_the_limit()
    {
        // The device has no end and no useful length, so only a bound on the bytes actually read
        // can stop the load.
        Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
        InputScriptException e = Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero"));
        Assert.Contains("larger than 1 MB", e.Message, StringComparison.Ordinal);
    }
}
