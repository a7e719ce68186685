using System.Globalization;
using System.Numerics;
using Skidline.Engine.Logging;

namespace Skidline.Engine.Input;

/// <summary>A line of an input script that could not be read; the file's text in it is escaped and cut (<see cref="TerminalText"/>).</summary>
public sealed class InputScriptException(string file, int line, string message)
    : Exception(line > 0 ? $"{TerminalText.Escape(file, int.MaxValue)}:{line}: {message}" : $"{TerminalText.Escape(file, int.MaxValue)}: {message}")
{
    public string File { get; } = file;

    public int Line { get; } = line;
}

public enum ScriptAction
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
    PointerMove,
}

public readonly record struct ScriptEvent(double Seconds, ScriptAction Action, Key Key, Vector2 Pointer);

/// <summary>
/// Replays recorded input: one event per line, "&lt;seconds&gt; &lt;down|up&gt; &lt;KEY&gt;" or
/// "&lt;seconds&gt; pointer &lt;x&gt; &lt;y&gt; &lt;down|up|move&gt;"; "#" starts a comment.
/// Times are unscaled game seconds since the start of the run, so a run replays the same every time and
/// in every host, however long the wall clock took.
/// </summary>
public sealed class InputScript : IInputDevice
{
    private readonly ScriptEvent[] _events;
    private int _next;

    public InputScript(IEnumerable<ScriptEvent> events)
    {
        // Stable sort: events at the same time keep file order.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Seconds).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<ScriptEvent> Events => _events;

    public bool Finished => _next >= _events.Length;

    /// <summary>The most a script file may hold: hours of recorded input, and a bound for a file that never ends (a device, a pipe).</summary>
    public const int MaxBytes = 1 << 20;

    public static InputScript Load(string path)
    {
        if (Directory.Exists(path))
        {
            throw new InputScriptException(path, 0, "a folder, not an input script.");
        }

        byte[] bytes = new byte[MaxBytes + 1];
        int length = 0;
        try
        {
            // Read up to the limit rather than trust the file's length: a device reports none and never ends.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            int read;
            while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, $"cannot read the input script: {TerminalText.Escape(e.Message, int.MaxValue)}");
        }

        if (length > MaxBytes)
        {
            throw new InputScriptException(path, 0, $"larger than {MaxBytes >> 20} MB, the limit for an input script.");
        }

        int bom = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Parse(System.Text.Encoding.UTF8.GetString(bytes, bom, length - bom), path);
    }

    /// <summary>Reads a script's text; lines may end in LF, CRLF or a lone CR.</summary>
    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        using var reader = new StringReader(text);
        int n = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine(), n++)
        {
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            events.Add(ParseLine(parts, fileName, n + 1));
        }

        return new InputScript(events);
    }

    private static ScriptEvent ParseLine(string[] p, string file, int line)
    {
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
        {
            throw new InputScriptException(file, line, $"'{Shown(p[0])}' is not a time in seconds (a number of 0 or more).");
        }

        string verb = p.Length > 1 ? p[1].ToLowerInvariant() : string.Empty;
        switch (verb)
        {
            case "down" or "up":
                if (p.Length != 3)
                {
                    throw new InputScriptException(file, line, $"expected '<seconds> {verb} <KEY>'.");
                }

                if (!KeyNames.TryParse(p[2], out Key key))
                {
                    throw new InputScriptException(file, line, $"'{Shown(p[2])}' is not a key name (use raylib's names, e.g. W, SPACE, LEFT_SHIFT).");
                }

                return new ScriptEvent(t, verb == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, key, default);

            case "pointer":
                if (p.Length != 5)
                {
                    throw new InputScriptException(file, line, "expected '<seconds> pointer <x> <y> <down|up|move>'.");
                }

                if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                {
                    throw new InputScriptException(file, line, $"'{Shown(p[2])} {Shown(p[3])}' is not a pointer position in pixels.");
                }

                ScriptAction a = p[4].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.PointerDown,
                    "up" => ScriptAction.PointerUp,
                    "move" => ScriptAction.PointerMove,
                    _ => throw new InputScriptException(file, line, $"'{Shown(p[4])}' is not down, up or move."),
                };
                return new ScriptEvent(t, a, Key.None, new Vector2(x, y));

            default:
                throw new InputScriptException(file, line, p.Length > 1
                    ? $"'{Shown(p[1])}' is not down, up or pointer."
                    : "expected an event after the time.");
        }
    }

    /// <summary>A token of the file as an error message shows it.</summary>
    private static string Shown(string token) => TerminalText.Escape(token);

    public void Poll(InputState input, double time)
    {
        // Half a microsecond of slack so an event at exactly a frame's time lands in that frame.
        while (_next < _events.Length && _events[_next].Seconds <= time + 5e-7)
        {
            ScriptEvent e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.KeyDown:
                    input.PressKey(e.Key);
                    break;
                case ScriptAction.KeyUp:
                    input.ReleaseKey(e.Key);
                    break;
                case ScriptAction.PointerMove:
                    input.SetPointerPosition(e.Pointer);
                    break;
                case ScriptAction.PointerDown:
                    input.SetPointerPosition(e.Pointer);
                    input.SetPointerButton(0, true);
                    break;
                case ScriptAction.PointerUp:
                    input.SetPointerPosition(e.Pointer);
                    input.SetPointerButton(0, false);
                    break;
            }
        }
    }
}
