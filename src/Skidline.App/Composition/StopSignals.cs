using System.Runtime.InteropServices;
using Skidline.Engine.Core;

namespace Skidline.App.Composition;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) as a request to stop: the run ends after the frame in progress, so its
/// files close whole (a WAV with its sizes, a telemetry file of whole rows, the plot drawn). A second
/// signal, or a run that has not stopped <see cref="GraceSeconds"/> after the first, ends the process at
/// once, as the signal would have without this.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>Long enough for a map that is loading to finish and the frame after it to close the files.</summary>
    public const int GraceSeconds = 15;

    private readonly PosixSignalRegistration _term;
    private readonly PosixSignalRegistration _interrupt;
    private readonly TextWriter _stderr;
    private volatile string? _signal;
    private Timer? _grace;

    public StopSignals(TextWriter stderr)
    {
        _stderr = stderr;
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    /// <summary>The signal that asked the run to stop ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Signal => _signal;

    public void Dispose()
    {
        _term.Dispose();
        _interrupt.Dispose();
        _grace?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_signal is not null)
        {
            // The second one: let it end the process now.
            return;
        }

        context.Cancel = true;
        _signal = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        int code = context.Signal == PosixSignal.SIGTERM ? 128 + 15 : 128 + 2;
        _grace = new Timer(_ => EndNow(code), null, TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
    }

    private void EndNow(int code)
    {
        _stderr.WriteLine($"The game did not stop within {GraceSeconds} s of {_signal}; it was ended at once, and its files may be cut off.");
        Environment.Exit(code);
    }

    /// <summary>Quits the runtime at the end of the frame in which a signal came.</summary>
    public sealed class Watch(StopSignals signals) : EngineSystem
    {
        public override SystemPhase Phase => SystemPhase.Record;

        protected override void OnEndOfFrame()
        {
            if (signals.Signal is { } signal && !Runtime.QuitRequested)
            {
                Runtime.Log.Info($"Stopping on {signal}: closing the run's files.");
                Runtime.Quit();
            }
        }
    }
}
