namespace Skidline.Engine.Timing;

/// <summary>
/// The frame's view of time. Scaled time follows <see cref="TimeScale"/>; physics steps are
/// <see cref="FixedDeltaTime"/> of scaled time; real time ignores the scale.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _frameDelta;
    private double _sceneLoadedAt;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of this frame (capped like the scaled delta).</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>1 is real speed; slow motion is 0.2; 0 pauses scaled time and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The longest stretch one frame may advance scaled time; bounds physics catch-up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    public float FixedTime => (float)FixedTimeAsDouble;

    public double FixedTimeAsDouble { get; internal set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public double RealtimeAsDouble { get; private set; }

    public float TimeSinceLevelLoad => (float)(TimeAsDouble - _sceneLoadedAt);

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool InFixedStep { get; internal set; }

    /// <summary>How far drawing is between the last physics step and the next (0..1), for interpolation.</summary>
    public float FixedStepFraction { get; internal set; }

    /// <summary>The frame period a headless or stepping host advances by: the target's, or 1/60 s.</summary>
    public double HeadlessFramePeriod => TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 1.0 / 60.0;

    internal void BeginFrame(double realNow)
    {
        InFrame = true;
        double realDelta = Math.Max(0, realNow - RealtimeAsDouble);
        RealtimeAsDouble = realNow;
        float capped = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        _frameDelta = UnscaledDeltaTime * _timeScale;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        TimeAsDouble += _frameDelta;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }

    /// <summary>True from the start of a frame to its end; false between frames (set-up, tests).</summary>
    internal bool InFrame { get; private set; }

    /// <summary>The frame that work done now belongs to: between frames, the one just finished.</summary>
    internal int CurrentFrameForScheduling => InFrame ? FrameCount : FrameCount - 1;

    internal void MarkSceneLoaded() => _sceneLoadedAt = TimeAsDouble;

    /// <summary>Updates real time without starting a frame (while a frame is in progress).</summary>
    internal void SyncRealtime(double realNow) => RealtimeAsDouble = Math.Max(RealtimeAsDouble, realNow);
}
