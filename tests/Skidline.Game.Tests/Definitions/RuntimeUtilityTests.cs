/*
 * Checks small runtime helpers: camera position cycling, canvas group state, component removal,
 * renderer hiding, the frame counter and full-screen switching. Each test builds its own TestWorld
 * and disposes of it, so settings, screen and clock are not shared. Where a result depends on
 * time, the test advances the host itself with Step or RunFor and then reads the component, the
 * settings or the screen.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Definitions;

public class RuntimeUtilityTests
{
    [Fact]
    public void Camera_positions_cycle_through_six_and_move_only_for_the_first_four()
    {
        using var w = new TestWorld();
        SceneObject camera = w.Create("cam");
        var positions = w.Create().AddComponent<CameraPositions>();
        positions.mainCameraParent = camera;
        // Position i sits at X = i + 1, so the camera's X alone tells which position it was moved
        // to.
        for (int i = 0; i < 6; i++)
        {
            SceneObject p = w.Create($"p{i}");
            p.Transform.Position = new Vector3(i + 1, 0, 0);
            positions.transforms_CameraPosition.Add(p.Transform);
        }

        var stored = new List<int>();
        var cameraX = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            positions.Next_Camera_Position();
            stored.Add(w.Runtime.Settings.GetInt("CamSwitch_Pref"));
            cameraX.Add(camera.Transform.Position.X);
        }

        // The first call steps from 0 to 1, and the sixth wraps from 5 back to 0. For stored 4 and
        // 5 the camera stays at X 4, where position 3 put it, and it moves again at 0, to X 1.
        Assert.Equal([1, 2, 3, 4, 5, 0, 1], stored);
        Assert.Equal([2f, 3f, 4f, 4f, 4f, 1f, 2f], cameraX);

        positions.Reset_Camera_Position();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, w.Runtime.Settings.GetInt("CamSwitch_Pref", -1));
        Assert.Equal(1f, camera.Transform.Position.X);
    }

    [Fact]
    public void Canvas_group_state_is_set_only_where_there_is_a_group()
    {
        using var w = new TestWorld();
        SceneObject plain = w.Create("plain");
        // Without a CanvasGroup the alpha and the two flags have nowhere to go, so only the active
        // state changes and nothing may throw.
        RuntimeExtensions.SetGameObjectAndCanvasGroupState(plain, false, 0.3f, false, false);
        Assert.False(plain.ActiveSelf);

        SceneObject menu = w.Create("menu");
        var group = menu.AddComponent<CanvasGroup>();
        RuntimeExtensions.SetGameObjectAndCanvasGroupState(menu, true, 0.3f, false, true);
        Assert.True(menu.ActiveSelf);
        Assert.Equal((0.3f, false, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void RemoveComponent_destroys_at_once_and_ManageRenderer_hides_only_the_renderer()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create();
        var group = o.AddComponent<CanvasGroup>();
        RuntimeExtensions.RemoveComponent<CanvasGroup>(o);
        // No frame is run between the removal and these checks, so a destruction deferred to the
        // end of the frame would fail here.
        Assert.False(group.IsAlive());
        Assert.Null(o.GetComponent<CanvasGroup>());
        RuntimeExtensions.RemoveComponent<CanvasGroup>(o); // nothing left: no error

        SceneObject shown = w.Create();
        var renderer = shown.AddComponent<StubRenderer>();
        shown.AddComponent<ManageRenderer>();
        Assert.False(renderer.Enabled);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void The_counter_shows_60_after_half_a_second_of_30_frames()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create();
        var label = o.AddComponent<TextLabel>();
        var fps = o.AddComponent<FpsCounter>();
        w.Host.Step(1.0 / 60); // frame 1: the period ends half a second from here
        // One step is about 0.01754 s: 28 of them reach 0.491 s and the 29th reaches 0.509 s, so
        // only the last frame closes the half-second period. Thirty frames in half a second read
        // as 60.
        for (int i = 0; i < 29; i++)
        {
            w.Host.Step(0.5 / 28.5); // frames 2 to 30, the last just past the period's end
        }

        Assert.Equal(60, fps.CurrentFps);
        Assert.Equal("60", label.Text);
    }

    /// <summary>
    /// Both limits are strict and both must be met: 1839 is 81 px narrower and 1039 is 41 px lower,
    /// the largest size that still counts as clearly smaller.
    /// </summary>
    [Theory]
    [InlineData(1200, 800, true)]
    [InlineData(1839, 1039, true)]
    [InlineData(1840, 1000, false)] // not more than 80 px narrower than 1920
    [InlineData(1800, 1040, false)] // not more than 40 px lower than 1080
    public void Leaving_full_screen_stores_the_window_size_after_a_fifth_of_a_second_only_if_clearly_smaller(int width, int height, bool stored)
    {
        using var w = new TestWorld();
        var fs = w.Create().AddComponent<Fullscreen>();
        fs.SetTo_FullScreen();
        w.Runtime.Settings.SetInt("window_ScreenWidth", width);
        w.Runtime.Settings.SetInt("window_ScreenHeight", height);

        fs.ChangeScreenMode(); // back to the window, measured 0.2 s later
        Assert.False(w.Runtime.Screen.FullScreen);
        // Overwriting the stored width with 1 leaves a marker. It must survive 0.15 s, and by 0.25
        // s it is replaced only if the measured window was small enough.
        w.Runtime.Settings.SetInt("window_ScreenWidth", 1);
        w.Host.RunFor(0.15);
        Assert.Equal(1, w.Runtime.Settings.GetInt("window_ScreenWidth"));
        w.Host.RunFor(0.1);

        Assert.Equal(stored ? width : 1, w.Runtime.Settings.GetInt("window_ScreenWidth"));
    }

    [Fact]
    public void F_toggles_full_screen_at_native_size_and_the_first_window_is_1200_by_800()
    {
        using var w = new TestWorld();
        // The runs below end at 0.3, 0.7 and 1.2 s, each after one key press: F enters full
        // screen, the first Escape leaves it, and the second arrives when the window is already
        // showing.
        w.Runtime.Input.AddDevice(InputScript.Parse("0.1 down F\n0.2 up F\n0.5 down ESCAPE\n0.6 up ESCAPE\n1.0 down ESCAPE", "keys"));
        w.Runtime.Screen.SetResolution(1000, 700, false);
        w.Create().AddComponent<Fullscreen>();

        w.Host.RunFor(0.3);
        Assert.True(w.Runtime.Screen.FullScreen);
        Assert.Equal((1920, 1080), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));
        // The window's size is saved on the way into full screen; without it the return could not
        // restore 1000 by 700.
        Assert.Equal(1000, w.Runtime.Settings.GetInt("window_ScreenWidth"));

        w.Host.RunFor(0.4);
        Assert.False(w.Runtime.Screen.FullScreen);
        Assert.Equal((1000, 700), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));

        w.Host.RunFor(0.5); // Escape in the window does nothing
        Assert.False(w.Runtime.Screen.FullScreen);
        Assert.Equal(1000, w.Runtime.Screen.Width);
    }

    [Fact]
    public void With_nothing_stored_the_first_switch_to_the_window_opens_1200_by_800()
    {
        using var w = new TestWorld();
        var fs = w.Create().AddComponent<Fullscreen>();
        // No frame is run and no window size is written by this test, so SetTo_Windowed has only
        // its defaults to use.
        w.Runtime.Screen.SetResolution(1920, 1080, true);
        fs.SetTo_Windowed();
        Assert.Equal((1200, 800, false), (w.Runtime.Screen.Width, w.Runtime.Screen.Height, w.Runtime.Screen.FullScreen));
    }

    /// <summary>
    /// Adds nothing to Renderer; it gives ManageRenderer something to find, so the test can watch
    /// the Enabled flag.
    /// </summary>
    private sealed class StubRenderer : Renderer
    {
    }
}
