/*
 * Drives a car over maps in-process through KickerDrive and checks the news, score, saved record
 * and ghost the stunt tracker makes of it. The usual path is to place the car at rest, hold the
 * gas until the wanted news arrives and the roll-on time has passed, then read the session, the
 * settings store or the poses the drive has kept. A test's record lives in its own temporary
 * folder, so a record carries over just where two drives are opened on the same folder. Using
 * declarations dispose in reverse order, so the game is closed before its folder is.
 */
using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Content.Maps;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Stunts;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Stunts;

/// <summary>
/// Stunts on the maps as a player drives them: over each map's first kicker with the gas key, the record
/// and the ghost it leaves kept across a restart, and "Race the ghost" pressed in the game menu replaying
/// the run as it was driven.
/// </summary>
public sealed class StuntDriveTests
{
    /// <summary>Each map's first kicker at the speed it is built for.</summary>
    public static TheoryData<int, float> Kickers() => new()
    {
        { 0, 60f },
        { 1, 100f },
        { 2, 100f },
    };

    /// <summary>
    /// Checks one jump at two moments: half a second after the landing, while the chain is still
    /// open and its labels are up, and six seconds later, when it has been banked and stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kickers))]
    public void Driving_over_a_maps_first_kicker_scores_big_air_and_a_clean_landing_and_banks_the_chain(int map, float kmh)
    {
        using var dir = new TempFolder();
        using var drive = new KickerDrive(map, dir.Path);
        drive.PlaceBeforeKicker();

        // 0.5 s is 25 frames of roll-on; the default 6 s would let the chain bank and the label
        // checks below would come too late.
        drive.DriveOverKicker(kmh, after: 0.5f);

        // Mid-chain: the pop-ups and the chain are up, clear of the dashboard, the minimap and the mirror.
        var shown = drive.Runtime.FindObjectsOfType<TextLabel>().Where(l => l.Name.StartsWith("Stunt Popup", StringComparison.Ordinal)).ToList();
        Assert.Contains(shown, l => l.Text.StartsWith("Big air ", StringComparison.Ordinal));
        TextLabel chain = drive.Runtime.FindObjectsOfType<TextLabel>().Single(l => l.Name == "Stunt Chain");
        Assert.StartsWith("Chain ×1 · ", chain.Text, StringComparison.Ordinal);
        Rect[] keepClear = new[] { "Tachometer", "Minimap Frame", "Rear View Group" }
            .Select(n => drive.Runtime.FindObjectsOfType<UiElement>(includeInactive: true).First(e => e.Name == n).ScreenRect).ToArray();
        foreach (UiElement e in shown.Append(chain).Append(drive.Runtime.FindObjectsOfType<TextLabel>().Single(l => l.Name == "Stunt Score")))
        {
            // A rectangle without width overlaps nothing, so the check below would pass on a
            // layout that never ran; the widths are asserted first.
            Assert.True(e.ScreenRect.Width > 0 && keepClear.All(r => r.Width > 0), "laid out");
            // Overlap means an intersection with an area above 0, so rectangles that merely share
            // an edge pass.
            Assert.All(keepClear, r => Assert.False(r.Intersect(e.ScreenRect).Width * r.Intersect(e.ScreenRect).Height > 0, $"{e.Name} at {e.ScreenRect} overlaps {r}"));
        }

        // 6 × 50 = 300 frames, long enough for the open chain to run out and be banked.
        drive.Frames(6 * KickerDrive.StepsPerSecond);
        List<string> news = drive.News();
        string all = string.Join(" | ", news);
        // Jump, landing and banked chain make three; asserting the count first also guards the
        // indexing of the next two lines.
        Assert.True(news.Count >= 3, $"map {map + 1}: {all}");
        Assert.StartsWith("Big air ", news[0], StringComparison.Ordinal);
        Assert.Equal("Clean landing", news[1]);
        Assert.Contains(news, n => n.StartsWith("Chain ×1 · ", StringComparison.Ordinal));
        // The score has to exceed the landing's points alone, so the jump itself must have
        // counted.
        Assert.True(drive.Tracker.Session.VisitScore > StuntDetector.CleanLandingPoints, all);

        // A first record on the map, shown with its pop-up and kept under the map's own keys.
        Assert.Contains(StuntSession.NewRecordText, news);
        // The folder was empty and a single chain was banked, so the visit's score and the map's
        // stored best are the same number.
        Assert.Equal(drive.Tracker.Session.VisitScore, drive.Settings.GetInt($"Stunt_BestChain_{drive.Tracker.MapName}_Pref"));
        Assert.Contains(drive.Log.Entries, e => e.Message.StartsWith("Stunt: Big air", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaves the map before the chain has run out, so the record can't come from the usual wait
    /// and has to be written on the way out.
    /// </summary>
    [Fact]
    public void Leaving_for_the_showroom_with_a_chain_running_banks_it_as_the_maps_record()
    {
        using var dir = new TempFolder();
        using var drive = new KickerDrive(1, dir.Path);
        drive.PlaceBeforeKicker();
        drive.DriveOverKicker(100f, after: 0.5f);
        // Read before leaving, because the tracker is gone once the showroom is loaded.
        int running = drive.Tracker.Session.Chain.Total;
        Assert.True(running > 0);

        drive.Press("Back To Car Select");
        drive.Frames(3 * KickerDrive.StepsPerSecond);

        // With no tracker found the map is really left, and the record and ghost are therefore
        // looked up in the settings and on disk.
        Assert.Null(drive.Runtime.FindObjectOfType<StuntTracker>());
        Assert.Equal(running, drive.Settings.GetInt("Stunt_BestChain_DRV8_scene2Game_Pref"));
        Assert.True(File.Exists(Path.Combine(dir.Path, "ghosts", "DRV8_scene2Game.ghost")));
    }

    [Fact]
    public void Round_the_canyons_first_loop_on_its_wheels_scores_a_loop_and_no_air()
    {
        using var dir = new TempFolder();
        using var drive = new KickerDrive(2, dir.Path);
        PieceDef loop = MapCatalog.Definitions[2].Pieces.First(p => p.Kind == PieceKind.Loop);
        drive.PlaceBefore(loop);

        // The target speed is worked out from the loop's height. Driving stops at the first news
        // starting with "Loop", and the default 6 s of roll-on then lets the chain bank.
        drive.DriveUntil("Loop", MapPieces.LoopSpeed(loop.Height));

        List<string> news = drive.News();
        Assert.True(news.Count >= 2 && news[0] == "Loop", string.Join(" | ", news));
        Assert.DoesNotContain(news, n => n.StartsWith("Big air", StringComparison.Ordinal));
        // A chain of 200 at ×1 holds the loop and nothing more; points for air would change this
        // text.
        Assert.Contains("Chain ×1 · 200", news);
    }

    [Fact]
    public void The_record_and_its_ghost_are_kept_across_a_restart_and_the_same_jump_again_is_no_new_record()
    {
        using var dir = new TempFolder();
        int best;
        // The block disposes the first game before the second opens the same folder, which is what
        // makes this a restart and not two games side by side.
        using (var first = new KickerDrive(1, dir.Path))
        {
            first.PlaceBeforeKicker();
            first.DriveOverKicker(100f);
            best = first.Tracker.Session.VisitScore;
            Assert.Contains(StuntSession.NewRecordText, first.News());
        }

        string ghostFile = Path.Combine(dir.Path, "ghosts", "DRV8_scene2Game.ghost");
        Assert.True(File.Exists(ghostFile));

        using var again = new KickerDrive(1, dir.Path);
        Assert.Equal(best, again.Tracker.Session.Records!.BestChain);
        Assert.NotNull(again.Tracker.BestGhost);
        Assert.Equal(best, again.Tracker.BestGhost!.Points);
        again.PlaceBeforeKicker();
        again.DriveOverKicker(100f);

        Assert.StartsWith("Big air ", again.News()[0], StringComparison.Ordinal);
        // The repeat may come out up to two points higher. With a best of 500, a 501 passes here
        // but may rightly be a new record, so the news is checked just for scores at or below the
        // best.
        Assert.True(again.Tracker.Session.VisitScore <= best + 2, $"{again.Tracker.Session.VisitScore} against {best}");
        if (again.Tracker.Session.VisitScore <= best)
        {
            Assert.DoesNotContain(StuntSession.NewRecordText, again.News());
        }
    }

    [Fact]
    public void Race_the_ghost_in_the_game_menu_puts_the_car_at_the_runs_start_and_replays_the_recorded_poses()
    {
        using var dir = new TempFolder();
        using var drive = new KickerDrive(1, dir.Path);
        drive.PlaceBeforeKicker();
        drive.DriveOverKicker(100f);
        Ghost ghost = drive.Tracker.BestGhost!;
        Assert.NotNull(ghost);

        // The ghost is the driven run: its pose k is the car's pose k steps after the run began.
        int start = drive.Poses.FindIndex(p => Vector3.Distance(p.Position, ghost.Positions[0]) < 0.02f);
        Assert.True(start >= 0, "the ghost's first pose was never driven");
        double began = drive.Poses[start].Time;
        // Driven positions keyed by pose number, counted in ghost steps from the run's start.
        var driven = new Dictionary<int, Vector3>();
        foreach ((double time, Vector3 position) in drive.Poses.Skip(start))
        {
            // Rounding absorbs floating-point error in the times: with a step of 0.02 s, 0.99999 s
            // after the start is still pose 50, where truncation would give 49. TryAdd keeps the
            // first position if two frames fall on one number.
            driven.TryAdd((int)Math.Round((time - began) / ghost.Step), position);
        }

        for (int k = 0; k < ghost.Count; k++)
        {
            if (driven.TryGetValue(k, out Vector3 was))
            {
                Assert.True(Vector3.Distance(was, ghost.Positions[k]) < 0.02f, $"pose {k} of {ghost.Count}");
            }
        }

        Assert.InRange(ghost.Duration, GhostRecorder.LeadIn + 0.4, GhostRecorder.LeadIn + 10);

        // A press runs four frames, so the first has taken effect before the second looks for its
        // button.
        drive.Press("Options");
        drive.Press(StuntsUi.RaceButtonName);

        GhostCar car = drive.Tracker.ghostCar!;
        Assert.NotNull(car.Playing);
        // Frames have already run since the car was moved, hence metres of tolerance here and
        // centimetres for the ghost.
        Assert.True(Vector3.Distance(drive.Car.carRigid!.Position, ghost.Positions[0]) < 3f, "the car was not put where the run began");
        // Without colliders or rigid bodies, inactive ones included, the ghost cannot push the
        // driven car.
        Assert.Empty(car.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(car.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        List<MeshRenderer> looks = car.SceneObject.GetComponentsInChildren<MeshRenderer>();
        // Assert.All passes on an empty list, so the renderers must be shown to exist first.
        Assert.NotEmpty(looks);
        Assert.All(looks, r => Assert.Equal(Skidline.Engine.Core.Layers.RemoteCar, r.SceneObject.Layer));
        Assert.All(looks, r => Assert.True(r.SharedMaterial!.IsTransparent));

        int checkedFrames = 0;
        float lastChecked = 0f;
        while (car.Playing is not null)
        {
            float t = car.PlayTime;
            // Between two driven steps the ghost stands where the car passed between them.
            int i = (int)(t / ghost.Step);
            if (driven.TryGetValue(i, out Vector3 a) && driven.TryGetValue(i + 1, out Vector3 b))
            {
                // At t = 0.05 s with a step of 0.02 s, t / step is 2.5: i is 2 and the ghost is
                // expected halfway between poses 2 and 3.
                float off = Vector3.Distance(car.Transform.Position, Vector3.Lerp(a, b, (t / ghost.Step) - i));
                Assert.True(off < 0.02f, $"at {t:F2} s the ghost is {off:F2} m off the run");
                checkedFrames++;
                lastChecked = t;
            }

            drive.Frames(1);
        }

        // Frames lacking a driven pose on either side are skipped above, so this makes sure that
        // enough were compared and that they reach the last half second.
        Assert.True(checkedFrames >= 20 && lastChecked > ghost.Duration - 0.5f, $"{checkedFrames} frames checked, the last {lastChecked:F2} s into {ghost.Duration:F2} s");
    }
}
