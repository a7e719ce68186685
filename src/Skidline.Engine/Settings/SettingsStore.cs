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
/// A damaged file is moved aside under a dated name and the game starts with defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const double FlushDelaySeconds = 0.5;
    private const string LockName = "settings.lock";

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
    private readonly List<string> _pendingMessages = new();

    private SettingsStore(string? folder) => _folder = folder;

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    public bool HasUnsavedChanges => _dirty.Count > 0;

    /// <summary>A store that never touches the disk (tests, headless tools).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>, creating it when missing.</summary>
    public static SettingsStore Open(string folder)
    {
        var store = new SettingsStore(folder);
        Directory.CreateDirectory(folder);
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

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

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
        if (_dirty.Count == 0 || _folder is null)
        {
            return;
        }

        if (_dirtySince < 0)
        {
            _dirtySince = realNow;
            return;
        }

        if (realNow - _dirtySince >= FlushDelaySeconds && TryFlush(waitForLock: false))
        {
            _dirtySince = -1;
        }
    }

    /// <summary>Writes pending changes now (on exit).</summary>
    public void Flush()
    {
        if (_dirty.Count > 0 && _folder is not null)
        {
            TryFlush(waitForLock: true);
            _dirtySince = -1;
        }
    }

    private bool TryFlush(bool waitForLock)
    {
        string folder = _folder!;
        FileStream? gate = AcquireLock(folder, waitForLock);
        if (gate is null && !waitForLock)
        {
            return false; // another game is writing; try next frame
        }

        try
        {
            // Keep what another process stored since we loaded; our own changes win on the keys we touched.
            Dictionary<string, object> merged = ReadFile(FilePath!, out _) ?? new(StringComparer.Ordinal);
            foreach (string k in _dirty)
            {
                merged[k] = _values[k];
            }

            foreach ((string k, object v) in merged)
            {
                if (!_dirty.Contains(k))
                {
                    _values[k] = v;
                }
            }

            WriteAtomically(folder, merged);
            _dirty.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
        finally
        {
            gate?.Dispose();
        }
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
        string temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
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

    private void Load()
    {
        string path = FilePath!;
        Dictionary<string, object>? read = ReadFile(path, out string? problem);
        if (read is not null)
        {
            foreach ((string k, object v) in read)
            {
                _values[k] = v;
            }

            return;
        }

        if (problem is null)
        {
            return; // no file yet: first run
        }

        string aside = Path.Combine(_folder!, $"settings.damaged-{WallClock.FileStamp()}.json");
        try
        {
            File.Move(path, aside, overwrite: false);
            Warn($"The settings file {path} could not be read ({problem}); it was kept as {aside} and the game starts with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"The settings file {path} could not be read ({problem}) nor moved aside ({e.Message}); the game starts with default settings.");
        }
    }

    /// <summary>Null with a null problem when there is no file; null with a problem when it is damaged.</summary>
    private static Dictionary<string, object>? ReadFile(string path, out string? problem)
    {
        problem = null;
        StoredFile? file;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using FileStream fs = File.OpenRead(path);
            file = JsonSerializer.Deserialize<StoredFile>(fs, Json);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        if (file is null)
        {
            problem = "the file is empty";
            return null;
        }

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach ((string k, int v) in file.Ints ?? [])
        {
            values[k] = v;
        }

        foreach ((string k, float v) in file.Floats ?? [])
        {
            values[k] = v;
        }

        foreach ((string k, string v) in file.Texts ?? [])
        {
            values[k] = v ?? string.Empty;
        }

        return values;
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
