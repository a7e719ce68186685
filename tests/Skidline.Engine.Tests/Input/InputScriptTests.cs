/*
 * Covers script parsing and the way parsed events become input state. The playback tests add a
 * parsed script to a headless world as an input device, step the host by chosen times, and read
 * keys, buttons, pointer and axes after each frame. The error tests parse bad text and check that
 * the message leads the reader to the file and line. Time adds up over the steps of a test, so
 * their order and lengths decide which event is due.
 */
using System.Numerics;
using Skidline.Engine.Input;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Script_events_reach_the_input_state_in_the_frame_of_their_time()
    {
        using var w = new TestWorld();
        w.Runtime.Time.MaximumDeltaTime = 1f; // the script follows game time, and these frames are long
        w.Runtime.Input.AddDevice(InputScript.Parse(
            """
            # drive forward, then boost
            0.5 down W
            1.0 down LEFT_SHIFT
            1.0 pointer 600 400 down   # touch a pedal
            1.5 up W
            1.5 pointer 620 380 up
            """,
            "drive.txt"));
        InputState input = w.Runtime.Input;

        // The steps below add up to 0.49, 0.50, 0.51, 1.00 and 1.50 s, so W must still be up just
        // before its time and down on reaching it.
        w.Host.Step(0.49);
        Assert.False(input.GetKey(Key.W));
        w.Host.Step(0.01);
        Assert.True(input.GetKeyDown(Key.W));
        w.Host.Step(0.01);
        Assert.True(input.GetKey(Key.W));
        // GetKeyDown is true only in the frame of the press, while GetKey stays true until the
        // release.
        Assert.False(input.GetKeyDown(Key.W));

        // Two events share the time 1.0, and both must arrive in this one frame.
        w.Host.Step(0.49);
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(new Vector2(600, 400), input.PointerPosition);

        w.Host.Step(0.5);
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(new Vector2(620, 380), input.PointerPosition);
    }

    [Theory]
    [InlineData("0.5 down NOPE", 1, "not a key name")]
    [InlineData("# ok\n\nsoon down W", 3, "not a time")]
    [InlineData("1 jump W", 1, "not down, up or pointer")]
    [InlineData("1 pointer 10 down", 1, "expected")]
    [InlineData("1 pointer 10 x move", 1, "pointer position")]
    [InlineData("1 pointer 10 20 hover", 1, "not down, up or move")]
    [InlineData("-1 down W", 1, "not a time")]
    [InlineData("1 down", 1, "expected")]
    public void Malformed_lines_name_the_file_and_line(string text, int line, string fragment)
    {
        InputScriptException e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"run.txt:{line}:", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_file_is_reported_by_name()
    {
        InputScriptException e = Assert.Throws<InputScriptException>(() => InputScript.Load("/no/such/script.txt"));
        Assert.Contains("/no/such/script.txt", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("W", Key.W)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("LEFT_SHIFT", Key.LeftShift)]
    [InlineData("KEY_UP", Key.Up)]
    [InlineData("escape", Key.Escape)]
    [InlineData("ZERO", Key.Zero)]
    public void Key_names_follow_raylib(string name, Key key)
    {
        // The lower-case "escape" must parse as well as the upper-case names, so matching cannot
        // depend on case.
        Assert.True(KeyNames.TryParse(name, out Key parsed));
        Assert.Equal(key, parsed);
    }

    [Fact]
    public void Mouse_axes_are_a_tenth_of_the_pixel_motion_with_y_up()
    {
        using var w = new TestWorld();
        InputState input = w.Runtime.Input;
        w.Runtime.Input.AddDevice(InputScript.Parse("0 pointer 100 100 move\n0.05 pointer 130 80 move", "m.txt"));
        // This frame takes in only the first pointer event. The next reaches 0.06 s and sees just
        // the move from (100, 100) to (130, 80).
        w.Host.Step(0.01);
        w.Host.Step(0.05);
        // 30 pixels to the right give 3. The pointer's y falls by 20, which counts as upward and
        // gives +2.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 4);
        // The axes hold the motion of one frame, so a frame without a pointer event brings them
        // back to zero.
        w.Host.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }
}
