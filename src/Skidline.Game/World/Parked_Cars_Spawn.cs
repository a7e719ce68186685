using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>
/// Up to three parked cars in fixed rows, placed by a table keyed to scene names. The table's rows name
/// scenes of an older product, so in this game's maps the local copies keep their template pose and no
/// room object is made.
/// </summary>
public sealed class Parked_Cars_Spawn : Component
{
    /// <summary>Scene name and the three poses of its row.</summary>
    internal static readonly (string Scene, (Vector3 Position, float Heading)[] Cars)[] Placements =
    [
        ("Harbour Streets", [(new Vector3(12, 0.2f, 40), 90f), (new Vector3(12, 0.2f, 46), 90f), (new Vector3(12, 0.2f, 52), 90f)]),
        ("Downtown Night", [(new Vector3(-30, 0.2f, 8), 0f), (new Vector3(-24, 0.2f, 8), 0f), (new Vector3(-18, 0.2f, 8), 0f)]),
        ("Mountain Pass", [(new Vector3(4, 12f, -60), 180f), (new Vector3(10, 12f, -60), 180f), (new Vector3(16, 12f, -60), 180f)]),
    ];

    public string sceneName = "";
    public readonly IReadOnlyList<string> parkedCarNames = ParkedCarNames.FixedRows;
    public int selected_ParkedCar_Index1;
    public int selected_ParkedCar_Index2;
    public int selected_ParkedCar_Index3;

    public List<SceneObject> Spawned { get; } = new();

    protected override void Awake()
    {
        sceneName = Runtime.Scenes.ActiveScene.Name;
        selected_ParkedCar_Index1 = Runtime.Random.Range(0, 32);
        selected_ParkedCar_Index2 = Runtime.Random.Range(0, 32);
        selected_ParkedCar_Index3 = Runtime.Random.Range(0, 32);
    }

    protected override void Start()
    {
        int a = Runtime.Random.Range(0, 5);
        int b = Runtime.Random.Range(0, 5);
        int c = Runtime.Random.Range(0, 5);
        int mode = ParkedCarPlacing.Mode(Runtime);
        if (mode == 0)
        {
            return;
        }

        string suffix = mode == 1 ? "SP" : "MP";
        if (a != 2)
        {
            Invoke("Car1_" + suffix, 0.4f);
        }

        if (b != 2)
        {
            Invoke("Car2_" + suffix, 0.8f);
        }

        if (c != 2)
        {
            Invoke("Car3_" + suffix, 1.2f);
        }
    }

    public void Car1_SP() => Local(0, selected_ParkedCar_Index1);

    public void Car2_SP() => Local(1, selected_ParkedCar_Index2);

    public void Car3_SP() => Local(2, selected_ParkedCar_Index3);

    public void Car1_MP() => Room(0, selected_ParkedCar_Index1);

    public void Car2_MP() => Room(1, selected_ParkedCar_Index2);

    public void Car3_MP() => Room(2, selected_ParkedCar_Index3);

    /// <summary>The row pose of car <paramref name="k"/> (0-based) for a scene, if the table has that scene.</summary>
    public static bool TryPlacement(string scene, int k, out Vector3 position, out Quaternion rotation)
    {
        foreach ((string s, (Vector3 Position, float Heading)[] cars) in Placements)
        {
            if (s == scene)
            {
                position = cars[k].Position;
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cars[k].Heading * MathF.PI / 180f);
                return true;
            }
        }

        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    private void Local(int k, int index) =>
        ParkedCarPlacing.LoadLocal(Runtime, parkedCarNames[index], car =>
        {
            if (TryPlacement(sceneName, k, out Vector3 p, out Quaternion q))
            {
                car.Transform.SetPositionAndRotation(p, q);
            }

            Spawned.Add(car);
        });

    private void Room(int k, int index)
    {
        if (TryPlacement(sceneName, k, out Vector3 p, out Quaternion q) && ParkedCarPlacing.RoomObject(Runtime, parkedCarNames[index], p, q) is { } car)
        {
            Spawned.Add(car);
        }
    }
}
