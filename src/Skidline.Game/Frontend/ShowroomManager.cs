using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Game.Customization;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>
/// The showroom scene's controller: render resolution, frame-rate target and single-player mode; coming
/// here ends any online connection.
/// </summary>
public sealed class ShowroomManager : Component
{
    protected override void Awake()
    {
        GameManager.SetGameResolution(Runtime, SplashManager.DeviceDefaultResHeight, GameManager.HQ_ResolutionMulti);
        Time.TargetFrameRate = DesktopOptions.FrameRateTarget(Settings);
        Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
    }

    protected override void OnEnable()
    {
        if (Runtime.GetService<IRoomService>() is { IsConnected: true } rooms)
        {
            rooms.Disconnect();
        }
    }

    /// <summary>Bound to the showroom's back control.</summary>
    public void LoadLevel_Splash() => Runtime.Scenes.LoadScene(GameProperties.Splash_Scene_Name);
}
