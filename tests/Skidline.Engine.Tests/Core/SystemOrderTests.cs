/*
 * Checks how a runtime orders its engine systems and that it holds one of each type. Probes write
 * their tag's name at the start of a frame, so the journal shows the order in which the systems
 * ran. Phase decides first, and systems of one phase keep the order they were added in.
 */
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Core;

public class SystemOrderTests
{
    [Fact]
    public void Systems_run_by_their_phase_whatever_the_order_they_were_added_in()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        world.Runtime.AddSystem(new Probe<RecordTag>(SystemPhase.Record, journal));
        world.Runtime.AddSystem(new Probe<GameTag>(SystemPhase.Game, journal));
        world.Runtime.AddSystem(new Probe<SecondGameTag>(SystemPhase.Game, journal));
        world.Runtime.AddSystem(new Probe<OpenTag>(SystemPhase.FrameOpen, journal));
        PhysicsSystem physics = world.Runtime.AddSystem(new PhysicsSystem());

        world.Frames(1);

        Assert.Equal(["OpenTag", "GameTag", "SecondGameTag", "RecordTag"], journal);
        // Added last, yet placed second: after the FrameOpen probe and before the two Game probes.
        Assert.Equal(1, world.Runtime.Systems.ToList().IndexOf(physics));
    }

    [Fact]
    public void A_second_system_of_a_type_is_refused_and_the_first_stays()
    {
        using var world = new TestWorld();
        PhysicsSystem first = world.Runtime.AddSystem(new PhysicsSystem());
        world.Runtime.AddSystem(new AudioSystem(new NullAudioDevice()));

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => world.Runtime.AddSystem(new PhysicsSystem()));

        Assert.Contains(nameof(PhysicsSystem), e.Message, StringComparison.Ordinal);
        Assert.Same(first, PhysicsSystem.Require(world.Runtime));
        // Physics and audio; the refused system was not added.
        Assert.Equal(2, world.Runtime.Systems.Count);
    }

    private sealed class OpenTag;

    private sealed class GameTag;

    private sealed class SecondGameTag;

    private sealed class RecordTag;

    /// <summary>
    /// The tag makes each probe a type of its own, since a runtime refuses a second system of the
    /// same type. It is also the name written to the journal.
    /// </summary>
    private sealed class Probe<TTag>(SystemPhase phase, List<string> journal) : EngineSystem
    {
        public override SystemPhase Phase => phase;

        protected override void OnFrameStart() => journal.Add(typeof(TTag).Name);
    }
}
