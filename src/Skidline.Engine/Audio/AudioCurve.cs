namespace Skidline.Engine.Audio;

/// <summary>A piecewise-linear curve through keys sorted by time; flat before the first and after the last key.</summary>
public sealed class AudioCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public AudioCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        (float Time, float Value)[] sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public int KeyCount => _times.Length;

    /// <summary>A roll-off that falls steeply near the source and tails off to silence at the maximum distance.</summary>
    public static AudioCurve CloseRange() => new((0f, 1f), (0.1f, 0.55f), (0.3f, 0.2f), (0.6f, 0.05f), (1f, 0f));

    public float Evaluate(float time)
    {
        if (time <= _times[0])
        {
            return _values[0];
        }

        int last = _times.Length - 1;
        if (time >= _times[last])
        {
            return _values[last];
        }

        int hi = 1;
        while (_times[hi] < time)
        {
            hi++;
        }

        float t0 = _times[hi - 1];
        float span = _times[hi] - t0;
        float f = span > 0f ? (time - t0) / span : 1f;
        return _values[hi - 1] + ((_values[hi] - _values[hi - 1]) * f);
    }
}
