namespace Skidline.Engine.Settings;

/// <summary>Where the game keeps its settings and log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SKIDLINE_DATA_DIR";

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

        return failure is UnauthorizedAccessException
            ? "it is read-only or not accessible (permission denied)"
            : failure.Message;
    }
}
