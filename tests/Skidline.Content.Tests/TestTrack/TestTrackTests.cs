/*
 * Drives the player's car on the test track through the physics simulation and checks the track's
 * layout, the car's performance figures, a jump, and what the walls do to a car at full throttle.
 * Each test creates its own Track, which loads the scene at 50 frames a second, so one frame is
 * 0.02 s and frame counts turn directly into times. A test lets the car settle for some frames,
 * presses keys through the runtime's input, and steps the world with Frames or Until before it
 * reads the body's position and speed. A pressed key stays down between frames until it is
 * released.
 */
using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Content.TestTrack;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Xunit.Abstractions;

namespace Skidline.Content.Tests.TestTrack;

public sealed class TestTrackTests(ITestOutputHelper output)
{
    private sealed class Track : IDisposable
    {
        public Track(Vector3? start = null)
        {
            World = new TestWorld();
            World.Runtime.Time.TargetFrameRate = 50;
            World.Runtime.AddSystem(new PhysicsSystem());
            ContentScenes.RegisterAll(World.Runtime);
            World.Runtime.Scenes.LoadSceneNow(TestTrackScene.Name);
            // The frame has to run before the lookups below, which take the car and its parts from
            // the loaded scene.
            World.Frames(1);
            Car = World.Runtime.FindObjectOfType<VehicleControl>()!;
            Body = Car.GetComponent<Rigidbody>()!;
            Buttons = World.Runtime.FindObjectOfType<DriveButtons>()!;
            // Only the position is replaced, so the car keeps the scene's heading. Tests that
            // start elsewhere run some frames afterwards to let it settle there.
            if (start is { } s)
            {
                Body.Transform.Position = s;
            }
        }

        public TestWorld World { get; }

        public VehicleControl Car { get; }

        public Rigidbody Body { get; }

        public DriveButtons Buttons { get; }

        /// <summary>
        /// Metres per second times 3.6. The full velocity counts, so falling adds to the figure as
        /// well as driving.
        /// </summary>
        public float Kmh => Body.Velocity.Length() * 3.6f;

        // Through the keyboard, as a player drives it.
        public void Gas(float g) => Key(Engine.Input.Key.W, g > 0f);

        public void Brake(float b) => Key(Engine.Input.Key.S, b > 0f);

        /// <summary>
        /// The key is either down or up: Gas(0.3f) presses it just as Gas(1f) does, and zero or
        /// less releases it.
        /// </summary>
        private void Key(Engine.Input.Key key, bool held)
        {
            if (held)
            {
                World.Runtime.Input.PressKey(key);
            }
            else
            {
                World.Runtime.Input.ReleaseKey(key);
            }
        }

        /// <summary>
        /// Tests the condition before each frame and returns the number of frames run, so 0 means
        /// it already held. A return of max means it was not seen to hold; the state after the last
        /// frame is not tested.
        /// </summary>
        public int Until(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (done())
                {
                    return i;
                }

                World.Frames(1);
            }

            return max;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_track_holds_its_pieces_and_the_car_rests_on_the_street()
    {
        using var t = new Track();
        foreach (string name in new[] { "Street", "Grass", "Kicker", "Jump Takeoff", "Jump Landing", "Banked Curve", "Quarter Pipe", "Wall" })
        {
            Assert.NotNull(t.World.Runtime.Find(name));
        }

        // Two seconds for the car to drop onto its wheels and come to rest before its speed and
        // wheel contacts are read.
        t.World.Frames(100);
        Assert.True(t.Kmh < 0.1f);
        Assert.All(t.Car._carWheels, w => Assert.True(w.collider.GetGroundHit(out WheelHit h) && h.Collider.SceneObject.Tag == "Street"));
        Assert.True(t.Car.IsPlayerCar && t.Car.ActiveControl);
        // The ray starts 10 m up and is 20 m long, so it covers heights from 10 down to -10 at a
        // point 400 m to the side.
        Assert.True(PhysicsSystem.Of(t.World.Runtime)!.Raycast(new Vector3(400, 10, 0), -Vector3.UnitY, out RaycastHit grass, 20f));
        Assert.Equal("Grass", grass.Tag);
    }

