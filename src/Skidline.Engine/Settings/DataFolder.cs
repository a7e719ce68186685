namespace Skidline.Engine.Settings;

/// <summary>Where the game keeps its settings and log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SKIDLINE_DATA_DIR";

    /// <summary>The development log's name in the folder.</summary>
    public const string LogFileName = "skidline.log";

    /// <summary>
    /// An explicit folder wins, then SKIDLINE_DATA_DIR, then $XDG_CONFIG_HOME/skidline, then ~/.config/skidline.
    /// </summary>
    public static string Resolve(string? explicitFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }

        string? fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        string? xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "skidline");
        }

        string home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "skidline");
    }

    /// <summary>
    /// In a few words, why <paramref name="folder"/> could not be opened for settings and the log,
    /// from the exception that said so (whose own text often names an inner file or misleads).
    /// </summary>
    public static string WhyUnusable(string folder, Exception failure)
    {
        string full = Path.GetFullPath(folder);
        for (string? part = full; part is not null; part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part))
            {
                return part == full ? "it is a file, not a folder" : $"{part} is a file, not a folder";
            }

            if (Directory.Exists(part))
            {
                break;
            }
        }

        if (failure is UnauthorizedAccessException)
        {
            return "it is read-only or not accessible (permission denied)";
        }

        // What a file system that holds no files of ours (/proc, /sys) answers: "not found" for what is being made.
        if (failure is FileNotFoundException or DirectoryNotFoundException)
        {
            if (Directory.Exists(full))
            {
                return "it is read-only or not accessible (it takes no new files)";
            }

            string? above = Path.GetDirectoryName(full);
            while (above is not null && !Directory.Exists(above))
            {
                above = Path.GetDirectoryName(above);
            }

            return above is null ? "it cannot be made" : $"it cannot be made: {above} takes no new folders";
        }

        // The system's own words, without the path it appends (the line names the folder) or a closing stop.
        string m = failure.Message;
        int at = m.LastIndexOf(" : '", StringComparison.Ordinal);
        return (at > 0 && m.EndsWith('\'') ? m[..at] : m).TrimEnd('.');
    }

    /// <summary>
    /// What <paramref name="path"/> is to the game when it names one of the files the game keeps in
    /// <paramref name="folder"/> ("log file", "settings file"), through any links; null for any other file.
    /// An output written there would overwrite the game's own file while the game writes it.
    /// </summary>
    public static string? OwnFile(string folder, string path)
    {
        string dir = Canonical(folder);
        string file = Canonical(path);
        if (Path.GetDirectoryName(file) is not { } fileDir || !string.Equals(fileDir, dir, StringComparison.Ordinal))
        {
            return null;
        }

        string name = Path.GetFileName(file);
        if (name == SettingsStore.FileName)
        {
            return "settings file";
        }

        for (int age = 0; age <= Logging.FileLogSink.KeptFiles; age++)
        {
            if (name == (age == 0 ? LogFileName : Logging.FileLogSink.OlderFile(LogFileName, age)))
            {
                return "log file";
            }
        }

        return null;
    }

    /// <summary>The full path with every symbolic link along it followed (a few levels deep).</summary>
    private static string Canonical(string path, int depth = 0)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? string.Empty;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            try
            {
                if (depth < 8 && new FileInfo(current).LinkTarget is not null
                    && new FileInfo(current).ResolveLinkTarget(returnFinalTarget: true) is { } target)
                {
                    current = Canonical(target.FullName, depth + 1);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A loop or an unreadable link: compare the path as it stands.
            }
        }

        return current;
    }
}
