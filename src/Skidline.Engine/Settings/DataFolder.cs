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
}
