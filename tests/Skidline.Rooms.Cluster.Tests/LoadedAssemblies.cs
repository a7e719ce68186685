namespace Skidline.Rooms.Cluster.Tests;

/// <summary>The assembly files a running game process has mapped, read from /proc: what it has loaded.</summary>
internal static class LoadedAssemblies
{
    /// <summary>The .dll names mapped by the one process whose command line holds <paramref name="marker"/> (its data folder).</summary>
    public static IReadOnlyList<string> Of(string marker)
    {
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _))
            {
                continue;
            }

            try
            {
                string cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (!cmdline.Contains("skidline.dll", StringComparison.Ordinal) || !cmdline.Contains(marker, StringComparison.Ordinal))
                {
                    continue;
                }

                return [.. File.ReadAllLines(Path.Combine(dir, "maps"))
                    .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    .Where(f => f.Length >= 6 && f[^1].EndsWith(".dll", StringComparison.Ordinal))
                    .Select(f => Path.GetFileName(f[^1]))
                    .Distinct(StringComparer.Ordinal)];
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        throw new InvalidOperationException($"no running game with '{marker}' on its command line");
    }
}
