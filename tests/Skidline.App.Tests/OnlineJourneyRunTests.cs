using System.Text.Json;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>
/// Online play as players take it: a dedicated server and two game processes that go through the lobby to
/// the map; the second joins once the first is driving there, then each goes back to the lobby.
/// </summary>
public sealed class OnlineJourneyRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(45);

    private const string PoliceCar = "16 Police Car 1";

    [SkippableFact]
    public void A_later_joiner_sees_the_first_players_car_as_painted_with_its_wheels_lights_and_parked_cars_and_each_player_gets_the_room_list_back_in_the_lobby()
    {
        Skip.IfNot(File.Exists(GameProcess.Dll), $"the game is not built next to the tests ({GameProcess.Dll})");
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        using var first = new TempFolder();
        using var second = new TempFolder();
        string room = NetworkMenu.SceneNamePrefix + "7704";

        // The first player's stored paint and wheel set (the fourth); its script switches the police lights
        // on once the car is there, and at last goes back to the lobby. The second's goes back to the lobby (Escape, nothing open) a while after
        // it has joined: its own clock, so a slow machine does not reorder the two.
        File.WriteAllText(first.File("settings.json"), JsonSerializer.Serialize(new
        {
            ints = new Dictionary<string, int> { [GamePrefs.WheelsSliderPrefs] = 3 },
            floats = new Dictionary<string, float>
            {
                [CarsBodyColor_Game.RedColor + PoliceCar] = 0.9f,
                [CarsBodyColor_Game.GreenColor + PoliceCar] = 0.1f,
                [CarsBodyColor_Game.BlueColor + PoliceCar] = 0.2f,
            },
        }));
        // The press comes late enough for a loaded machine to have the car in the map by then: connecting,
        // joining and loading take wall-clock time, and a press before the car exists switches nothing.
        File.WriteAllText(first.File("drive.txt"), "8.0 down H\n8.1 up H\n45.0 down ESCAPE\n45.1 up ESCAPE\n");
        File.WriteAllText(second.File("drive.txt"), "20.0 down ESCAPE\n20.1 up ESCAPE\n");

        using GameProcess server = GameProcess.Start(GameProcess.Dll, $"--server --port {port}");
        Assert.True(GameProcess.WaitFor(() => server.Output.Contains("listening", StringComparison.Ordinal), Bound, server), server.Output);
        string online = $"--headless --connect 127.0.0.1:{port} --room \"{room}\" --seed 7";
        using GameProcess a = GameProcess.Start(GameProcess.Dll, $"{online} --nick first --car 16 --frames 4800 --data-dir {first.Path} --input-script {first.File("drive.txt")}");
        Assert.True(GameProcess.WaitFor(() => a.Output.Contains("player car", StringComparison.Ordinal), Bound, a), a.Output);

        using GameProcess b = GameProcess.Start(GameProcess.Dll, $"{online} --nick second --car 7 --frames 3000 --data-dir {second.Path} --input-script {second.File("drive.txt")}");
        string Both() => $"first:\n{a.Output}\nsecond:\n{b.Output}\nserver:\n{server.Output}";
        string looks = $"{AutoJoinRoom.CarShowsText}'first' shows paint (0.90, 0.10, 0.20), wheels 'Wheels 04', police lights on";
        Assert.True(GameProcess.WaitFor(() => b.Output.Contains(looks, StringComparison.Ordinal), Bound, a, b), Both());
        Assert.Contains($"{AutoJoinRoom.SeesCarText}'first' ({PoliceCar})", b.Output, StringComparison.Ordinal);

        // Back in the lobby, the second player's list holds the room the first is still in.
        string listed = $"{AutoJoinRoom.LobbyListsText}1 ({room})";
        Assert.True(GameProcess.WaitFor(() => b.Lines(AutoJoinRoom.LobbyListsText).Count(l => l == listed) >= 2, Bound, a, b), Both());

        // The first player leaves too, late enough for the rest; its lobby lists the room the second came back to.
        Assert.True(GameProcess.WaitFor(() => a.Lines(AutoJoinRoom.LobbyListsText).Contains(listed), Bound, a, b), Both());

        // The first player's car kept its looks all along at the second's, and the parked cars match.
        Assert.All(b.Lines($"{AutoJoinRoom.CarShowsText}'first'").TakeWhile(l => l.Contains("lights on", StringComparison.Ordinal)), l => Assert.Equal(looks, l));
        // The master places parked cars at random; seed 7 places two on this map.
        int parked = a.Lines(AutoJoinRoom.ParkedCarsText).Max(l => int.Parse(l[AutoJoinRoom.ParkedCarsText.Length..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(parked > 0, "the first player placed no parked cars with this seed: " + Both());
        Assert.Contains($"{AutoJoinRoom.ParkedCarsText}{parked}", b.Lines(AutoJoinRoom.ParkedCarsText));
        Assert.DoesNotContain("no wheel sets are loaded", Both(), StringComparison.Ordinal);
    }
}
