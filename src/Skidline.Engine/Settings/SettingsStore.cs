using System.Text.Json;
using System.Text.Json.Serialization;
using Skidline.Engine.Logging;
using Skidline.Engine.Timing;

namespace Skidline.Engine.Settings;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and texts by key. A write is seen by every
/// later read at once; the file follows within <see cref="FlushDelaySeconds"/> of real time (coalesced,
/// so a slider drag writes once), and always on exit. Writes go to a temporary file that is renamed
/// over the old one, under a lock file, merging with what another process stored meanwhile.
/// A damaged file (unreadable, or larger than <see cref="MaxFileBytes"/>) is moved aside under a dated
/// name, at load or at a save, and the game goes on with what it holds. A failed save warns once and
/// is retried with a growing delay.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const double FlushDelaySeconds = 0.5;

    /// <summary>A settings file is a few kilobytes; anything past this is damage and is never loaded.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>After a failed save the next try waits this long, doubling up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;

    private const string LockName = "settings.lock";
    private const string TempSuffix = ".tmp";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private DevLog? _log;
    private double _dirtySince = -1;
    private int _saveFailures;
    private double _retryAt = double.NegativeInfinity;
    private bool _failureReported;
    private readonly List<string> _pendingMessages = new();

    private SettingsStore(string? folder) => _folder = folder;

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    public bool HasUnsavedChanges => _dirty.Count > 0;

    /// <summary>A store that never touches the disk (tests, headless tools).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating it when missing. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot take files.
    /// </summary>
    public static SettingsStore Open(string folder)
    {
        var store = new SettingsStore(folder);
        Directory.CreateDirectory(folder);
        Prepare(folder);
        store.Load();
        return store;
    }

    internal void AttachLog(DevLog log)
    {
        _log = log;
        foreach (string m in _pendingMessages)
        {
            log.Warning(m);
        }

        _pendingMessages.Clear();
    }

    // ---- reads and writes ----

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!SetInPlace(key, value))
        {
            Set(key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        if (!SetInPlace(key, value))
        {
            Set(key, value);
        }
    }

    // A slider drag stores a value every frame: a number already held changes inside its own box, unboxed.
    private bool SetInPlace<T>(string key, T value)
        where T : struct, IEquatable<T>
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out object? old) || old is not T current)
        {
            return false;
        }

        if (!current.Equals(value))
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(old) = value;
            _dirty.Add(key);
        }

        return true;
    }

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out object? old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        _dirty.Add(key);
    }

    // ---- persistence ----

    /// <summary>Called once a frame: writes the file when changes have waited long enough.</summary>
    internal void FlushIfDue(double realNow)
    {
        if (_dirty.Count == 0 || _folder is null || realNow < _retryAt)
        {
            return;
        }

        if (_dirtySince < 0)
        {
            _dirtySince = realNow;
            return;
        }

        if (realNow - _dirtySince >= FlushDelaySeconds && TryFlush(waitForLock: false, realNow))
        {
            _dirtySince = -1;
        }
    }

    /// <summary>Writes pending changes now (on exit).</summary>
    public void Flush()
    {
        if (_dirty.Count > 0 && _folder is not null)
        {
            TryFlush(waitForLock: true, realNow: 0);
            _dirtySince = -1;
        }
    }

    private bool TryFlush(bool waitForLock, double realNow)
    {
        string folder = _folder!;
        FileStream? gate = null;
        try
        {
            gate = AcquireLock(folder, waitForLock);
            if (gate is null && !waitForLock)
            {
                return false; // another game is writing; try next frame
            }

            // Keep what another process stored since we loaded; our own changes win on the keys we touched.
            // Everything we hold is written too, so a file damaged or deleted meanwhile loses nothing.
            var badKeys = new List<string>();
            Dictionary<string, object>? stored = ReadFile(FilePath!, out string? problem, badKeys);
            if (badKeys.Count > 0)
            {
                Warn(KeepCopy($"these values do not read and are not merged: {string.Join("; ", badKeys)}"));
            }

            if (problem is not null)
            {
                (bool moved, string message) = SetAside(problem, "the settings this game holds are saved in its place", "nothing is saved over it");
                if (!moved)
                {
                    FailedSave(realNow, message); // writing now would destroy the only copy of the damaged file
                    return false;
                }

                Warn(message);
            }

            foreach ((string k, object v) in stored ?? [])
            {
                if (!_dirty.Contains(k))
                {
                    _values[k] = v;
                }
            }

            WriteAtomically(folder, _values);
            _dirty.Clear();
            if (_failureReported)
            {
                _log?.Info($"Settings are saved to {FilePath} again.");
            }

            _saveFailures = 0;
            _failureReported = false;
            _retryAt = double.NegativeInfinity;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedSave(realNow, $"Settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
        finally
        {
            gate?.Dispose();
        }
    }

    /// <summary>One warning per run of failures, then retries further and further apart.</summary>
    private void FailedSave(double realNow, string message)
    {
        if (!_failureReported)
        {
            Warn(message + " The game keeps trying.");
            _failureReported = true;
        }

        _saveFailures++;
        _retryAt = realNow + Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(_saveFailures - 1, 16)));
    }

    private static FileStream? AcquireLock(string folder, bool wait)
    {
        string path = Path.Combine(folder, LockName);
        int attempts = wait ? 500 : 1;
        var spin = default(SpinWait);
        for (int i = 0; i < attempts; i++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException)
            {
                // Held by another game for the few milliseconds of its write.
                spin.SpinOnce(sleep1Threshold: 10);
            }
        }

        // The writer is stuck: the rename below still never leaves a broken file.
        return null;
    }

    private static string TempPath(string folder) =>
        Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");

    private static void WriteAtomically(string folder, Dictionary<string, object> values)
    {
        var file = new StoredFile();
        foreach ((string k, object v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i:
                    file.Ints[k] = i;
                    break;
                case float f:
                    file.Floats[k] = f;
                    break;
                case string s:
                    file.Texts[k] = s;
                    break;
            }
        }

        string target = Path.Combine(folder, FileName);
        string temp = TempPath(folder);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, file, Json);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Removes what a game killed while saving left behind, and proves the folder takes new files, so an
    /// unusable folder is found now rather than at the first save.
    /// </summary>
    private static void Prepare(string folder)
    {
        using FileStream? gate = AcquireLock(folder, wait: true);
        if (gate is not null)
        {
            // Under the lock no other game is between writing its temporary file and renaming it.
            foreach (string leftover in Directory.EnumerateFiles(folder, FileName + ".*" + TempSuffix))
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Harmless: it is never read; the next start tries again.
                }
            }
        }

        string probe = TempPath(folder);
        new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
        File.Delete(probe);
    }

    private void Load()
    {
        string path = FilePath!;
        if (Directory.Exists(path))
        {
            Warn($"The settings file {path} is a folder, not a file; the game starts with default settings and cannot save them until that folder is moved away.");
            _failureReported = true; // saves still retry, quietly, in case it is moved during the run
            return;
        }

        var badKeys = new List<string>();
        Dictionary<string, object>? read = ReadFile(path, out string? problem, badKeys);
        if (read is not null)
        {
            foreach ((string k, object v) in read)
            {
                _values[k] = v;
            }

            if (badKeys.Count > 0)
            {
                Warn(KeepCopy($"these values do not read and take their defaults: {string.Join("; ", badKeys)}"));
            }

            return;
        }

        if (problem is not null)
        {
            const string Defaults = "the game starts with default settings";
            Warn(SetAside(problem, Defaults, Defaults).Message);
        }
    }

    /// <summary>A copy of a partly damaged file under a dated name, so the values left out are never lost; says what became of it.</summary>
    private string KeepCopy(string problem)
    {
        string path = FilePath!;
        string aside = AsidePath();
        try
        {
            File.Copy(path, aside, overwrite: false);
            return $"The settings file {path} is partly damaged ({problem}); every other setting is kept, and the file as it was is kept as {aside}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The settings file {path} is partly damaged ({problem}); every other setting is kept, but no copy could be made ({e.Message}).";
        }
    }

    private string AsidePath()
    {
        string stamp = WallClock.FileStamp();
        string aside = Path.Combine(_folder!, $"settings.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = Path.Combine(_folder!, $"settings.damaged-{stamp}-{n}.json");
        }

        return aside;
    }

    /// <summary>Moves the damaged file out of the way under a dated name; says what became of it.</summary>
    private (bool Moved, string Message) SetAside(string problem, string outcomeMoved, string outcomeKept)
    {
        string path = FilePath!;
        string aside = AsidePath();
        try
        {
            File.Move(path, aside, overwrite: false);
            return (true, $"The settings file {path} could not be read ({problem}); it was kept as {aside} and {outcomeMoved}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, $"The settings file {path} could not be read ({problem}) nor moved aside ({e.Message}); {outcomeKept}.");
        }
    }

    /// <summary>
    /// Null with a null problem when there is no file; null with a problem when it cannot be read as a
    /// whole. Otherwise every key that reads well; the ones that do not are named in <paramref name="badKeys"/>.
    /// </summary>
    private static Dictionary<string, object>? ReadFile(string path, out string? problem, List<string> badKeys)
    {
        problem = null;
        byte[]? bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        if (bytes is null)
        {
            problem = $"it is larger than the {MaxFileBytes / (1024 * 1024)} MB a settings file can be";
            return null;
        }

        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return null;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it does not hold the settings object";
                return null;
            }

            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            ReadSection(doc.RootElement, IntsSection, values, badKeys, static (JsonElement v, out object value) =>
            {
                bool ok = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i);
                value = ok ? v.GetInt32() : 0;
                return ok;
            });
            ReadSection(doc.RootElement, FloatsSection, values, badKeys, static (JsonElement v, out object value) =>
            {
                bool ok = TryReadFloat(v, out float f);
                value = f;
                return ok;
            });
            ReadSection(doc.RootElement, TextsSection, values, badKeys, static (JsonElement v, out object value) =>
            {
                bool ok = v.ValueKind is JsonValueKind.String or JsonValueKind.Null;
                value = ok ? v.GetString() ?? string.Empty : string.Empty;
                return ok;
            });
            return values;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private const string IntsSection = "ints", FloatsSection = "floats", TextsSection = "texts";

    private delegate bool ValueReader(JsonElement element, out object value);

    // One key that does not read as its section's type is left out alone; the others are kept.
    private static void ReadSection(JsonElement root, string section, Dictionary<string, object> into, List<string> badKeys, ValueReader read)
    {
        if (!root.TryGetProperty(section, out JsonElement part) || part.ValueKind == JsonValueKind.Null)
        {
            return;
        }

        if (part.ValueKind != JsonValueKind.Object)
        {
            badKeys.Add($"the whole '{section}' part ({part.ValueKind})");
            return;
        }

        foreach (JsonProperty p in part.EnumerateObject())
        {
            if (read(p.Value, out object value))
            {
                into[p.Name] = value;
            }
            else
            {
                string raw = p.Value.GetRawText();
                badKeys.Add($"{section} '{p.Name}' = {(raw.Length > 40 ? raw[..40] + "..." : raw)}");
            }
        }
    }

    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0f;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetDouble(out double d))
            {
                return false;
            }

            // A number past the float range is a damaged value, not infinity.
            f = (float)d;
            return float.IsFinite(f);
        }

        // How the store writes the named values.
        switch (v.ValueKind == JsonValueKind.String ? v.GetString() : null)
        {
            case "NaN":
                f = float.NaN;
                return true;
            case "Infinity":
                f = float.PositiveInfinity;
                return true;
            case "-Infinity":
                f = float.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (never read whole).</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (fs.CanSeek && fs.Length > limit)
        {
            return null;
        }

        // Not trusting the length: a device or a file still growing is read only up to the limit.
        var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit)
            {
                return null;
            }
        }

        return buffer.ToArray();
    }

    private void Warn(string message)
    {
        if (_log is null)
        {
            _pendingMessages.Add(message);
        }
        else
        {
            _log.Warning(message);
        }
    }

    private sealed class StoredFile
    {
        [JsonPropertyName("ints")]
        public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);

        [JsonPropertyName("floats")]
        public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);

        [JsonPropertyName("texts")]
        public Dictionary<string, string> Texts { get; set; } = new(StringComparer.Ordinal);
    }
}
