namespace Skidline.Engine.Logging;

/// <summary>
/// Appends plain lines (mark-up stripped) to the log file in the data folder; several games may share
/// one file, each line written whole at the end. The file is capped: past <see cref="MaxBytes"/> it is
/// moved to "NAME.1" (the one before to "NAME.2", the oldest dropped) and a new one started, so that no
/// flood of lines, however long it lasts, fills the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the log rolls over; a day of ordinary play writes a few kilobytes.</summary>
    public const long DefaultMaxBytes = 4L << 20;

    /// <summary>Old files kept beside the current one ("NAME.1", "NAME.2").</summary>
    public const int KeptFiles = 2;

    /// <summary>The longest message written whole; the rest of a longer one is cut.</summary>
    public const int MaxMessageChars = 16 * 1024;

    private readonly object _gate = new();
    private AppendOnlyFile _file;
    private bool _disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _file = new AppendOnlyFile(path);
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>The name of the <paramref name="age"/>-th older file (1 the newest of them).</summary>
    public static string OlderFile(string path, int age) => $"{path}.{age}";

    public void Write(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        string stamp = Timing.WallClock.UtcNow().ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        string message = ColorMarkup.Strip(entry.Message);
        if (message.Length > MaxMessageChars)
        {
            message = string.Concat(message.AsSpan(0, MaxMessageChars), $"… ({message.Length - MaxMessageChars} more characters)");
        }

        byte[] line = System.Text.Encoding.UTF8.GetBytes(stamp + " " + level + " " + message + "\n");
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            long length = _file.Length;
            if ((length > 0 && length + line.Length > MaxBytes) || !_file.IsAt(Path))
            {
                Roll();
            }

            _file.Write(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file.Dispose();
        }
    }

    /// <summary>
    /// Moves a full file aside and opens a new one. When another game sharing the file moved it aside
    /// first, the path already names a new file: this one only opens it.
    /// </summary>
    private void Roll()
    {
        if (_file.IsAt(Path) && _file.Length > 0)
        {
            try
            {
                for (int age = KeptFiles; age > 1; age--)
                {
                    MoveIfThere(OlderFile(Path, age - 1), OlderFile(Path, age));
                }

                MoveIfThere(Path, OlderFile(Path, 1));
            }
            catch (UnauthorizedAccessException e)
            {
                // The folder stopped taking changes: the line is lost rather than the cap.
                throw new IOException(e.Message, e);
            }
        }

        AppendOnlyFile next = new(Path);
        _file.Dispose();
        _file = next;
    }

    /// <summary>Another game rolling the same file at the same moment may have moved it first.</summary>
    private static void MoveIfThere(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (FileNotFoundException)
        {
        }
    }
}
