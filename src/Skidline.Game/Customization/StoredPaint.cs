using Skidline.Engine.Settings;

namespace Skidline.Game.Customization;

/// <summary>
/// The one reading of a stored paint or wheel-finish value, for the showroom and the map alike: a value
/// that is not a number takes the fallback, and every value is kept to the control's range, so a damaged
/// or hand-edited file never paints a body black.
/// </summary>
public static class StoredPaint
{
    public static float Read(SettingsStore settings, string key, float fallback, float min = 0f, float max = 1f)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float v = settings.GetFloat(key, fallback);
        if (!float.IsFinite(v))
        {
            v = float.IsFinite(fallback) ? fallback : min;
        }

        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }
}
