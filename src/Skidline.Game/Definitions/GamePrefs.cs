/*
 * Builds each settings key once, at class initialisation, as the shared prefix plus the property's
 * own name, so Selected_Car_Pref holds "DRV8A_Selected_Car_Pref". Renaming a property therefore
 * changes its key, and values saved under the old key are no longer found. The map menus pass the
 * car and map keys to Settings to read and write the player's choice.
 */
namespace Torvane.EditorTools;

/// <summary>Stored-setting keys that carry the game's prefix ("DRV8A_").</summary>
public static class GamePrefs
{
    /// <summary>
    /// Has to stay above the keys: static initialisers run in textual order, so a key placed before
    /// it would be built with a null prefix.
    /// </summary>
    public static string gameShortName { get; } = GameProperties.Game_Short_Name + "_";

    public static string Selected_Car_Pref { get; set; } = gameShortName + nameof(Selected_Car_Pref);

    public static string Selected_Map_Pref { get; set; } = gameShortName + nameof(Selected_Map_Pref);

    public static string Selected_LUT_Pref { get; set; } = gameShortName + nameof(Selected_LUT_Pref);

    public static string Single_Multi_Pref { get; set; } = gameShortName + nameof(Single_Multi_Pref);

    public static string RenderMirrorVisiblePref { get; set; } = gameShortName + nameof(RenderMirrorVisiblePref);

    public static string MinimapVisiblePref { get; set; } = gameShortName + nameof(MinimapVisiblePref);

    public static string GraphicsQualityLevelPref { get; set; } = gameShortName + nameof(GraphicsQualityLevelPref);

    public static string EngineSoundsPref { get; set; } = gameShortName + nameof(EngineSoundsPref);

    public static string WheelsSliderPrefs { get; set; } = gameShortName + nameof(WheelsSliderPrefs);

    public static string DriveTrainPref { get; set; } = gameShortName + nameof(DriveTrainPref);

    public static string CarBehaviorTypePref { get; set; } = gameShortName + nameof(CarBehaviorTypePref);

    public static string GearShiftingThresholdPrefs { get; set; } = gameShortName + nameof(GearShiftingThresholdPrefs);

    public static string ClutchThresholdPrefs { get; set; } = gameShortName + nameof(ClutchThresholdPrefs);

    public static string SpeedUnitsPref { get; set; } = gameShortName + nameof(SpeedUnitsPref);
}
