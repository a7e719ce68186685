/*
 * Runs a chain of delayed spawns in which one placed car decides whether the next is tried. Awake
 * draws the three car indices; Start draws three coin values, stops when the city object is
 * missing or inactive or the mode is 0, and otherwise makes the first toss. Chain schedules a
 * spawn method by name, Place puts the car down locally or through the room according to _mode,
 * and Placed tosses for the following car. An empty point set or a lost toss ends the chain.
 */
using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>
/// Up to three parked cars, each chained to the one before on a coin flip, at random points of three
/// point sets: local copies in single player, room objects made by the master client in a room.
/// </summary>
public sealed class Parked_Cars_Spawn_2 : Component
{
    public int numberOfParkedCars;
    public readonly IReadOnlyList<string> parkedCarNames = ParkedCarNames.SpawnSets;
    public Transform[] myTransforms_set1 = [];
    public Transform[] myTransforms_set2 = [];
    public Transform[] myTransforms_set3 = [];
    public int selected_ParkedCar_Index1;
    public int selected_ParkedCar_Index2;
    public int selected_ParkedCar_Index3;
    public int spawnCarOrNot1;
    public int spawnCarOrNot2;
    public int spawnCarOrNot3;
    public SceneObject? cityMaker;

    private int _mode;

    /// <summary>The cars this spawner placed, in order (local copies or the room's local copies).</summary>
    public List<SceneObject> Spawned { get; } = new();

    protected override void Awake()
    {
        // Place uses these draws to index parkedCarNames, so that list needs at least 32 entries.
        selected_ParkedCar_Index1 = Runtime.Random.Range(0, 32);
        selected_ParkedCar_Index2 = Runtime.Random.Range(0, 32);
        selected_ParkedCar_Index3 = Runtime.Random.Range(0, 32);
    }

    protected override void OnDisable() => numberOfParkedCars = 0;

    protected override void Start()
    {
        spawnCarOrNot1 = Runtime.Random.Range(0, 2);
        spawnCarOrNot2 = Runtime.Random.Range(0, 2);
        spawnCarOrNot3 = Runtime.Random.Range(0, 2);
        if (cityMaker is null || !cityMaker.ActiveInHierarchy)
        {
            return;
        }

        _mode = ParkedCarPlacing.Mode(Runtime);
        if (_mode == 0)
        {
            return;
        }

        Chain(spawnCarOrNot1, nameof(SpawnCar1));
    }

    public void SpawnCar1() => Place(1, myTransforms_set1, selected_ParkedCar_Index1);

    public void SpawnCar2() => Place(2, myTransforms_set2, selected_ParkedCar_Index2);

    public void SpawnCar3() => Place(3, myTransforms_set3, selected_ParkedCar_Index3);

    private void Chain(int bit, string next)
    {
        // The fresh draw is 0 or 1 and must differ from the stored bit, an even chance: with
        // points in all sets, car 1 comes in 1 of 2 runs, car 2 in 1 of 4, car 3 in 1 of 8. A full
        // chain from 0 leaves the count at 4, three from here and one from Place.
        if (Runtime.Random.Range(0, 2) != bit && numberOfParkedCars <= 5)
        {
            Invoke(next, Runtime.Random.Range(0.01f, 0.08f));
            numberOfParkedCars++;
        }
    }

    private void Place(int k, Transform[] set, int index)
    {
        if (set.Length == 0)
        {
            return;
        }

        // Position and heading come from two independent draws of the same set.
        Vector3 position = set[Runtime.Random.Range(0, set.Length)].Position;
        Quaternion rotation = set[Runtime.Random.Range(0, set.Length)].Rotation;
        string name = parkedCarNames[index];
        if (_mode == 1)
        {
            if (k == 3)
            {
                numberOfParkedCars++;
            }

            // The chain goes on from inside the callback, so the next toss waits until this car
            // stands at its point.
            ParkedCarPlacing.LoadLocal(Runtime, name, car =>
            {
                car.Transform.SetPositionAndRotation(position, rotation);
                Spawned.Add(car);
                Placed(k);
            });
            return;
        }

        SceneObject? remote = ParkedCarPlacing.RoomObject(Runtime, name, position, rotation);
        if (remote is not null)
        {
            Spawned.Add(remote);
        }

        if (k == 3)
        {
            numberOfParkedCars++;
        }

        Placed(k);
    }

    private void Placed(int k)
    {
        // If this component is gone by the time a load finishes, the car stays but no further one
        // is scheduled.
        if (IsDestroyed)
        {
            return;
        }

        if (k == 1)
        {
            Chain(spawnCarOrNot2, nameof(SpawnCar2));
        }
        else if (k == 2)
        {
            Chain(spawnCarOrNot3, nameof(SpawnCar3));
        }
    }
}
