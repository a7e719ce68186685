/*
 * Steps through the player's cars and re-selects carousel items for cars and colour filters, with
 * the chosen indices kept in settings. The car methods reload the stored index, change and save it
 * where needed, then ask the player object to reset or spawn the car. The filter path gathers the
 * grading effects of the main and rear cameras and refreshes them after a short delay.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// The game map's car and colour-filter carousels (the showroom's items) and the on-screen driving
/// buttons' visibility while a carousel is slid in.
/// </summary>
public sealed class GameMenu : Component
{
    public PlayerInGame? _playerInGame;
    public SceneObject? mainCam;
    public List<ColorGradingEffect> colorGradingEffectList = new();
    public UICenterOnClick?[] scrollViewItems = [];
    public int selectedCarPref;
    public UICenterOnClickLUT?[] scrollViewItemsLUT = [];
    public int selectedLUTPref;
    public Transform? carSelectScrollView;
    public Transform? LUT_ScrollView;
    public List<Image> _controllerButtonImages = new();

    protected override void Awake()
    {
        selectedCarPref = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        selectedLUTPref = Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0);
    }

    public void Get_SelectedCarPref() => selectedCarPref = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);

    public void Get_SelectedLUTPref() => selectedLUTPref = Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0);

    public void NextCar()
    {
        Get_SelectedCarPref();
        // While a reset is not allowed nothing is stored either, so the saved index does not run
        // ahead of the car being driven.
        if (!PlayerInGame.CanResetCar)
        {
            return;
        }

        int count = GameProperties.PlayerCars.Count;
        // With 5 cars, index 3 goes to 4 and 4 wraps to 0. An index past the end, such as 7, also
        // becomes 0.
        selectedCarPref = selectedCarPref < count - 1 ? selectedCarPref + 1 : 0;
        Settings.SetInt(GamePrefs.Selected_Car_Pref, selectedCarPref);
        _playerInGame?.ResetOrSpawnCar();
    }

    public void PreviousCar()
    {
        Get_SelectedCarPref();
        if (!PlayerInGame.CanResetCar)
        {
            return;
        }

        int count = GameProperties.PlayerCars.Count;
        // With 5 cars, index 0 wraps to 4 and 4 steps to 3. An index such as 7 returns without
        // saving or respawning, where NextCar would go to 0.
        if (selectedCarPref == 0)
        {
            selectedCarPref = count - 1;
        }
        else if (selectedCarPref >= 1 && selectedCarPref <= count - 1)
        {
            selectedCarPref--;
        }
        else
        {
            return;
        }

        Settings.SetInt(GamePrefs.Selected_Car_Pref, selectedCarPref);
        _playerInGame?.ResetOrSpawnCar();
    }

    /// <summary>A car item was chosen; it has stored its index already.</summary>
    public void Select_Car()
    {
        Get_SelectedCarPref();
        _playerInGame?.ResetOrSpawnCar();
        TriggerOnClick_Car();
    }

    public void TriggerOnClick_Car()
    {
        // The stored index need not fit this scene's items, so range and liveness are checked
        // before the click.
        if (selectedCarPref >= 0 && selectedCarPref < scrollViewItems.Length && scrollViewItems[selectedCarPref].IsAlive())
        {
            scrollViewItems[selectedCarPref]!.OnClick();
        }
    }

    public void TriggerOnClick_LUT()
    {
        Get_SelectedLUTPref();
        if (selectedLUTPref >= 0 && selectedLUTPref < scrollViewItemsLUT.Length && scrollViewItemsLUT[selectedLUTPref].IsAlive())
        {
            scrollViewItemsLUT[selectedLUTPref]!.OnClick();
        }
    }

    public void Select_LUT()
    {
        Get_SelectedLUTPref();
        TriggerOnClick_LUT();
        // Rebuilt for each choice, so the delayed refresh covers the cameras present now.
        colorGradingEffectList = new List<ColorGradingEffect>();
        if (mainCam?.GetComponent<ColorGradingEffect>() is { } main)
        {
            colorGradingEffectList.Add(main);
        }

        if (_playerInGame?.RearViewCamera?.SceneObject.GetComponent<ColorGradingEffect>() is { } rear)
        {
            colorGradingEffectList.Add(rear);
        }

        Invoke(nameof(Call_Set_LUT_Texture), 0.2f);
    }

    public void Call_Set_LUT_Texture()
    {
        foreach (ColorGradingEffect e in colorGradingEffectList)
        {
            // Checked again because an effect can be destroyed during the 0.2 s wait.
            if (e.IsAlive())
            {
                e.Set_LUT_Texture();
            }
        }
    }

    public void Toggle_ControllerButtons()
    {
        // A carousel counts as slid in when its local X is above 0. A missing one counts as 0, and
        // either one being in hides the buttons.
        bool slidIn = (carSelectScrollView?.LocalPosition.X ?? 0f) > 0f || (LUT_ScrollView?.LocalPosition.X ?? 0f) > 0f;
        foreach (Image image in _controllerButtonImages)
        {
            if (image.IsAlive())
            {
                image.Enabled = !slidIn;
            }
        }
    }
}
