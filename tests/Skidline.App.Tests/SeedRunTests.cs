/*
 * Starts the app headless on the lobby scene in a fresh data folder and reads back the nickname
 * and room name it stored in settings.json. The test makes two runs without a seed, takes the seed
 * from the first run's log, and passes it to a third run that must store the same names.
 */
using System.Text.Json;
using Skidline.Content.Scenes;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>What a first start draws at random (the lobby's nickname and room name) differs between installs unless a seed is given.</summary>
public sealed class SeedRunTests
{
    /// <summary>
    /// A new folder per call makes each run a first start, so no stored name can carry over from an
    /// earlier one.
    /// </summary>
    private static (string Nick, string Room, string Log) FirstLobby(params string[] extra)
    {
        using var dir = new TempFolder();
        // Port 1 on loopback: the lobby tries to go online and hosts nothing.
        (int code, string output, string err) = CommandLineRunTests.Run(
            ["--headless", "--frames", "3", "--scene", LobbyScene.Name, "--connect", "127.0.0.1:1", "--data-dir", dir.Path, .. extra]);
        Assert.True(code == 0, err);
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        string Text(string key) => settings.RootElement.GetProperty("texts").GetProperty(key).GetString()!;
        return (Text(NetworkMenu._localPlayerNamePref), Text(NetworkMenu._sceneNamePref), output);
    }

    [Fact]
    public void Two_first_starts_without_a_seed_get_different_names_and_log_the_seed_that_replays_them()
    {
        (string nick1, string room1, string log1) = FirstLobby();
        (string nick2, string room2, _) = FirstLobby();
        // Compared as pairs, so it is enough that one of the two names differs.
        Assert.NotEqual((nick1, room1), (nick2, room2));

        // The \1 requires the replay hint to repeat the very number logged before it; the sign is
        // optional because a seed may be negative.
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(log1, @"Random seed (-?\d+) \(from the clock; --seed \1 replays this run\)");
        Assert.True(m.Success, log1);
        (string nick3, string room3, string log3) = FirstLobby("--seed", m.Groups[1].Value);
        Assert.Equal((nick1, room1), (nick3, room3));
        Assert.Contains($"Random seed {m.Groups[1].Value} (--seed)", log3, StringComparison.Ordinal);
    }
}
