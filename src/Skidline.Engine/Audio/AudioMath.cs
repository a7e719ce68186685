using System.Numerics;

namespace Skidline.Engine.Audio;

/// <summary>Distance attenuation, panning and the Doppler shift of a positional source.</summary>
public static class AudioMath
{
    /// <summary>Metres per second; the same speed every platform's 3D audio assumes.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>The Doppler factor is kept in this range so a fast fly-by cannot squeal or stall a voice.</summary>
    public const float MinDoppler = 0.5f;

    public const float MaxDoppler = 2f;

    /// <summary>Faster than this between two frames is a jump (respawn, camera cut), not motion.</summary>
    public const float MaxTrackedSpeed = 200f;

    private const float Sqrt2 = 1.41421356f;

    /// <summary>Velocity from two positions a frame apart; a jump reads as standing still, so a cut does not squeal.</summary>
    public static Vector3 TrackedVelocity(Vector3 from, Vector3 to, float dt)
    {
        if (dt <= 0f)
        {
            return Vector3.Zero;
        }

        Vector3 v = (to - from) / dt;
        return v.LengthSquared() > MaxTrackedSpeed * MaxTrackedSpeed ? Vector3.Zero : v;
    }

    /// <summary>Gain of a source at <paramref name="distance"/> for the roll-off mode, 0 … 1.</summary>
    public static float Attenuation(AudioRolloffMode mode, AudioCurve? curve, float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-4f);
        float max = MathF.Max(maxDistance, min);
        float d = MathF.Max(distance, 0f);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (d <= min)
                {
                    return 1f;
                }

                return d >= max ? 0f : 1f - ((d - min) / (max - min));
            case AudioRolloffMode.Custom:
                return curve is null ? 1f : Math.Clamp(curve.Evaluate(Math.Clamp(d / max, 0f, 1f)), 0f, 1f);
            default:
                return min / Math.Clamp(d, min, max);
        }
    }

    /// <summary>
    /// Pitch factor heard by the listener: above 1 while source and listener close in, below 1 while they part.
    /// <paramref name="toSource"/> is the unit direction from the listener to the source.
    /// </summary>
    public static float DopplerFactor(Vector3 toSource, Vector3 sourceVelocity, Vector3 listenerVelocity, float dopplerLevel)
    {
        if (dopplerLevel <= 0f)
        {
            return 1f;
        }

        const float limit = SpeedOfSound * 0.9f;
        float vs = Math.Clamp(Vector3.Dot(sourceVelocity, toSource) * dopplerLevel, -limit, limit);
        float vl = Math.Clamp(Vector3.Dot(listenerVelocity, toSource) * dopplerLevel, -limit, limit);
        return Math.Clamp((SpeedOfSound + vl) / (SpeedOfSound + vs), MinDoppler, MaxDoppler);
    }

    /// <summary>
    /// Left and right gains for a pan of −1 (left) … 1 (right): equal power, scaled so the centre is 1 on both
    /// sides, each side capped at 1.
    /// </summary>
    public static void Pan(float pan, out float left, out float right)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Cos(angle) * Sqrt2);
        right = MathF.Min(1f, MathF.Sin(angle) * Sqrt2);
    }
}
