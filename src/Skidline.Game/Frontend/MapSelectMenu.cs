using Skidline.Engine.Core;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>
/// What the showroom and lobby menus share: the car and map labels and the three map buttons, of which
/// the stored map's is the one that cannot be pressed.
/// </summary>
public abstract class MapSelectMenu : Component
{
    public List<Button> sceneSelect_UIButtons { get; } = new();

    public TextLabel? carNameLabel { get; set; }

    public TextLabel? mapNameLabel { get; set; }

    public int selectedCarPref;

    public int selectedMapPref;

    public void Select_Map1() => SelectMap(0);

    public void Select_Map2() => SelectMap(1);

    public void Select_Map3() => SelectMap(2);

    /// <summary>Enables every map button, then disables the stored map's 0.1 s later.</summary>
    public void SceneSelectButtonsManager()
    {
        foreach (Button b in sceneSelect_UIButtons)
        {
            if (b.IsAlive())
            {
                b.Interactable = true;
            }
        }

        Invoke(nameof(DisableSelectedButton), 0.1f);
    }

    public void DisableSelectedButton()
    {
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        if (selectedMapPref >= 0 && selectedMapPref < sceneSelect_UIButtons.Count && sceneSelect_UIButtons[selectedMapPref].IsAlive())
        {
            sceneSelect_UIButtons[selectedMapPref].Interactable = false;
        }
    }

    /// <summary>The display name of a catalogue index; empty for an index outside the catalogue.</summary>
    protected static string CarDisplayName(int index) =>
        index >= 0 && index < GameProperties.PlayerCars.Count ? GameProperties.DisplayName(GameProperties.PlayerCars[index]) : string.Empty;

    protected static string MapDisplayName(int index) =>
        index >= 0 && index < GameProperties.MapNames.Count ? GameProperties.MapNames[index] : string.Empty;

    protected void ShowLabels()
    {
        if (carNameLabel.IsAlive())
        {
            carNameLabel.Text = CarDisplayName(selectedCarPref);
        }

        if (mapNameLabel.IsAlive())
        {
            mapNameLabel.Text = MapDisplayName(selectedMapPref);
        }
    }

    private void SelectMap(int index)
    {
        if (mapNameLabel.IsAlive())
        {
            mapNameLabel.Text = MapDisplayName(index);
        }

        Settings.SetInt(GamePrefs.Selected_Map_Pref, index);

        // Play may follow at once: the picked map's ground and surfaces are made while the player looks on.
        if (GameProperties.SceneForMap(index) is { } scene)
        {
            Runtime.Scenes.PrepareAhead(scene);
        }

        SceneSelectButtonsManager();
    }
}
