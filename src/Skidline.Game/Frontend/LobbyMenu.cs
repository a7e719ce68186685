using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>The lobby's map choice: shows the stored car, offers the three maps and the way back to the showroom; the online menu beside it creates and joins rooms.</summary>
public sealed class LobbyMenu : MapSelectMenu
{
    private bool _backCalled;

    protected override void Awake()
    {
        selectedCarPref = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        ShowLabels();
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
