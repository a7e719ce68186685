using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Animation;

/// <summary>One key of a part: its local rotation at a time in seconds from the clip's start.</summary>
public readonly record struct FigureKey(float Time, Quaternion Rotation);

/// <summary>The keys of one part of a figure, in time order.</summary>
public sealed record FigureTrack(string Part, FigureKey[] Keys);

/// <summary>A named, looping set of part tracks; its length is the last key's time.</summary>
public sealed class FigureClip
{
    public FigureClip(string name, params FigureTrack[] tracks)
    {
        Name = name;
        Tracks = tracks;
        foreach (FigureTrack t in tracks)
        {
            if (t.Keys.Length > 0)
            {
                Length = Math.Max(Length, t.Keys[^1].Time);
            }
        }
    }

    public string Name { get; }

    public FigureTrack[] Tracks { get; }

    public float Length { get; }

    /// <summary>The track's rotation at <paramref name="time"/> seconds, wrapped into the clip.</summary>
    public static Quaternion Sample(FigureKey[] keys, float time, float length)
    {
        if (keys.Length == 0)
        {
            return Quaternion.Identity;
        }

        if (keys.Length == 1 || length <= 0f)
        {
            return keys[0].Rotation;
        }

        float t = time % length;
        if (t < 0f)
        {
            t += length;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Rotation;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return Quaternion.Slerp(keys[i - 1].Rotation, keys[i].Rotation, f);
            }
        }

        return keys[^1].Rotation;
    }
}

/// <summary>Whether a disabled-from-view figure still animates.</summary>
public enum FigureCulling
{
    AlwaysAnimate,
    CullCompletely,
}

/// <summary>
/// Plays keyframed rotations of a figure's named parts on the game clock, with cross-fades between clips.
/// A disabled animator leaves the pose where it stopped and drops out of the frame loop, so frozen
/// figures cost nothing per frame.
/// </summary>
public sealed class FigureAnimator : Component
{
    private readonly List<FigureClip> _clips = new();
    private Transform?[][] _parts = [];
    private int _current = -1;
    private int _previous = -1;
    private double _currentStart;
    private double _previousStart;
    private double _fadeStart;
    private float _fadeLength;

    /// <summary>Playback mode: while on, the clock drives the pose.</summary>
    public bool InPlayback { get; private set; }

    public FigureCulling CullingMode { get; set; } = FigureCulling.AlwaysAnimate;

    public string? CurrentState => _current >= 0 ? _clips[_current].Name : null;

    /// <summary>Frames in which this animator posed its figure (for checks that frozen figures stay still).</summary>
    public int PosedFrames { get; private set; }

    /// <summary>Adds a clip; its parts are looked up under this object by name once, here.</summary>
    public void AddClip(FigureClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var parts = new Transform?[clip.Tracks.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = Transform.Name == clip.Tracks[i].Part ? Transform : Transform.FindDeep(clip.Tracks[i].Part);
        }

        _clips.Add(clip);
        Array.Resize(ref _parts, _clips.Count);
        _parts[^1] = parts;
    }

    /// <summary>Starts a state at once from a normalised time; "Base Layer.X" and "X" name the same clip.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            return;
        }

        _previous = -1;
        _current = i;
        _currentStart = Time.TimeAsDouble - (normalizedTime * _clips[i].Length);
        Pose();
    }

    /// <summary>Blends from the current clip to <paramref name="state"/> over a fraction of the new clip's length.</summary>
    public void CrossFade(string state, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f, float normalizedTransitionTime = 0f)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            return;
        }

        double now = Time.TimeAsDouble;
        _previous = _current;
        _previousStart = _currentStart;
        _current = i;
        _currentStart = now - (normalizedTimeOffset * _clips[i].Length);
        _fadeStart = now;
        _fadeLength = Math.Max(0f, normalizedTransitionDuration * _clips[i].Length);
    }

    public void StartPlayback() => InPlayback = true;

    public void StopPlayback() => InPlayback = false;

    protected override void Update()
    {
        if (InPlayback && _current >= 0)
        {
            Pose();
        }
    }

    private void Pose()
    {
        double now = Time.TimeAsDouble;
        FigureClip clip = _clips[_current];
        Transform?[] parts = _parts[_current];
        float w = 1f;
        if (_previous >= 0 && _fadeLength > 0f)
        {
            w = Math.Clamp((float)((now - _fadeStart) / _fadeLength), 0f, 1f);
            if (w >= 1f)
            {
                _previous = -1;
            }
        }

        for (int k = 0; k < parts.Length; k++)
        {
            Transform? p = parts[k];
            if (p is null)
            {
                continue;
            }

            Quaternion q = FigureClip.Sample(clip.Tracks[k].Keys, (float)(now - _currentStart), clip.Length);
            if (w < 1f && _previous >= 0)
            {
                Quaternion from = SampleOf(_previous, p, (float)(now - _previousStart), q);
                q = Quaternion.Slerp(from, q, w);
            }

            p.LocalRotation = q;
        }

        PosedFrames++;
    }

    private Quaternion SampleOf(int clip, Transform part, float time, Quaternion fallback)
    {
        FigureClip c = _clips[clip];
        Transform?[] parts = _parts[clip];
        for (int k = 0; k < parts.Length; k++)
        {
            if (ReferenceEquals(parts[k], part))
            {
                return FigureClip.Sample(c.Tracks[k].Keys, time, c.Length);
            }
        }

        return fallback;
    }

    private int IndexOf(string state)
    {
        int dot = state.LastIndexOf('.');
        ReadOnlySpan<char> name = dot >= 0 ? state.AsSpan(dot + 1) : state.AsSpan();
        for (int i = 0; i < _clips.Count; i++)
        {
            if (name.SequenceEqual(_clips[i].Name))
            {
                return i;
            }
        }

        return -1;
    }
}
