using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Scenes;

namespace Skidline.Game.Frontend.Catalogue;

/// <summary>
/// How a game map opened without the showroom fills the missing lists: every template of a resource
/// folder, sorted by object name (stable), which the two-digit prefixes make the catalogue order.
/// The template pool's cache is left alone.
/// </summary>
public static class CatalogueFallback
{
    /// <summary>The game scene manager's part: the car and wheel lists, each only if unset.</summary>
    public static void FillCarsAndWheels(GameRuntime runtime)
    {
        ResourceFolders folders = AssetSystem.Of(runtime).Resources;
        LoadPlayerCars.PlayerCars ??= SortedFolder(folders, CatalogueNames.PlayerCarsFolder);
        LoadPlayerCars.ChangableWheels ??= SortedFolder(folders, CatalogueNames.ChangableWheelsFolder);
    }

    /// <summary>The parked-car spawner's part: the parked-car list, only if unset.</summary>
    public static void FillParkedCars(GameRuntime runtime)
    {
        LoadPlayerCars.ParkedCars ??= SortedFolder(AssetSystem.Of(runtime).Resources, CatalogueNames.ParkedCarsFolder);
    }

    /// <summary>Every template of the folder ordered by name; LINQ's ordering keeps equal names in folder order.</summary>
    public static List<Template> SortedFolder(ResourceFolders folders, string folder)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return folders.LoadAll(folder).OrderBy(static t => t.Name, StringComparer.InvariantCulture).ToList();
    }
}
