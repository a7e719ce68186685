/*
 * Starts the game as a separate process on data folders it cannot use, and checks that it stops
 * with the bad-input exit code and one line of output. The cases are a path that is or runs
 * through a regular file, and a folder whose mode denies access, both new and already used. One
 * helper runs the process and checks the line; each case supplies the reason it expects.
 */
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// A data folder the game cannot write, through the real process: one line naming it and why, and a
/// failing exit code, never a stack trace.
/// </summary>
public class DataFolderRunTests
{
    private const string NoChmodAsRoot = "running as root, whom file modes do not stop";

    private static void AssertStopsWithOneLine(string dataDir, string reason)
    {
        (int code, string output) = AppProcess.Run($"--headless --frames 5 --data-dir \"{dataDir}\"");

        Assert.True(code == GameApp.ExitBadInput, output);
        // Fails on zero lines as well as on two or more, so neither silence nor a stack trace
        // passes.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"The data folder {dataDir} cannot be used: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_inside_a_file_or_that_is_a_file_is_refused()
    {
        using var dir = new TempFolder();
        string file = dir.File("plain.txt");
        File.WriteAllText(file, "x");

        // Here the obstacle is the parent, so the reason has to name that file; in the next call
        // the path itself is the file and the message says "it".
        AssertStopsWithOneLine(Path.Combine(file, "data"), $"{file} is a file, not a folder");
        AssertStopsWithOneLine(file, "it is a file, not a folder");
        // The refusal must leave the user's file as it was.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("0500", false)] // read-only, new
    [InlineData("0500", true)] // read-only after earlier runs left settings, log and lock there
    [InlineData("0000", false)] // not even readable
    public void A_data_folder_without_write_access_is_refused(string mode, bool usedBefore)
    {
        Skip.If(Environment.IsPrivilegedProcess, NoChmodAsRoot);
        using var dir = new TempFolder();
        string data = dir.File("data");
        if (usedBefore)
        {
            (int first, string output) = AppProcess.Run($"--headless --frames 90 --data-dir \"{data}\" --input-script \"{WriteFullScreenScript(dir)}\"");
            Assert.True(first == 0, output);
            // Confirms that the first run really left settings behind; otherwise this case would
            // be the same as the new-folder one.
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }

        // Does nothing when the earlier run has already made the folder.
        Directory.CreateDirectory(data);
        // The mode is read as octal: "0500" becomes 320, which is read and execute for the owner
        // without write.
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32(mode, 8));
        try
        {
            AssertStopsWithOneLine(data, "read-only or not accessible");
        }
        finally
        {
            // Runs even when the check fails, and before the temporary folder is disposed: what
            // lies in a folder without these rights could not be listed or deleted.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// One press of F switches full screen, which gives the first run a setting to store.
    /// </summary>
    private static string WriteFullScreenScript(TempFolder dir)
    {
        string script = dir.File("f.txt");
        File.WriteAllText(script, "0.2 down F\n0.3 up F\n");
        return script;
    }
}
