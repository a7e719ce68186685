/*
 * Exercises SettingsStore against real files in a temporary folder, with a fresh Open on the same
 * folder standing in for the next run of the game. Values change in memory first and reach the
 * disk through Flush, or through FlushIfDue, which is given the time by the caller so that delays
 * and retries are tested without sleeping. Many tests damage, block or share the file between
 * those calls, then check what survives, what is kept aside and what is logged. The last test
 * covers the choice of data folder.
 */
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
        // The key has a space, capitals and an underscore, and must come back from the file
        // exactly as given.
        first.SetFloat("redColor_00 Car 43", 0.25f);
        first.SetString("localPlayerNamePref", "zoë ß ¥");
        Assert.Equal(12, first.GetInt("car", 0)); // seen at once, before any file is written
        first.Flush();

        // Shares nothing with the first store but the folder, so the values below can only come
        // from the file.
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
        // The stored integer 1 is not converted to 1.0 or "1"; a getter of another type answers
        // with its own default.
        Assert.Equal(0.5f, s.GetFloat("automaticGear", 0.5f));
        Assert.Equal("dflt", s.GetString("automaticGear", "dflt"));
        Assert.Equal(4, s.GetInt("name", 4));

        s.SetFloat("automaticGear", 2f); // a write under a new type replaces the old value
        // The float took over the key, so the integer 1 is gone and not merely hidden.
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
            // Ten frames of 16 ms end at 0.144 s, still inside the delay.
            s.FlushIfDue(frame * 0.016);
        }

        Assert.False(File.Exists(s.FilePath)); // a drag does not write per frame
        s.FlushIfDue(1.0);
        Assert.True(File.Exists(s.FilePath));
        // Ten changes led to one write, which holds the last of them, 9 / 10.
        Assert.Equal(0.9f, SettingsStore.Open(dir.Path).GetFloat("slider"));

        // A number already held changes in place: still saved, also when it came from the file.
        s.SetFloat("slider", 0.3f);
        s.SetInt("count", 1);
        s.Flush();
        SettingsStore reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(0.3f, reopened.GetFloat("slider"));
        // These keys were loaded from the file, not set first in this store, and changing them
        // must still mark the store as unsaved.
        reopened.SetFloat("slider", 0.7f);
        reopened.SetInt("count", 2);
        Assert.True(reopened.HasUnsavedChanges);
        reopened.Flush();
        Assert.Equal((0.7f, 2), (SettingsStore.Open(dir.Path).GetFloat("slider"), SettingsStore.Open(dir.Path).GetInt("count")));
        // The older store still answers from its own memory; a read does not pick up what another
        // store has saved since.
        Assert.Equal(0.3f, s.GetFloat("slider"));
    }

    /// <summary>Ways a settings file turns up damaged: garbage, empty, the wrong shape, far too large.</summary>
    private static string Damaged(string kind) => kind switch
    {
        "garbage" => "{ this is not json",
        "empty" => "",
        "null" => "null",
        "wrong type" => "{\"ints\": {\"a\": \"text\"}}",
        "oversize" => "{\"texts\": {\"a\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\"}}", // valid, but no settings file is that big
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Attaches a log to a store that is already open. Warnings raised during Open are held until
    /// then, so the sink receives them too.
    /// </summary>
    private static (DevLog Log, MemoryLogSink Sink) Capture(SettingsStore s)
    {
        var log = new DevLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        s.AttachLog(log);
        return (log, sink);
    }

    /// <summary>
    /// Counts matches, so that a warning repeated by mistake fails a test that expects exactly one.
    /// </summary>
    private static int Count(MemoryLogSink sink, LogLevel level, string fragment) =>
        sink.Entries.Count(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("null")]
    [InlineData("oversize")]
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_with_defaults(string kind)
    {
        using var dir = new TempFolder();
        string content = Damaged(kind);
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName), content);
        var log = new DevLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        SettingsStore s = SettingsStore.Open(dir.Path);
        // Creating the runtime connects the store to the log, which is how the warning from the
        // earlier Open reaches the sink.
        _ = new GameRuntime(new RuntimeOptions { Settings = s, Log = log });

        Assert.Equal(3, s.GetInt("a", 3));
        Assert.Equal("", s.GetString("a"));
        string[] aside = Directory.GetFiles(dir.Path, "settings.damaged-*.json");
        Assert.Single(aside);
        // The copy must hold the damaged text unchanged, so a player can still recover something
        // from it by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(sink.Contains(LogLevel.Warning, "could not be read"));

        s.SetInt("a", 5); // and the next save works
        s.Flush();
        Assert.Equal(5, SettingsStore.Open(dir.Path).GetInt("a"));
    }

    /// <summary>
    /// Each row is a section and the raw JSON put there under the key "bad". Some have the wrong
    /// type, others the wrong range: 4000000000 is above the int limit of 2147483647, and 1e300 is
    /// above what a float can hold.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "ints", "\"text\"" },
        { "ints", "4000000000" },
        { "ints", "2.5" },
        { "ints", "[1]" },
        { "floats", "\"red\"" },
        { "floats", "1e300" },
        { "floats", "{}" },
        { "texts", "12" },
        { "texts", "true" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_value_that_does_not_read_takes_its_default_and_every_other_setting_is_kept(string section, string bad)
    {
        using var dir = new TempFolder();
        // Adds the bad entry only to the section under test. For "ints" and "2.5" that section
        // becomes {"car": 12, "map": 2, "bad": 2.5} and the other two stay good.
        string Extra(string part) => section == part ? ", \"bad\": " + bad : string.Empty;
        string content = "{\"ints\": {\"car\": 12, \"map\": 2" + Extra("ints") + "},\n"
            + " \"floats\": {\"redColor_00 Car 43\": 0.25, \"nan\": \"NaN\"" + Extra("floats") + "},\n"
            + " \"texts\": {\"name\": \"zoë\"" + Extra("texts") + "}}";
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName), content);
        SettingsStore s = SettingsStore.Open(dir.Path);
        (_, MemoryLogSink sink) = Capture(s);

        Assert.Equal(12, s.GetInt("car"));
        Assert.Equal(2, s.GetInt("map"));
        Assert.Equal(0.25f, s.GetFloat("redColor_00 Car 43"));
        // The text "NaN" is a valid float here. Had it been rejected, the default of 1 would come
        // back.
        Assert.True(float.IsNaN(s.GetFloat("nan", 1f)));
        Assert.Equal("zoë", s.GetString("name"));
        Assert.False(s.HasKey("bad"));
        Assert.Equal(1, Count(sink, LogLevel.Warning, "'bad'"));
        // One bad value is enough to have the whole file kept aside, with its good entries.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.damaged-*.json"))));

        // The next save keeps the good ones.
        s.SetInt("lut", 3);
        s.Flush();
        SettingsStore after = SettingsStore.Open(dir.Path);
        Assert.Equal(12, after.GetInt("car"));
        Assert.Equal("zoë", after.GetString("name"));
        Assert.Equal(3, after.GetInt("lut"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("oversize")]
    [InlineData("deleted")]
    public void A_file_damaged_while_the_game_runs_is_kept_aside_and_the_save_keeps_every_key(string kind)
    {
        using var dir = new TempFolder();
        SettingsStore earlier = SettingsStore.Open(dir.Path);
        earlier.SetInt("car", 12);
        earlier.SetFloat("volume", 0.75f);
        earlier.SetString("name", "zoë");
        earlier.Flush();

        // Opened while the file is still good, so this store holds all three keys in memory before
        // the damage is done.
        SettingsStore s = SettingsStore.Open(dir.Path);
        (_, MemoryLogSink sink) = Capture(s);
        string file = s.FilePath!;
        string? content = kind == "deleted" ? null : Damaged(kind);
        if (content is null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, content);
        }

        s.SetInt("map", 2); // one change in this run; the flush finds the file as it now is
        s.Flush();

        SettingsStore after = SettingsStore.Open(dir.Path);
        // The three older keys were not touched in this run and the file no longer had them, so
        // the save must have written them from memory.
        Assert.Equal(12, after.GetInt("car"));
        Assert.Equal(0.75f, after.GetFloat("volume"));
        Assert.Equal("zoë", after.GetString("name"));
        Assert.Equal(2, after.GetInt("map"));

        string[] aside = Directory.GetFiles(dir.Path, "settings.damaged-*.json");
        if (content is null)
        {
            // A deleted file leaves nothing to keep, so no copy may appear.
            Assert.Empty(aside);
        }
        else
        {
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
            Assert.Equal(1, Count(sink, LogLevel.Warning, "could not be read"));
        }
    }

    [Fact]
    public void Damage_found_twice_keeps_both_copies()
    {
        using var dir = new TempFolder();
        SettingsStore s = SettingsStore.Open(dir.Path);
        for (int i = 0; i < 2; i++)
        {
            // Each round breaks the file that the previous flush repaired. The two rounds follow
            // at once, so the names of the copies must differ even within the same moment.
            File.WriteAllText(s.FilePath!, "broken " + i);
            s.SetInt("n", i);
            s.Flush();
        }

        string[] aside = Directory.GetFiles(dir.Path, "settings.damaged-*.json");
        // Sorted by content because neither the folder listing nor the file names promise an
        // order.
        Assert.Equal(["broken 0", "broken 1"], aside.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(1, SettingsStore.Open(dir.Path).GetInt("n"));
    }

    [Fact]
    public void A_failing_save_warns_once_and_retries_later_and_later()
    {
        using var dir = new TempFolder();
        SettingsStore s = SettingsStore.Open(dir.Path);
        (_, MemoryLogSink sink) = Capture(s);
        Directory.CreateDirectory(s.FilePath!); // the rename over it fails for as long as it is there

        s.SetInt("car", 7);
        // Declared outside the loop because the later phases go on from the same clock; going back
        // to zero would upset the retry times.
        double t = 0;
        for (; t < 20; t += 1 / 60.0)
        {
            s.FlushIfDue(t);
        }

        // About 1200 calls over 20 simulated seconds, with the save failing throughout, give a
        // single warning.
        Assert.Equal(1, Count(sink, LogLevel.Warning, "could not be saved"));
        Assert.True(s.HasUnsavedChanges);

        Directory.Delete(s.FilePath!);
        // The obstacle is gone, but the next attempt is not yet due at this time.
        s.FlushIfDue(t);
        Assert.False(File.Exists(s.FilePath)); // not retried every frame

        // Runs for the longest possible wait plus a second, and stops as soon as a save succeeds.
        for (double end = t + SettingsStore.MaxRetrySeconds + 1; t < end && s.HasUnsavedChanges; t += 1 / 60.0)
        {
            s.FlushIfDue(t);
        }

        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(7, SettingsStore.Open(dir.Path).GetInt("car"));
        // Since a failure had been reported, the recovery is reported too, as information and not
        // as a warning.
        Assert.True(sink.Contains(LogLevel.Info, "saved to"));
        Assert.Equal(1, Count(sink, LogLevel.Warning, "could not be saved"));
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_reported_at_start_and_the_game_goes_on_with_defaults()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(SettingsStore.FileName));
        // Content inside the folder makes it visible if the store deletes or replaces it.
        File.WriteAllText(Path.Combine(dir.File(SettingsStore.FileName), "keep.txt"), "mine");

        SettingsStore s = SettingsStore.Open(dir.Path);
        (_, MemoryLogSink sink) = Capture(s);
        Assert.Equal(4, s.GetInt("car", 4));
        s.SetInt("car", 9);
        // Without a usable file the store still works in memory for this run.
        Assert.Equal(9, s.GetInt("car", 4));
        for (double t = 0; t < 10; t += 1 / 60.0)
        {
            s.FlushIfDue(t);
        }

        s.Flush();

        // One entry in all, across the open, ten simulated seconds of due saves and the explicit
        // flush.
        LogEntry warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"{s.FilePath} is a folder", warning.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(s.FilePath!, "keep.txt"))); // the folder is left alone
    }

    [Fact]
    public void A_write_killed_halfway_leaves_the_previous_file_in_force_and_its_leftover_goes_at_the_next_start()
    {
        using var dir = new TempFolder();
        SettingsStore s = SettingsStore.Open(dir.Path);
        s.SetInt("map", 2);
        s.Flush();

        // What a process killed mid-write leaves behind: a partial temporary file.
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName + ".4242.dead.tmp"), "{\"ints\": {\"map\": 1");

        // Has the same ending but not the settings file's name, so the clean-up must go by more
        // than the extension.
        File.WriteAllText(dir.File("notes.tmp"), "not ours");

        SettingsStore after = SettingsStore.Open(dir.Path);
        // The partial file says 1; getting 2 shows that it was not read.
        Assert.Equal(2, after.GetInt("map"));
        // A leftover temporary file does not count as damage to the settings.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.damaged-*"));
        Assert.Equal([dir.File("notes.tmp")], Directory.GetFiles(dir.Path, "*.tmp")); // the leftover is cleared at start
    }

    [Fact]
    public void Two_games_on_one_folder_keep_each_others_keys()
    {
        using var dir = new TempFolder();
        SettingsStore a = SettingsStore.Open(dir.Path);
        // Opened before the first store saves, so it knows nothing of "fromA".
        SettingsStore b = SettingsStore.Open(dir.Path);
        a.SetInt("fromA", 1);
        a.SetInt("shared", 1);
        a.Flush();
        b.SetInt("fromB", 2);
        b.SetInt("shared", 2);
        // This flush must add its own changes to what the file now holds; writing out only its own
        // memory would lose "fromA".
        b.Flush();

        SettingsStore c = SettingsStore.Open(dir.Path);
        Assert.Equal(1, c.GetInt("fromA"));
        Assert.Equal(2, c.GetInt("fromB"));
        // Both stores set this key, and the later flush wins.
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
                // Each writer has a key of its own, so any key missing or behind at the end means
                // that one store overwrote another's save.
                s.SetInt($"w{i}", n);
                s.Flush();
            }
        });

        SettingsStore check = SettingsStore.Open(dir.Path);
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.damaged-*"));
        for (int i = 0; i < 8; i++)
        {
            // The default of -1 tells a lost key apart from one stuck at its first value, 0.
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
        // The variables come from a dictionary through the lookup function, so the real
        // environment plays no part. The explicit folder and the variable are used as they are,
        // while the XDG and home folders get a "skidline" folder below them.
        var vars = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = env, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = "/home/p" };
        Assert.Equal(expected, DataFolder.Resolve(explicitDir, k => vars.GetValueOrDefault(k)));
    }
}
