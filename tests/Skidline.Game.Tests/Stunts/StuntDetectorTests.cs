/*
 * Plays synthetic PoseTrack drives into a StuntSession and compares the news texts and the banked
 * score with what the drive should earn. Tracks holds the scoring cases, while separate tests
 * cover a reset, records kept in a shared settings store, and samples with unusable numbers. A
 * chain banks only after quiet driving, so the scoring drives end with six seconds of it. Texts
 * reads the session's news back in order for the comparisons.
 */
using Skidline.Engine.Settings;
using Skidline.Game.Stunts;

namespace Skidline.Game.Tests.Stunts;

/// <summary>The detector, chain and records on recorded pose tracks: what the pop-ups would say, and what the visit banks.</summary>
public sealed class StuntDetectorTests
{
    /// <summary>
    /// Each row holds a factory, so a run builds its own track. A 1.2 s jump at 20 m/s covers 24 m
    /// and scores 52, and a clean landing adds 50. Two such jumps two seconds apart stay in one
    /// chain: (102 + 102) × 2 = 408. A hard or two-wheeled landing loses only the 50, whereas a
    /// crash loses the chain and banks 0. The soft roof landing has no impact at all, so lying
    /// upside down without wheel contact must be enough to count as a crash.
    /// </summary>
    public static TheoryData<string, Func<PoseTrack>, string[], int> Tracks() => new()
    {
        {
            "a jump", () => new PoseTrack().Drive(1f).Jump(1.2f).Drive(6f),
            ["Big air 1.2 s · 24 m", "Clean landing", "Chain ×1 · 102"], 102
        },
        {
            "a roll", () => new PoseTrack().Drive(1f).Jump(1.5f, rolls: 1f).Drive(6f),
            ["Barrel roll", "Big air 1.5 s · 30 m", "Clean landing", "Chain ×1 · 236"], 236
        },
        {
            "a double flip", () => new PoseTrack().Drive(1f).Jump(2.4f, flips: 2f).Drive(6f),
            ["Double flip", "Big air 2.4 s · 48 m", "Clean landing", "Chain ×1 · 460"], 460
        },
        {
            "a loop", () => new PoseTrack().Drive(1f).Loop().Drive(6f),
            ["Loop", "Chain ×1 · 200"], 200
        },
        {
            "a quarter-pipe turn", () => new PoseTrack().Drive(1f).QuarterPipe().Drive(6f),
            ["Quarter-pipe turn", "Chain ×1 · 100"], 100
        },
        {
            "two jumps in a row", () => new PoseTrack().Drive(1f).Jump(1.2f).Drive(2f).Jump(1.2f).Drive(6f),
            ["Big air 1.2 s · 24 m", "Clean landing", "Big air 1.2 s · 24 m", "Clean landing", "Chain ×2 · 408"], 408
        },
        {
            "a crash mid-chain", () => new PoseTrack().Drive(1f).Jump(1.2f).Drive(1f).Hit(15f).Drive(6f),
            ["Big air 1.2 s · 24 m", "Clean landing", "Crash · chain lost"], 0
        },
        {
            "a landing on the roof", () => new PoseTrack().Drive(1f).Jump(1.2f).Drive(1f).RoofLanding(1.2f, impact: 5f),
            ["Big air 1.2 s · 24 m", "Clean landing", "Crash · chain lost"], 0
        },
        {
            "a soft landing on the roof", () => new PoseTrack().Drive(1f).Jump(1.2f).Drive(1f).RoofLanding(1.2f, impact: 0f),
            ["Big air 1.2 s · 24 m", "Clean landing", "Crash · chain lost"], 0
        },
        {
            "a hop and a kerb bump", () => new PoseTrack().Drive(1f).Jump(0.3f).Drive(1f).Hit(4f).Drive(6f),
            [], 0
        },
        {
            "a hard landing", () => new PoseTrack().Drive(1f).Jump(1.2f, landingImpact: 8f).Drive(6f),
            ["Big air 1.2 s · 24 m", "Chain ×1 · 52"], 52
        },
        {
            "a landing on two wheels", () => new PoseTrack().Drive(1f).Jump(1.2f, wheelsOnLanding: 2).Drive(0.4f, wheels: 2).Drive(6f),
            ["Big air 1.2 s · 24 m", "Chain ×1 · 52"], 52
        },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_recorded_drive_scores_what_the_player_did(string drive, Func<PoseTrack> track, string[] news, int banked)
    {
        // With no records given, the news carries no new-record texts, which is why the expected
        // lists have none.
        var session = new StuntSession(null);

        track().Play(session);

        // Order and number of texts both count; the message shows the drive and all its texts,
        // which a bare comparison would not.
        Assert.True(news.SequenceEqual(Texts(session)), $"{drive}: {string.Join(" | ", Texts(session))}");
        Assert.Equal(banked, session.VisitScore);
    }

    [Fact]
    public void A_reset_voids_the_chain_and_the_next_jump_starts_a_new_one()
    {
        var session = new StuntSession(null);
        // One second of driving leaves the chain open, since the two-jump case keeps its chain
        // over a gap of two.
        var track = new PoseTrack().Drive(1f).Jump(1.2f).Drive(1f);
        track.Play(session);

        session.CarReset(track.Samples[^1].Time);
        // This track's clock starts again at 0.02 s, before the reset at about 3.2 s, and runs on
        // to 10 s. Level driving earns nothing, so a chain that had outlived the reset would show
        // up in the score.
        new PoseTrack().Drive(10f).Play(session);

        Assert.Equal(["Big air 1.2 s · 24 m", "Clean landing", "Reset · chain lost"], Texts(session));
        Assert.Equal(0, session.VisitScore);
        Assert.False(session.Chain.Active);
    }

    [Fact]
    public void Records_are_kept_per_map_and_only_a_better_stunt_or_chain_is_a_new_record()
    {
        SettingsStore store = SettingsStore.InMemory();
        var first = new StuntSession(new StuntRecords(store, "Map1"));
        new PoseTrack().Drive(1f).Jump(2.4f, flips: 2f).Drive(6f).Play(first);
        // One text is for the best stunt and one for the best chain, both first entries for this
        // map.
        Assert.Equal(2, Texts(first).Count(t => t == StuntSession.NewRecordText));

        // A smaller jump later beats neither record; the other map has none yet.
        var again = new StuntSession(new StuntRecords(store, "Map1"));
        new PoseTrack().Drive(1f).Jump(1.2f).Drive(6f).Play(again);
        var other = new StuntSession(new StuntRecords(store, "Map2"));
        new PoseTrack().Drive(1f).Jump(1.2f).Drive(6f).Play(other);

        Assert.DoesNotContain(StuntSession.NewRecordText, Texts(again));
        Assert.Contains(StuntSession.NewRecordText, Texts(other));
        Assert.Equal(460, store.GetInt("Stunt_BestChain_Map1_Pref"));
        // The flip alone is worth 300; the chain's 460 also includes the big air and the clean
        // landing.
        Assert.Equal(300, store.GetInt("Stunt_BestStunt_Map1_Pref"));
        Assert.Equal("Double flip", store.GetString("Stunt_BestStuntName_Map1_Pref"));
        Assert.Equal(102, store.GetInt("Stunt_BestChain_Map2_Pref"));
    }

    [Fact]
    public void Samples_that_are_not_numbers_are_passed_over()
    {
        var session = new StuntSession(null);
        // Three unusable samples in turn: a NaN position, an all-zero quaternion, which is no
        // rotation, and an infinite impact. The drive after them must still score the plain jump's
        // 102, so none may leave a trace in the detector's state.
        session.Step(new StuntSample(0.02, new(float.NaN, 0, 0), System.Numerics.Quaternion.Identity, default, 4, 0f));
        session.Step(new StuntSample(0.04, default, default, default, 0, 0f));
        session.Step(new StuntSample(0.06, default, System.Numerics.Quaternion.Identity, default, 4, float.PositiveInfinity));
        new PoseTrack().Drive(1f).Jump(1.2f).Drive(6f).Play(session);

        Assert.Equal(102, session.VisitScore);
    }

    private static List<string> Texts(StuntSession s)
    {
        var texts = new List<string>();
        // Starts at most NewsCapacity entries back, so an early text would be missing after a
        // longer run; with three entries it starts at 0.
        for (long i = Math.Max(0, s.NewsCount - StuntSession.NewsCapacity); i < s.NewsCount; i++)
        {
            texts.Add(s.News(i).Text);
        }

        return texts;
    }
}