    [Fact]
    public void A_scripted_drive_gives_the_acceleration_top_speed_and_braking_figures()
    {
        float to100, top, distance, stopTime;
        using (var t = new Track())
        {
            t.World.Frames(30);
            t.Gas(1f);
            // The cap of 1500 frames is 30 s. A car that never reaches 100 km/h gives to100 = 30
            // and fails the 2 to 6 s range below.
            int steps = t.Until(() => t.Kmh >= 100f, 1500);
            to100 = steps * 0.02f;
            // Adds the frames of the second stretch to those of the first, for the time since the
            // gas went down. The top speed is the speed on passing z = 420, not a maximum kept
            // along the way.
            steps += t.Until(() => t.Body.Position.Z > 420f, 3000);
            top = t.Kmh;
            output.WriteLine($"{top:F1} km/h after {steps * 0.02f:F1} s, {t.Body.Position.Z - TestTrackScene.Start.Z:F0} m from the start");
        }

        // A fresh track, so that braking begins right at 100 km/h instead of at the speed reached
        // at the far end.
        using (var t = new Track())
        {
            t.World.Frames(30);
            t.Gas(1f);
            t.Until(() => t.Kmh >= 100f, 1500);
            t.Gas(0f);
            t.Brake(1f);
            Vector3 from = t.Body.Position;
            // Speed along the car's own forward axis is signed, so the loop also ends if the car
            // begins to roll backwards, which a plain speed would count as still moving.
            int stop = t.Until(() => Vector3.Dot(t.Body.Velocity, t.Body.Transform.Forward) < 0.3f, 1500);
            distance = Vector3.Distance(from, t.Body.Position);
            stopTime = stop * 0.02f;
        }

        output.WriteLine($"0-100 km/h {to100:F2} s; top {top:F1} km/h; 100-0 km/h in {distance:F1} m, {stopTime:F2} s");
        Assert.InRange(to100, 2f, 6f);
        Assert.InRange(top, 180f, 381f);
        Assert.InRange(distance, 20f, 70f);
    }

    [Theory]
    [InlineData(110f)]
    [InlineData(150f)]
    public void The_car_lands_the_big_jump_upright(float approach)
    {
        using var t = new Track(new Vector3(-150f, 0.6f, -420f));
        t.World.Frames(30);
        t.Gas(1f);
        bool flew = false;
        float apex = 0f;
        int guard = t.Until(() =>
        {
            // Cruise at the approach speed up to the ramp, then let go.
            t.Gas(t.Body.Position.Z < -252f && t.Kmh < approach ? 1f : 0f);

            // All wheels must be off the ground in the same frame and past z = -240; a hop on the
            // run-up does not count as the flight.
            flew |= t.Car._carWheels.All(w => !w.collider.IsGrounded) && t.Body.Position.Z > -240f;
            apex = Math.Max(apex, t.Body.Position.Y);
            // Ends well past the landing, or early when the car has almost stopped beyond z =
            // -240, so a failed jump does not use up all 1500 frames.
            return t.Body.Position.Z > -150f || (t.Body.Position.Z > -240f && t.Kmh < 5f);
        }, 1500);
        t.World.Frames(100);
        output.WriteLine($"approach {approach} km/h: apex {apex:F1} m, up.y {t.Body.Transform.Up.Y:F3}, at z {t.Body.Position.Z:F0}");
        Assert.True(flew, "the car left the ramp");
        Assert.True(t.Body.Position.Z > -222f, $"it cleared the gap: z {t.Body.Position.Z}");
        Assert.True(t.Body.Transform.Up.Y > 0.9f, "upright after landing");
        // A NaN or infinity in any coordinate makes the sum non-finite, so one test covers all
        // three.
        Assert.True(float.IsFinite(t.Body.Position.X + t.Body.Position.Y + t.Body.Position.Z));
        Assert.True(guard < 1500);
    }

    [Fact]
    public void Driving_into_the_wall_stops_the_car_at_it()
    {
        using var t = new Track(new Vector3(100f, 0.6f, -60f));
        t.World.Frames(30);
        t.Gas(1f);
        // The gas is not released here, so the car keeps pushing during the 200 frames (4 s) that
        // follow and has time to break through if the wall does not hold.
        t.Until(() => t.Body.Position.Z > -3f || t.Kmh > 150f, 2000);
        t.World.Frames(200);
        Assert.True(t.Body.Position.Z < 0f, $"stopped before the wall at z {t.Body.Position.Z}");
    }

    [Theory]
    [InlineData(0f, 400f, 0f)]
    [InlineData(-250f, 400f, 0f)]
    [InlineData(400f, 0f, 90f)]
    [InlineData(0f, -400f, 180f)]
    public void A_full_throttle_run_to_an_edge_ends_against_a_wall_on_the_track(float x, float z, float heading)
    {
        using var t = new Track(new Vector3(x, 0.6f, z));
        // Heading 0 faces +Z, 90 faces +X and 180 faces -Z, so each row points the car at the edge
        // it starts nearest to.
        t.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        t.World.Frames(30);
        t.Gas(1f);
        // Twelve seconds at 50 frames a second, all with the gas down.
        t.World.Frames(50 * 12);
        Vector3 p = t.Body.Position;
        // The height limit catches a car that fell off, the other two one that went through or
        // over an edge wall.
        Assert.True(p.Y > -0.5f && MathF.Abs(p.X) < TestTrackScene.Half && MathF.Abs(p.Z) < TestTrackScene.Half, $"the car left the track: {p}");
    }
}
