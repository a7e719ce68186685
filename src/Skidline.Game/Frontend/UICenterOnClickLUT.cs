using Skidline.Engine.Core;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>A colour-filter carousel item: touched, it centres the carousel and stores the filter its name stands for.</summary>
public sealed class UICenterOnClickLUT : Component
{
    public int itemNumber_LUT;

    public string itemName = string.Empty;

    /// <summary>How many filters there are; an item number at or past it is refused. 0 does not check.</summary>
    public int FilterCount { get; set; }

    public bool OnClick()
    {
        CarouselItem.Center(SceneObject);
        itemNumber_LUT = Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0);
        itemName = SceneObject.Name;
        if (!CarouselItem.TryParseFilterItem(itemName, out int index) || (FilterCount > 0 && index >= FilterCount))
        {
            Log.Warning($"Filter carousel item '{itemName}' is not named as a filter number; the touch is ignored.");
            return false;
        }

        itemNumber_LUT = index;
        Settings.SetInt(GamePrefs.Selected_LUT_Pref, itemNumber_LUT);
        return true;
    }
}
