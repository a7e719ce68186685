using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// A data folder the game cannot write, through the real process: one line naming it and why, and a
/// failing exit code, never a stack trace.
/// </summary>
public class DataFolderRunTests
{
    // File modes do not stop root: as root, the game runs as this user (nobody), whom they do.
    private const int Unprivileged = 65534;

    private static void AssertStopsWithOneLine(string dataDir, string reason, string? launcher = null)
    {
        (int code, string output) = AppProcess.Run($"--headless --frames 5 --data-dir \"{dataDir}\"", launcher: launcher);

        Assert.True(code == GameApp.ExitBadInput, output);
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

    // Paths no one can write, root included: the chmod cases below cannot stop root.
    [SkippableTheory]
    [InlineData("/proc/self", "it is read-only or not accessible (it takes no new files)")] // a folder full of files
    [InlineData("/proc/self/fdinfo", "it is read-only or not accessible")]
    [InlineData("/proc/skidline-data", "it cannot be made: /proc takes no new folders")]
    [InlineData("/proc/self/skidline/data", "it cannot be made: /proc/self takes no new folders")]
    public void A_data_folder_that_takes_no_files_even_for_root_is_refused(string dataDir, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/proc/self"), "uses Linux's /proc");
        AssertStopsWithOneLine(dataDir, reason);
    }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("0500", false)] // read-only, new
    [InlineData("0500", true)] // read-only after earlier runs left settings, log and lock there
    [InlineData("0000", false)] // not even readable
    public void A_data_folder_without_write_access_is_refused(string mode, bool usedBefore)
    {
        string? launcher = null;
        if (Environment.IsPrivilegedProcess)
        {
            launcher = $"setpriv --reuid={Unprivileged} --regid={Unprivileged} --clear-groups";
            Skip.If(AppProcess.Run("--help", launcher: launcher).Code != 0, "running as root, and the game cannot be started as nobody (setpriv, or a build folder nobody can read)");
        }

        using var dir = new TempFolder();
        string data = dir.File("data");
        if (usedBefore)
        {
            (int first, string output) = AppProcess.Run($"--headless --frames 90 --data-dir \"{data}\" --input-script \"{WriteFullScreenScript(dir)}\"");
            Assert.True(first == 0, output);
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }

        Directory.CreateDirectory(data);
        if (launcher is not null)
        {
            // The folder and what earlier runs left in it are the player's, as they would be.
            foreach (string path in Directory.EnumerateFileSystemEntries(data).Append(data))
            {
                Assert.Equal(0, ChangeOwner(path, Unprivileged, Unprivileged));
            }
        }

        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32(mode, 8));
        try
        {
            AssertStopsWithOneLine(data, "read-only or not accessible", launcher);
        }
        finally
        {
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

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int ChangeOwner(string path, int owner, int group);
}
