using System.Collections;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.Engine.Scheduling;
using Skidline.Game.Frontend.Catalogue;

namespace Skidline.Game.World;

/// <summary>
/// A local parked car at every 7th, 9th or 11th point of a list (the step drawn once), in every mode:
/// each client gets its own cars.
/// </summary>
public sealed class Parked_Cars_Spawn_3 : Component
{
    public List<Transform> spawnTransforms = new();
    public Transform? parentParkedCars;

    /// <summary>The step drawn for this scene: 1 every 7th, 2 every 9th, 3 every 11th point.</summary>
    public int Choice { get; private set; }

    /// <summary>Indices of the points that got a car, in order.</summary>
    public List<int> SpawnedAt { get; } = new();

    /// <summary>Whether point <paramref name="i"/> gets a car under choice <paramref name="r"/>.</summary>
    public static bool Takes(int r, int i) => (r == 1 && i % 7 == 0) || (r == 2 && i % 9 == 0) || (r == 3 && i % 11 == 0);

    protected override void Start()
    {
        parentParkedCars = Transform;
        if (LoadPlayerCars.ParkedCars is null || LoadPlayerCars.ParkedCars.Count == 0)
        {
            LoadPlayerCars.ParkedCars = CatalogueFallback.SortedFolder(AssetSystem.Of(Runtime).Resources, CatalogueNames.ParkedCarsFolder);
        }

        Invoke(nameof(StartSpawning), 0.2f);
    }

    public void StartSpawning() => StartRoutine(Spawn());

    private IEnumerator Spawn()
    {
        Choice = Runtime.Random.Range(1, 4);
        var wait = new WaitForSeconds(0.04f);
        List<Template>? list = LoadPlayerCars.ParkedCars;
        for (int i = 0; i < spawnTransforms.Count; i++)
        {
            if (Takes(Choice, i) && list is { Count: > 0 } && spawnTransforms[i] is { } p)
            {
                Template t = list[Runtime.Random.Range(0, list.Count)];
                Runtime.Instantiate(t, p.Position, p.Rotation, parentParkedCars);
                SpawnedAt.Add(i);
            }

            yield return wait;
        }
    }
}
