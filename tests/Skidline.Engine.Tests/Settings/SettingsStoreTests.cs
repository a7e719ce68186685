using Skidline.Engine.Logging;
using Skidline.Engine.Settings;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Settings;

public class SettingsStoreTests
{
    [Fact]
    public void Values_round_trip_by_type_and_persist_across_runs()
    {
        using var dir = new TempFolder();
        SettingsStore first = SettingsStore.Open(dir.Path);
        Assert.False(first.HasKey("car"));
        Assert.Equal(7, first.GetInt("car", 7));
        first.SetInt("car", 12);
        first.SetFloat("redColor_00 Car 43", 0.25f);
        first.SetString("localPlayerNamePref", "zoë ß ¥");
        Assert.Equal(12, first.GetInt("car", 0)); // seen at once, before any file is written
        first.Flush();

        SettingsStore second = SettingsStore.Open(dir.Path);
        Assert.True(second.HasKey("car"));
        Assert.Equal(12, second.GetInt("car"));
        Assert.Equal(0.25f, second.GetFloat("redColor_00 Car 43"));
        Assert.Equal("zoë ß ¥", second.GetString("localPlayerNamePref"));
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default()
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetInt("automaticGear", 1);
        s.SetString("name", "x");
        Assert.Equal(0.5f, s.GetFloat("automaticGear", 0.5f));
        Assert.Equal("dflt", s.GetString("automaticGear", "dflt"));
        Assert.Equal(4, s.GetInt("name", 4));

        s.SetFloat("automaticGear", 2f); // a write under a new type replaces the old value
        Assert.Equal(9, s.GetInt("automaticGear", 9));
        Assert.Equal(2f, s.GetFloat("automaticGear"));
    }

    [Fact]
    public void Writes_are_coalesced_and_flushed_after_a_short_delay()
    {
        using var dir = new TempFolder();
        SettingsStore s = SettingsStore.Open(dir.Path);
        for (int frame = 0; frame < 10; frame++)
        {
            s.SetFloat("slider", frame / 10f);
            s.FlushIfDue(frame * 0.016);
        }

        Assert.False(File.Exists(s.FilePath)); // a drag does not write per frame
        s.FlushIfDue(1.0);
        Assert.True(File.Exists(s.FilePath));
        Assert.Equal(0.9f, SettingsStore.Open(dir.Path).GetFloat("slider"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_with_defaults(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName), content);
        var log = new DevLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        SettingsStore s = SettingsStore.Open(dir.Path);
        _ = new GameRuntime(new RuntimeOptions { Settings = s, Log = log });

        Assert.Equal(3, s.GetInt("a", 3));
        string[] aside = Directory.GetFiles(dir.Path, "settings.damaged-*.json");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(sink.Contains(LogLevel.Warning, "could not be read"));

        s.SetInt("a", 5); // and the next save works
        s.Flush();
        Assert.Equal(5, SettingsStore.Open(dir.Path).GetInt("a"));
    }

    [Fact]
    public void A_write_killed_halfway_leaves_the_previous_file_in_force()
    {
        using var dir = new TempFolder();
        SettingsStore s = SettingsStore.Open(dir.Path);
        s.SetInt("map", 2);
        s.Flush();

        // What a process killed mid-write leaves behind: a partial temporary file.
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName + ".4242.dead.tmp"), "{\"ints\": {\"map\": 1");

        SettingsStore after = SettingsStore.Open(dir.Path);
        Assert.Equal(2, after.GetInt("map"));
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.damaged-*"));
    }

    [Fact]
    public void Two_games_on_one_folder_keep_each_others_keys()
    {
        using var dir = new TempFolder();
        SettingsStore a = SettingsStore.Open(dir.Path);
        SettingsStore b = SettingsStore.Open(dir.Path);
        a.SetInt("fromA", 1);
        a.SetInt("shared", 1);
        a.Flush();
        b.SetInt("fromB", 2);
        b.SetInt("shared", 2);
        b.Flush();

        SettingsStore c = SettingsStore.Open(dir.Path);
        Assert.Equal(1, c.GetInt("fromA"));
        Assert.Equal(2, c.GetInt("fromB"));
        Assert.Equal(2, c.GetInt("shared"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Parallel_writers_never_leave_a_broken_file()
    {
        using var dir = new TempFolder();
        Parallel.For(0, 8, i =>
        {
            SettingsStore s = SettingsStore.Open(dir.Path);
            for (int n = 0; n < 20; n++)
            {
                s.SetInt($"w{i}", n);
                s.Flush();
            }
        });

        SettingsStore check = SettingsStore.Open(dir.Path);
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.damaged-*"));
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(19, check.GetInt($"w{i}", -1));
        }
    }

    [Theory]
    [InlineData("/explicit", "/env", "/xdg", "/explicit")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/skidline")]
    [InlineData(null, null, null, "/home/p/.config/skidline")]
    [InlineData(null, null, "relative", "/home/p/.config/skidline")] // XDG requires an absolute path
    public void The_data_folder_is_chosen_in_order(string? explicitDir, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = env, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = "/home/p" };
        Assert.Equal(expected, DataFolder.Resolve(explicitDir, k => vars.GetValueOrDefault(k)));
    }
}
