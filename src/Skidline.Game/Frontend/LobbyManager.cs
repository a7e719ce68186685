using Skidline.Engine.Core;
using Skidline.Game.Customization;

namespace Skidline.Game.Frontend;

/// <summary>The lobby scene's controller: render resolution and frame-rate target.</summary>
public sealed class LobbyManager : Component
{
    protected override void Awake()
    {
        GameManager.SetGameResolution(Runtime, SplashManager.DeviceDefaultResHeight, GameManager.HQ_ResolutionMulti);
        Time.TargetFrameRate = DesktopOptions.FrameRateTarget(Settings);
    }
}
