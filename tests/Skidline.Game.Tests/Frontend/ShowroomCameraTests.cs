/*
 * Covers the showroom's orbit camera, with its angle limits, turn area, idle drift, dragging and
 * zoom, and also the spinning object and the reflection camera limiter. Pointer input is queued,
 * not applied directly: Do adds an action, and FrameInput carries it out when the next frame polls
 * its devices. A test therefore queues input, runs a frame, and only then reads the camera's
 * fields. Orbit builds the camera, target and check box that most of these tests share.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Frontend;

public sealed class ShowroomCameraTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FrameInput _input = new();

    public ShowroomCameraTests() => _world.Runtime.Input.AddDevice(_input);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One turn is added or removed before clamping: 361 becomes 1 and then 2, -400 becomes -40 and
    /// then 2, and 440 becomes 80. An angle of 90 needs no wrap and is clamped to 80.
    /// </summary>
    [Theory]
    [InlineData(361f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(45f, 45f)]
    [InlineData(90f, 80f)]
    [InlineData(-361f, 2f)]
    [InlineData(-400f, 2f)]
    [InlineData(440f, 80f)]
    public void ElevationWrapsOnceThenClampsToTwoAndEighty(float angle, float expected) =>
        Assert.Equal(expected, CameraRotate.ClampAngle(angle, 2, 80));

    /// <summary>
    /// The limits themselves lie outside: x must be strictly between 0.2 and 0.8, and y strictly
    /// between 0.25 and 0.85.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, false)]
    [InlineData(0.21f, 0.5f, true)]
    [InlineData(0.79f, 0.84f, true)]
    [InlineData(0.8f, 0.5f, false)]
    [InlineData(0.5f, 0.25f, false)]
    [InlineData(0.5f, 0.85f, false)]
    public void OnlyTheMiddleOfTheScreenTurnsTheCamera(float x, float y, bool inside) =>
        Assert.Equal(inside, CameraRotate.InTurnArea(new Vector3(x, y, 0)));

    [Fact]
    public void DriftStartsOnTheFiftyFirstIdleFrameAndTheCheckBoxStopsIt()
    {
        (CameraRotate orbit, _) = Orbit(autoRotate: true);
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _world.Frames(1);
            xs.Add(orbit.xDeg);
        }

        // The list index counts from 0, so adding 1 gives the frame number. If the angle never
        // changed, FindIndex returns -1 and the result is 0, which fails the check.
        int first = xs.FindIndex(x => x != xs[0]) + 1;
        Assert.Equal(51, first);
        Assert.True(orbit.idleSmooth > 0f);

        (CameraRotate still, Toggle box) = Orbit(autoRotate: false);
        float x0 = still.xDeg;
        // More than twice the idle wait of the first camera, so a drift that ignored the check box
        // would show.
        _world.Frames(120);
        Assert.Equal(x0, still.xDeg);
        Assert.Equal(0f, still.rotateOnOff);

        // rotateOnOff is 0 while the box is clear and becomes 1 once the handler has run with the
        // box ticked; no frame is needed in between.
        box.IsOn = true;
        still.AutoRotateOnOff();
        Assert.Equal(1f, still.rotateOnOff);
    }

    [Fact]
    public void ADragInTheMiddleTurnsAndRestartsTheIdleCountButAtTheEdgeItIsIdle()
    {
        (CameraRotate orbit, _) = Orbit(autoRotate: true);
        // Runs past the fifty-first frame, so the drift is under way and the drag has something to
        // reset.
        _world.Frames(55);
        Assert.True(orbit.idleSmooth > 0f);
        float x0 = orbit.xDeg;

        Vector2 middle = new(600, 400);
        // The pointer is placed and pressed in one frame and moved in the next, so the 40 px count
        // as a drag and not as the jump to the starting point.
        Do(i => i.SetPointerPosition(middle));
        Do(i => i.SetPointerButton(0, true));
        _world.Frames(1);
        Do(i => i.SetPointerPosition(middle + new Vector2(40, 0)));
        _world.Frames(1);
        Assert.True(orbit.xDeg > x0 + 1f);
        Assert.Equal(0f, orbit.idleTimer);
        Assert.Equal(0f, orbit.idleSmooth);

        // The left fifth of the screen: a drag there is idle time.
        Do(i => i.SetPointerPosition(new Vector2(240, 400)));
        // This frame absorbs the jump from the middle to the edge. The angle is read only after
        // it, so the next 40 px are tested alone.
        _world.Frames(1);
        float atEdge = orbit.xDeg;
        Do(i => i.SetPointerPosition(new Vector2(200, 400)));
        _world.Frames(1);
        Assert.Equal(atEdge, orbit.xDeg);
        Assert.True(orbit.idleTimer > 0f);
    }

    [Fact]
    public void ElevationStaysWithinItsLimitsAndZoomWithinItsRange()
    {
        (CameraRotate orbit, _) = Orbit(autoRotate: false);
        Do(i => i.SetPointerPosition(new Vector2(600, 580)));
        Do(i => i.SetPointerButton(0, true));
        _world.Frames(1);
        // These flags show that both limits were really reached; the range check alone would also
        // pass if the camera never turned. Exact comparison works because clamping returns the
        // limit itself.
        bool low = false, high = false;
        for (int i = 0; i < 40; i++)
        {
            // Up the screen for twenty frames, then down again: far past both limits.
            float y = i < 20 ? 580 - (i * 20) : 200 + ((i - 20) * 20);
            Do(input => input.SetPointerPosition(new Vector2(600, y)));
            _world.Frames(1);
            Assert.InRange(orbit.yDeg, 2f, 80f);
            low |= orbit.yDeg == 2f;
            high |= orbit.yDeg == 80f;
        }

        Assert.True(low && high);
        // The button is released before scrolling so that the zoom is not mixed with a drag.
        Do(i => i.SetPointerButton(0, false));
        float before = orbit.desiredDistance;
        Do(i => i.AddScroll(1));
        _world.Frames(1);
        float step = before - orbit.desiredDistance;
        // The step is proportional to the distance: the factors make 0.08, so a distance of 5
        // would shrink by 0.4.
        Assert.Equal(0.1f * 0.02f * 40f * before, step, 4);

        for (int i = 0; i < 60; i++)
        {
            Do(i => i.AddScroll(10));
            _world.Frames(1);
            Assert.InRange(orbit.desiredDistance, 3f, 6f);
        }

        Assert.Equal(3f, orbit.desiredDistance);
        for (int i = 0; i < 60; i++)
        {
            Do(i => i.AddScroll(-10));
            _world.Frames(1);
        }

        Assert.Equal(6f, orbit.desiredDistance);
        // desiredDistance must hit the limit exactly, whereas currentDistance is only required to
        // stay in range.
        Assert.InRange(orbit.currentDistance, 3f, 6f);
    }

    [Fact]
    public void WithoutATargetTheCameraMakesOneAtItsAverageDistance()
    {
        SceneObject cam = _world.Create("Camera");
        cam.Transform.Position = new Vector3(0, 1, -5);
        // The target is looked up without running a frame, so it must be created as the component
        // is added. From Z -5, a distance of 4.2 straight ahead gives Z -0.8.
        CameraRotate orbit = cam.AddComponent<CameraRotate>();
        SceneObject? target = _world.Runtime.Find("Cam Target");
        Assert.NotNull(target);
        Assert.True(Vector3.Distance(new Vector3(0, 1, -0.8f), target!.Transform.Position) < 1e-5f);
        Assert.Equal(4.2f, orbit.currentDistance);
    }

    [Fact]
    public void RotateSpinsAboutItsForwardAxisByItsSpeed()
    {
        SceneObject o = _world.Create("Fan");
        o.AddComponent<Rotate>().rotateZSpeed = 90f;
        _world.Host.RunFor(1.0);
        // A spin about the forward axis keeps the right vector's Z at 0, and its angle in the XY
        // plane is the turn made. One second at 90 degrees a second should give 90; the margin
        // allows for whole frames.
        Vector3 right = o.Transform.Right;
        Assert.Equal(0f, right.Z, 3);
        Assert.InRange(MathF.Atan2(right.Y, right.X) * 180f / MathF.PI, 80f, 100f);
    }

    [Fact]
    public void TheReflectionCameraDrawsAboutFiveFramesASecond()
    {
        SceneObject o = _world.Create("Reflection");
        Camera cam = o.AddComponent<Camera>();
        o.AddComponent<ReflectionCamLimiter>();
        int on = 0;
        for (int i = 0; i < 60; i++)
        {
            _world.Frames(1);
            on += cam.Enabled ? 1 : 0;
        }

        Assert.InRange(on, 4, 6);
        // Switches the object off and destroys it while the limiter may still have work pending.
        // The remaining frames need no assertion: an exception in one of them would fail the test.
        o.SetActive(false);
        _world.Runtime.Destroy(o);
        _world.Frames(30);
    }

    /// <summary>
    /// Takes effect in the next frame, so nothing changes until the caller runs one.
    /// </summary>
    private void Do(Action<InputState> action) => _input.Actions.Add(action);

    /// <summary>
    /// The target is set in the initializer because the camera makes its own target on being added
    /// when it has none. The box is set without notifying, so no change handler runs during setup.
    /// </summary>
    private (CameraRotate Orbit, Toggle Box) Orbit(bool autoRotate)
    {
        SceneObject target = _world.Create("Target");
        SceneObject cam = _world.Create("Camera");
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(15f, 30f, 0f);
        Camera c = cam.AddComponent<Camera>();
        Toggle box = _world.Create("Auto").AddComponent<Toggle>();
        box.SetIsOnWithoutNotify(autoRotate);
        CameraRotate orbit = cam.AddComponent(new CameraRotate { targetObject = target.Transform, main_Camera = c, mCheck = box });
        return (orbit, box);
    }

    /// <summary>Applies what a test asks for at the start of the next frame, as a real device would.</summary>
    private sealed class FrameInput : IInputDevice
    {
        public List<Action<InputState>> Actions { get; } = new();

        public void Poll(InputState input, double realTime)
        {
            foreach (Action<InputState> a in Actions)
            {
                a(input);
            }

            // Each action must apply to one frame only; left in the list, a single scroll would be
            // repeated on every later frame.
            Actions.Clear();
        }
    }
}
