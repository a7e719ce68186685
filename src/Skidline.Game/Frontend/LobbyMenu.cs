using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>The lobby's map choice: shows the stored car, offers the three maps and the way back to the showroom.</summary>
public sealed class LobbyMenu : MapSelectMenu
{
    /// <summary>Until online play arrives, the lobby says so in this line.</summary>
    public const string OnlineUnavailableText = "Online play is not available in this build.";

    public TextLabel? statusText { get; set; }

    private bool _backCalled;

    protected override void Awake()
    {
        selectedCarPref = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        ShowLabels();
        if (statusText is not null)
        {
            statusText.Text = OnlineUnavailableText;
        }
    }

    protected override void Start() => SceneSelectButtonsManager();

    /// <summary>Bound to the lobby's back control.</summary>
    public void LoadLevelCarShowroom()
    {
        if (_backCalled)
        {
            return;
        }

        _backCalled = true;
        Runtime.Scenes.LoadScene(GameProperties.CarShowroom_Scene_Name);
    }
}
