using Skidline.Engine.Core;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>A car carousel item: touched, it centres the carousel on itself and stores the car its name stands for.</summary>
public sealed class UICenterOnClick : Component
{
    public int itemNumber_Car;

    public string itemName = string.Empty;

    public string itemNumberString = string.Empty;

    /// <summary>Called by the item's button before the menu's car choice; false when the name stands for no car.</summary>
    public bool OnClick()
    {
        CarouselItem.Center(SceneObject);
        itemNumber_Car = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        itemName = SceneObject.Name;
        itemNumberString = itemName.Length > CarouselItem.CarNamePrefixLength ? itemName[CarouselItem.CarNamePrefixLength..] : string.Empty;
        if (!CarouselItem.TryParseCarItem(itemName, out int index) || index >= GameProperties.PlayerCars.Count)
        {
            Log.Warning($"Car carousel item '{itemName}' is not named as five characters and a car number; the touch is ignored.");
            return false;
        }

        itemNumber_Car = index;
        Settings.SetInt(GamePrefs.Selected_Car_Pref, itemNumber_Car);
        return true;
    }
}
