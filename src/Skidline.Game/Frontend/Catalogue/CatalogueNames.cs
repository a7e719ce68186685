namespace Skidline.Game.Frontend.Catalogue;

/// <summary>The asset names the catalogue loaders look up.</summary>
public static class CatalogueNames
{
    /// <summary>Addressable key of the loader asset that carries all three template lists.</summary>
    public const string LoaderKey = "LoadPlayerCars/LoadPlayerCars";

    public const string PlayerCarsFolder = "PlayerCarPrefabs";

    public const string ChangableWheelsFolder = "ChangableWheels";

    public const string ParkedCarsFolder = "ParkedCars";
}
