using Skidline.Engine.Core;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>
/// The splash scene's controller: measures the screen's shorter side for every later scene, applies the
/// frame-rate target and render resolution, and moves on to the showroom once, 0.4 s after it is asked.
/// </summary>
public sealed class SplashManager : Component
{
    /// <summary>Headless runs and screens that report nothing count as a 1920 × 1080 display.</summary>
    public const float FallbackResHeight = 1080f;

    private static readonly ClassWide<float> s_deviceDefaultResHeight = new("SplashManager.DeviceDefaultResHeight", FallbackResHeight);

    public TextLabel? loadingText { get; set; }

    public TextLabel? resolutionText { get; set; }

    public TextLabel? versionNumberText { get; set; }

    public bool loadLevel_CarShowroom_Called;

    /// <summary>The shorter side of the display's native resolution, in pixels, measured in the splash.</summary>
    public static float DeviceDefaultResHeight
    {
        get => s_deviceDefaultResHeight.Value;
        set => s_deviceDefaultResHeight.Value = value;
    }

    /// <summary>The shorter side of a native resolution, whatever the orientation.</summary>
    public static float ShorterSide(int width, int height)
    {
        int side = Math.Min(width, height);
        return side > 0 ? side : FallbackResHeight;
    }

    protected override void Awake()
    {
        DeviceDefaultResHeight = ShorterSide(Runtime.Screen.NativeWidth, Runtime.Screen.NativeHeight);
        loadLevel_CarShowroom_Called = false;
        Time.TargetFrameRate = DesktopOptions.FrameRateTarget(Settings);
        SetText(loadingText, string.Empty);
        SetText(resolutionText, string.Empty);
    }

    protected override void Start()
    {
        GameManager.SetGameResolution(Runtime, DeviceDefaultResHeight, GameManager.HQ_ResolutionMulti);
        SetText(resolutionText, string.Empty);
        SetText(versionNumberText, string.Empty);
    }

    /// <summary>Bound to the splash's controls and its title animation.</summary>
    public void Call_LoadLevel_CarShowroom()
    {
        SetText(loadingText, SceneLoading.LoadingText);
        if (!loadLevel_CarShowroom_Called)
        {
            loadLevel_CarShowroom_Called = true;
            Invoke(nameof(LoadLevel_CarShowroom), 0.4f);
        }
    }

    public void LoadLevel_CarShowroom() => Runtime.Scenes.LoadScene(GameProperties.CarShowroom_Scene_Name);

    private static void SetText(TextLabel? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
