using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Settings;
using Skidline.Game.Vehicle;

namespace Skidline.App.Composition;

/// <summary>
/// The files a run writes (<c>--telemetry</c>, <c>--audio-out</c>, <c>--screenshot</c>, <c>--plot</c>), checked and opened
/// before anything is built, so that a path that cannot be written costs no map load; during the run,
/// <see cref="Watch"/> ends it when one of them stops taking data.
/// </summary>
internal sealed class RunOutputs : IDisposable
{
    private readonly string _dataDir;
    private readonly Dictionary<string, string> _taken = new(StringComparer.Ordinal);

    private RunOutputs(string dataDir) => _dataDir = dataDir;

    public DriveTelemetry? Telemetry { get; private set; }

    public WavAudioSink? Audio { get; private set; }

    /// <summary>The full path of <c>--screenshot</c>, checked to be writable.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>The full path of <c>--plot</c>, checked to be writable.</summary>
    public string? Plot { get; private set; }

    private string? TelemetryPath { get; set; }

    private string? AudioPath { get; set; }

    /// <summary>Opens every output of <paramref name="options"/>; on the first that cannot be used, closes the rest and says why in one line.</summary>
    /// <param name="dataDir">The data folder, whose log and settings no output may overwrite.</param>
    public static RunOutputs? Open(AppOptions options, string dataDir, out string? error)
    {
        var outputs = new RunOutputs(dataDir);
        error = null;
        try
        {
            if (options.Telemetry is { } telemetry)
            {
                outputs.TelemetryPath = telemetry;
                outputs.Telemetry = new DriveTelemetry(new StreamWriter(outputs.Create("--telemetry", telemetry)), ownsOutput: true);
                TakesData("--telemetry", telemetry, outputs.Telemetry.Flush);
            }

            if (options.AudioOut is { } audio)
            {
                outputs.AudioPath = audio;
                outputs.Audio = new WavAudioSink(outputs.Create("--audio-out", audio), ownsStream: true);
                TakesData("--audio-out", audio, outputs.Audio.Flush);
            }

            if (options.Plot is { } plot)
            {
                outputs.Plot = outputs.CheckWritable("--plot", plot);
            }

            if (options.Screenshot is { } screenshot)
            {
                outputs.Screenshot = outputs.CheckWritable("--screenshot", screenshot);
            }

            return outputs;
        }
        catch (OutputException e)
        {
            error = e.Message;
            outputs.Dispose();
            return null;
        }
    }

    /// <summary>One line saying which file stopped taking data and why; null while all of them write.</summary>
    public string? Failure()
    {
        if (Telemetry?.Failure is { } t)
        {
            return $"--telemetry: writing {TelemetryPath} failed, so the run was stopped: {Reason(t)}";
        }

        if (Audio?.Failure is { } a)
        {
            return $"--audio-out: writing {AudioPath} failed, so the run was stopped: {Reason(a)}";
        }

        return null;
    }

    /// <summary>Closes the telemetry and draws it into the <c>--plot</c> file; null when done (or not asked for), else one line saying why not.</summary>
    public string? WritePlot(string title)
    {
        if (Plot is null || TelemetryPath is null)
        {
            return null;
        }

        Telemetry?.Dispose();
        try
        {
            DrivePlot.Write(TelemetryPath, Plot, title);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return $"--plot: {Plot} was not written: {Reason(e)}";
        }
    }

    public void Dispose()
    {
        Telemetry?.Dispose();
        Audio?.Dispose();
    }

    private FileStream Create(string option, string path)
    {
        string full = Prepare(option, path);
        try
        {
            return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputException($"{option}: {path} cannot be written: {Reason(e)}");
        }
    }

    /// <summary>Pushes the header out: a file that opens but takes nothing (a full disk, /dev/full) is found here.</summary>
    private static void TakesData(string option, string path, Action flush)
    {
        try
        {
            flush();
        }
        catch (IOException e)
        {
            throw new OutputException($"{option}: {path} cannot be written: {Reason(e)}");
        }
    }

    /// <summary>Checks that the file can be written without leaving one behind (the picture comes at the end).</summary>
    private string CheckWritable(string option, string path)
    {
        string full = Prepare(option, path);
        try
        {
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write))
                {
                }

                File.Delete(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputException($"{option}: {path} cannot be written: {Reason(e)}");
        }

        return full;
    }

    /// <summary>
    /// The full path, with its folder made when missing; a path that names a folder, a file the game keeps
    /// in its data folder, or a file another output writes is refused.
    /// </summary>
    private string Prepare(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new OutputException($"{option} needs a file name.");
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException e)
        {
            throw new OutputException($"{option}: '{path}' is not a file name: {e.Message}");
        }

        if (Directory.Exists(full))
        {
            throw new OutputException($"{option}: {path} is a folder; give a file name.");
        }

        if (DataFolder.OwnFile(_dataDir, full) is { } own)
        {
            throw new OutputException($"{option}: {path} is the game's own {own} (in {_dataDir}); give another file.");
        }

        if (_taken.TryGetValue(full, out string? other))
        {
            throw new OutputException($"{option}: {path} is the file {other} writes; give each output a file of its own.");
        }

        _taken[full] = option;

        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir))
        {
            string? above = dir;
            while (above is not null && !Directory.Exists(above) && !File.Exists(above))
            {
                above = Path.GetDirectoryName(above);
            }

            if (above is not null && File.Exists(above))
            {
                throw new OutputException($"{option}: the folder of {path} cannot be made: {above} is a file.");
            }

            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OutputException($"{option}: the folder of {path} cannot be made: {Reason(e)}");
            }
        }

        return full;
    }

    /// <summary>The system's reason without the path it appends, which the line names already.</summary>
    private static string Reason(Exception e)
    {
        string m = e.Message;
        int at = m.LastIndexOf(" : '", StringComparison.Ordinal);
        return at > 0 && m.EndsWith('\'') ? m[..at] + "." : m;
    }

    /// <summary>Ends the run at the end of the frame in which an output stopped taking data.</summary>
    public sealed class Watch(RunOutputs outputs) : EngineSystem
    {
        public override SystemPhase Phase => SystemPhase.Record;

        protected override void OnEndOfFrame()
        {
            if ((outputs.Telemetry?.Failure ?? outputs.Audio?.Failure) is not null)
            {
                Runtime.Quit();
            }
        }
    }

    private sealed class OutputException(string message) : Exception(message);
}
