namespace Torvane.EditorTools;

/// <summary>The game's fixed names: modes, scenes, the car catalogue and the maps. Read-only.</summary>
public static class GameProperties
{
    private static readonly string[] Cars =
    [
        "00 Car 43", "01 Car 22", "02 Car 27", "03 Car 23", "04 Car 86", "05 Car 50", "06 Car 17", "07 Classic Car",
        "08 Car 45", "09 Car 42", "10 Car 29", "11 Car 1", "12 Car 57", "13 Car 3", "14 Car 60", "15 Car 21",
        "16 Police Car 1", "17 Police Car 2", "18 Car 5", "19 Car 10", "20 Car 11", "21 Car 26", "22 Car 35", "23 Car 38",
        "24 Car 40", "25 Car 48", "26 Car 4", "27 Car 6", "28 Car 8", "29 Car 13", "30 Car 53", "31 Car 49",
        "32 Car 39", "33 Car 19", "34 Police Car 3", "35 Car 20", "36 Car 9", "37 Car 46", "38 Car 33", "39 Car 14",
        "40 Car 31", "41 Car 36", "42 Car 51", "43 Car 37", "44 Car 58", "45 Car 15", "46 Car 24", "47 Car 47",
        "48 Car 55", "49 Police Car 4", "50 Police Car 5", "51 Police Car 6", "52 Police Car 7", "53 Police Car 8",
        "54 Car Clear", "55 Car Stripe", "56 Car Stripes", "57 Car Stripes1", "58 Car Stripes2", "59 Car Stripes3",
    ];

    public static string SinglePlayer => "SinglePlayer";

    public static string MultiPlayer => "MultiPlayer";

    public static string Game_Short_Name => "DRV8A";

    public static string Splash_Scene_Name => "DRV8_Splash";

    public static string CarShowroom_Scene_Name => "DRV8_CarShowroom";

    public static string Lobby_Scene_Name => "DRV8_Lobby";

    public static string Scene1_Name => "DRV8_scene1Game";

    public static string Scene2_Name => "DRV8_scene2Game";

    public static string Scene3_Name => "DRV8_scene3Game";

    /// <summary>The car catalogue: entry i is "ii Name", the exact object name of car template i.</summary>
    public static IReadOnlyList<string> PlayerCars { get; } = Array.AsReadOnly(Cars);

    public static IReadOnlyList<string> MapNames { get; } = Array.AsReadOnly(["Map 1", "Map 2", "Map 3"]);

    /// <summary>The name a menu shows: the entry without its first three characters.</summary>
    public static string DisplayName(string catalogueEntry) =>
        catalogueEntry.Length <= 3 ? string.Empty : catalogueEntry[3..];

    /// <summary>The scene of map index 0, 1 or 2; null for any other index.</summary>
    public static string? SceneForMap(int mapIndex) => mapIndex switch
    {
        0 => Scene1_Name,
        1 => Scene2_Name,
        2 => Scene3_Name,
        _ => null,
    };

    /// <summary>Police cars are known by the word in their name.</summary>
    public static bool IsPoliceCar(string objectName) => objectName.Contains("Police", StringComparison.Ordinal);
}
