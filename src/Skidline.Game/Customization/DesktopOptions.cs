using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Settings;

namespace Skidline.Game.Customization;

/// <summary>
/// Choices a desktop player expects, kept in the settings store beside the game's own. Every default is
/// the game's own behaviour: 30 frames a second, vsync on (as the window always had it), windowed, full volume, no on-screen pedals.
/// </summary>
public static class DesktopOptions
{
    public const string FrameRateLimitPref = "Desktop_FrameRateLimitPref";
    public const string VSyncPref = "Desktop_VSyncPref";
    public const string FullScreenPref = "Desktop_FullScreenPref";
    public const string MasterVolumePref = "Desktop_MasterVolumePref";
    public const string ShowDriveButtonsPref = "Desktop_ShowDriveButtonsPref";

    /// <summary>Stored under <see cref="FrameRateLimitPref"/>: the display's refresh rate.</summary>
    public const int DisplayRefresh = 0;

    /// <summary>The limits offered, in the order the options cycle through them.</summary>
    public static IReadOnlyList<int> FrameRateLimits { get; } = [GameManager.AppTargetFrameRate, 60, DisplayRefresh];

    /// <summary>The stored limit, the game's 30 when absent or unknown.</summary>
    public static int FrameRateLimit(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int v = settings.GetInt(FrameRateLimitPref, GameManager.AppTargetFrameRate);
        return FrameRateLimits.Contains(v) ? v : GameManager.AppTargetFrameRate;
    }

    /// <summary>The engine's frame-rate target for the stored limit: -1 paces at the display's refresh rate.</summary>
    public static int FrameRateTarget(SettingsStore settings) => FrameRateLimit(settings) is var limit && limit == DisplayRefresh ? -1 : limit;

    public static bool VSync(SettingsStore settings) => settings.GetInt(VSyncPref, 1) == 1;

    public static bool FullScreen(SettingsStore settings) => settings.GetInt(FullScreenPref, 0) == 1;

    /// <summary>The player's own gain on the mix (0 … 1), under the listener volume the game sets.</summary>
    public static float MasterVolume(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float v = settings.GetFloat(MasterVolumePref, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Puts the stored volume on the mix, when the run has sound.</summary>
    public static void ApplyVolume(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<AudioSystem>() is { } audio)
        {
            audio.PlayerGain = MasterVolume(runtime.Settings);
        }
    }

    public static bool ShowDriveButtons(SettingsStore settings) => settings.GetInt(ShowDriveButtonsPref, 0) == 1;

    /// <summary>The next offered limit after the stored one, stored.</summary>
    public static int CycleFrameRateLimit(SettingsStore settings)
    {
        int i = FrameRateLimits.ToList().IndexOf(FrameRateLimit(settings));
        int next = FrameRateLimits[(i + 1) % FrameRateLimits.Count];
        settings.SetInt(FrameRateLimitPref, next);
        return next;
    }

    public static bool Toggle(SettingsStore settings, string key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool on = settings.GetInt(key, 0) != 1;
        settings.SetInt(key, on ? 1 : 0);
        return on;
    }
}
