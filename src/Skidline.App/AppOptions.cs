namespace Skidline.App;

/// <summary>What a run was asked to do, from the command line.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then exit 0; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Scene { get; init; }

    public string? DataDir { get; init; }

    public string? InputScript { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Write the mix to this WAV file, paced by simulated time, instead of the sound card.</summary>
    public string? AudioOut { get; init; }

    /// <summary>Start on map 1, 2 or 3 with <see cref="Car"/> instead of the start scene.</summary>
    public int? Map { get; init; }

    /// <summary>Catalogue index of the car for <see cref="Map"/> (0 … 59); null drives car 0 and leaves the stored choice alone.</summary>
    public int? Car { get; init; }

    /// <summary>Write one CSV row per physics step of the driven car to this file.</summary>
    public string? Telemetry { get; init; }

    /// <summary>Open the window hidden (screenshots under Xvfb).</summary>
    public bool HiddenWindow { get; init; }
}
