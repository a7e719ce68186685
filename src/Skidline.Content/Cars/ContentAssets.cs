using Skidline.Content.ParkedCars;
using Skidline.Content.Wheels;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Scenes;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Vehicle;
using Skidline.Game.World;

namespace Skidline.Content.Cars;

/// <summary>
/// Files the templates where the game looks for them: the three resource folders, the parked cars by
/// key, and the loader asset that carries all three lists.
/// </summary>
public static class ContentAssets
{
    public static void Register(GameRuntime runtime)
    {
        AssetSystem assets = AssetSystem.Of(runtime);
        if (assets.Resources.FolderNames.Contains(CatalogueNames.PlayerCarsFolder))
        {
            return;
        }

        foreach (Template car in CarFactory.Templates)
        {
            assets.Resources.Add(CatalogueNames.PlayerCarsFolder, car);
        }

        foreach (Template w in WheelTemplates.All)
        {
            assets.Resources.Add(CatalogueNames.ChangableWheelsFolder, w);
        }

        var spawnSet = new HashSet<string>(ParkedCarNames.SpawnSets, StringComparer.Ordinal);
        foreach (Template p in ParkedCarTemplates.All)
        {
            if (spawnSet.Contains(p.Name))
            {
                assets.Resources.Add(CatalogueNames.ParkedCarsFolder, p);
            }

            assets.Addressables.Register(p.Name, p);
        }

        assets.Addressables.Register(CatalogueNames.LoaderKey, LoaderAsset);
        VehicleControl.WheelSets ??= static () => LoadPlayerCars.ChangableWheels;
    }

    /// <summary>
    /// The templates other clients of a room may create by name: the cars (the catalogue loader adds them
    /// again, in its order) and the parked cars the room's master shares as room objects.
    /// </summary>
    public static void FillRoomTemplatePool(IDictionary<string, Template> pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        foreach (Template t in CarFactory.Templates.Concat(ParkedCarTemplates.All))
        {
            pool.TryAdd(t.Name, t);
        }
    }

    /// <summary>The loader asset: a <see cref="LoadPlayerCars"/> with every car, wheel set and parked car.</summary>
    public static Template LoaderAsset { get; } = new(CatalogueNames.LoaderKey, root =>
    {
        LoadPlayerCars l = root.AddComponent<LoadPlayerCars>();
        l._playerCarsList.AddRange(CarFactory.Templates);
        l._changableWheelsList.AddRange(WheelTemplates.All);
        l._parkedCarsList.AddRange(ParkedCarTemplates.All.Where(p => ParkedCarNames.SpawnSets.Contains(p.Name)));
    });
}
