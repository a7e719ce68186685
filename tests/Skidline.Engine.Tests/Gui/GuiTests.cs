/*
 * Exercises the immediate-mode GUI from input to draw calls. A Fixture joins a world, a GuiSystem
 * that draws into a recorder and a pointer device; the test puts its GUI code into GuiHost.Body,
 * and OnGUI runs it as frames pass. Tests move the pointer or press keys, run a frame, then check
 * the values returned by the controls or the recorded calls. Controls hand back their new value,
 * so the bodies store it in a captured variable for the next pass.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Input;
using Skidline.Engine.Tests.UI;
using Skidline.Engine.UI;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Gui;

public class GuiTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            World = new TestWorld();
            World.Runtime.Screen.SetResolution(1000, 800, false);
            Draw = new RecordingDraw2D();
            // The system is both added to the runtime and named as its GuiDriver.
            World.Runtime.GuiDriver = World.Runtime.AddSystem(new GuiSystem(Draw));
            Pointer = new TestPointer();
            World.Runtime.Input.AddDevice(Pointer);
            Host = World.Create("gui").AddComponent<GuiHost>();
        }

        public TestWorld World { get; }

        public RecordingDraw2D Draw { get; }

        public TestPointer Pointer { get; }

        public GuiHost Host { get; }

        public void Frame()
        {
            // Cleared first, so after the call the recorder holds the draw calls of this frame
            // alone.
            Draw.Clear();
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Runs whatever GUI code a test gives it in every pass.</summary>
    private sealed class GuiHost : Component
    {
        public Action? Body { get; set; }

        protected override void OnGUI() => Body?.Invoke();
    }

    private sealed class TypedChars(string text) : IInputDevice
    {
        /// <summary>
        /// Handed over in full at the first Poll and then emptied, so the text is typed once
        /// however many frames follow.
        /// </summary>
        private string _text = text;

        public void Poll(InputState input, double realTime)
        {
            foreach (char c in _text)
            {
                input.AddTypedChar(c);
            }

            _text = string.Empty;
        }
    }

    /// <summary>
    /// Offers a fixed text for pasting and ignores what is copied to it.
    /// </summary>
    private sealed class FixedClipboard(string text) : IClipboard
    {
        public string GetText() => text;

        public void SetText(string t)
        {
        }
    }

    [Fact]
    public void A_text_field_limited_to_14_refuses_the_15th_character_and_takes_latin1_and_backspace()
    {
        using var f = new Fixture();
        string name = "Zoë";
        bool changed = false;
        f.Host.Body = () =>
        {
            name = Skidline.Engine.Gui.Gui.TextField(new Rect(100, 100, 300, 40), name, 14);
            // Read directly after the field and gathered with or, so a change in one pass is not
            // lost to a later pass without one.
            changed |= Skidline.Engine.Gui.Gui.Changed;
        };

        // Pressing and releasing inside the field gives it the keyboard. That alone must not count
        // as a change.
        f.Pointer.Move(150, 120);
        f.Pointer.Down();
        f.Frame();
        f.Pointer.Up();
        f.Frame();
        Assert.False(changed);

        f.World.Runtime.Input.AddDevice(new TypedChars("ßtraße¥1234567"));
        f.Frame();
        // Zoë takes 3 of the 14 places, so 11 of the typed characters fit and 567 is refused.
        Assert.Equal("Zoëßtraße¥1234", name);
        Assert.Equal(14, name.Length);
        Assert.True(changed);

        f.Pointer.Key(Key.Backspace, true);
        f.Frame();
        // Released in a frame of its own, so that the key does not go on repeating in later steps.
        f.Pointer.Key(Key.Backspace, false);
        f.Frame();
        Assert.Equal("Zoëßtraße¥123", name);

        f.World.Runtime.Input.Clipboard = new FixedClipboard("pasted");
        f.Pointer.Key(Key.LeftControl, true);
        f.Pointer.Key(Key.V, true);
        f.Frame();
        // 13 characters leave room for one, so pasting is cut to the first letter instead of being
        // refused whole.
        Assert.Equal("Zoëßtraße¥123p", name);
    }

    [Fact]
    public void Holding_backspace_deletes_once_then_repeats_after_a_pause()
    {
        using var f = new Fixture();
        string name = "abcdefghijklmn";
        f.Host.Body = () => name = Skidline.Engine.Gui.Gui.TextField(new Rect(100, 100, 300, 40), name, 14);
        f.Pointer.Move(150, 120);
        f.Pointer.Down();
        f.Frame();
        f.Pointer.Up();
        f.Frame();

        f.Pointer.Key(Key.Backspace, true);
        // Held for 0.3 seconds, the key deletes once, 14 to 13 letters; the repeat has not begun.
        f.World.Host.RunFor(0.3);
        Assert.Equal("abcdefghijklm", name);
        f.World.Host.RunFor(0.4);
        // The range allows 3 to 11 repeats in the further 0.4 seconds, so the test does not depend
        // on the exact rate.
        Assert.InRange(name.Length, 2, 10);
        f.Pointer.Key(Key.Backspace, false);
        f.Frame();
        int left = name.Length;
        f.World.Host.RunFor(0.5);
        Assert.Equal(left, name.Length);
    }

    [Fact]
    public void A_text_field_without_the_keyboard_ignores_typing()
    {
        using var f = new Fixture();
        string name = "abc";
        f.Host.Body = () => name = Skidline.Engine.Gui.Gui.TextField(new Rect(100, 100, 300, 40), name, 14);
        // The field has not been clicked, so it has no keyboard focus and the characters go
        // unused.
        f.World.Runtime.Input.AddDevice(new TypedChars("xyz"));
        f.Frame();
        Assert.Equal("abc", name);
    }

    [Fact]
    public void A_button_clicks_on_release_inside_and_not_while_disabled()
    {
        using var f = new Fixture();
        bool enabled = true;
        int clicks = 0;
        f.Host.Body = () =>
        {
            // Set in each pass because a component starts its GUI code with fresh state.
            Skidline.Engine.Gui.Gui.Enabled = enabled;
            if (Skidline.Engine.Gui.Gui.Button(new Rect(10, 10, 100, 40), "Join"))
            {
                clicks++;
            }
        };

        f.Pointer.Move(50, 30);
        f.Pointer.Down();
        f.Frame();
        // The press alone does nothing; the click is reported when the pointer is released over
        // the button.
        Assert.Equal(0, clicks);
        f.Pointer.Up();
        f.Frame();
        Assert.Equal(1, clicks);

        enabled = false;
        f.Pointer.Down();
        f.Frame();
        f.Pointer.Up();
        f.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rows_place_fixed_widths_fixed_space_and_share_the_rest_among_flexible_spaces()
    {
        using var f = new Fixture();
        f.Host.Body = () =>
        {
            GuiLayout.BeginArea(new Rect(100, 50, 800, 600));
            // Moves the row down from the area's top at 50 to 90, the Y expected for all three
            // buttons.
            GuiLayout.Space(40);
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", 100, 30);
            GuiLayout.Space(20);
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("B", 100, 30);
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("C", 200, 30);
            GuiLayout.EndHorizontal();
            GuiLayout.Button("Wide");
            GuiLayout.EndArea();
        };

        f.Frame();
        var rects = f.Draw.Calls.Where(c => c.Kind == "rect").Select(c => new Rect(c.Position, c.Size)).ToList();

        // 800 wide: 100 + 20 + 100 + 200 fixed, 380 left, 190 to each flexible space.
        Assert.Equal(new Rect(100, 90, 100, 30), rects[0]);
        // Comes to 410. The button ends at 510, and the second flexible space of 190 leads to C at
        // 700.
        Assert.Equal(new Rect(100 + 100 + 20 + 190, 90, 100, 30), rects[1]);
        Assert.Equal(new Rect(700, 90, 200, 30), rects[2]);

        // A control without a width fills the column.
        Assert.Equal(100f, rects[3].X);
        Assert.Equal(800f, rects[3].Width);
        // The row starts at 90 and is 30 high, so the column goes on at 120.
        Assert.Equal(120f, rects[3].Y);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_scrolls_by_the_wheel_and_stops_at_the_end()
    {
        using var f = new Fixture();
        Vector2 scroll = Vector2.Zero;
        f.Host.Body = () =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 400, 300));
            scroll = GuiLayout.BeginScrollView(scroll);
            for (int i = 0; i < 20; i++)
            {
                // A width of 0 means no fixed width, so the buttons fill the view and are drawn
                // 388 wide.
                GuiLayout.Button("Room", 0, 50);
            }

            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        };

        f.Frame();
        Assert.Contains(f.Draw.Calls, c => c.Kind == "clip" && c.Size == new Vector2(400 - 12, 300));
        f.Pointer.Move(100, 100);
        f.Pointer.Scroll(-2);
        f.Frame();
        // Two notches down move the content by 80, 40 for each.
        Assert.Equal(80f, scroll.Y);
        // Draws once more with the offset stored by the frame before, so the first button now lies
        // at -80.
        f.Frame();
        float firstButtonY = f.Draw.Calls.Where(c => c.Kind == "rect" && c.Size.X == 388).Select(c => c.Position.Y).First();
        Assert.Equal(-80f, firstButtonY);

        f.Pointer.Scroll(-100);
        f.Frame();
        // The content is 20 * 50 = 1000 high in a view of 300, so scrolling stops at 700 although
        // 100 notches ask for far more.
        Assert.Equal((20 * 50) - 300, scroll.Y);
    }

    [Fact]
    public void A_label_in_a_tall_rectangle_reads_from_the_top_and_a_button_centres_its_caption()
    {
        using var f = new Fixture();
        f.Host.Body = () =>
        {
            Skidline.Engine.Gui.Gui.Label(new Rect(175, 185, 250, 250), "N");
            Skidline.Engine.Gui.Gui.Button(new Rect(0, 0, 100, 100), "Go");
        };

        f.Frame();
        var texts = f.Draw.Calls.Where(c => c.Kind == "text").ToList();
        // The text begins 2 units in from the rectangle's corner on both axes, although the
        // rectangle is 250 high.
        Assert.Equal(new Vector2(177, 187), texts[0].Position);
        // The button's middle is at 50, and the text position lies 5 to 15 above it, leaving room
        // for half the line height.
        Assert.InRange(texts[1].Position.Y, 35f, 45f);
    }

    [Fact]
    public void Each_component_starts_with_fresh_gui_state_and_a_layout_of_its_own()
    {
        using var f = new Fixture();
        f.Host.Body = () =>
        {
            GuiLayout.Label("first");
            Skidline.Engine.Gui.Gui.Color = new ColorRGBA(1, 1, 0, 0.6f);
            Skidline.Engine.Gui.Gui.Enabled = false;
            Skidline.Engine.Gui.Gui.BeginGroup(new Rect(500, 500, 100, 100)); // left open
        };
        GuiHost second = f.World.Create("second").AddComponent<GuiHost>();
        // Starts as false, so a true result shows both that the second body ran and that Enabled
        // was put back.
        bool enabledSeen = false;
        second.Body = () =>
        {
            enabledSeen = Skidline.Engine.Gui.Gui.Enabled;
            GuiLayout.Label("second");
        };

        f.Frame();
        var texts = f.Draw.Calls.Where(c => c.Kind == "text").ToList();
        Assert.Equal(2, texts.Count);
        // Equal positions mean the second layout began at the top again instead of below the first
        // label.
        Assert.Equal(texts[0].Position, texts[1].Position);
        Assert.Equal(ColorRGBA.White.A, texts[1].Color.A);
        Assert.True(enabledSeen);
        // The group left open by the first component has been closed by the end of the frame.
        Assert.Equal(0, f.Draw.ClipDepth);
    }

    [Fact]
    public void Rotation_about_a_pivot_turns_a_picture_in_a_group_and_the_matrix_restores()
    {
        using var f = new Fixture();
        var needle = new Skidline.Engine.Rendering.Texture2D(4, 4, "needle");
        f.Host.Body = () =>
        {
            Skidline.Engine.Gui.Gui.BeginGroup(new Rect(740, 540, 800, 600));
            // Saved inside the group, so putting it back removes the rotation but keeps the
            // group's offset, and the second picture lands at 740 + 16 and 540 + 16.
            Matrix3x2 saved = Skidline.Engine.Gui.Gui.Matrix;
            // The pivot is in group coordinates and is the picture's centre: 16 + 250 / 2 = 141.
            Skidline.Engine.Gui.Gui.RotateAroundPivot(90f, new Vector2(141, 141));
            Skidline.Engine.Gui.Gui.Label(new Rect(16, 16, 250, 250), needle);
            Skidline.Engine.Gui.Gui.Matrix = saved;
            Skidline.Engine.Gui.Gui.Label(new Rect(16, 16, 250, 250), needle);
            Skidline.Engine.Gui.Gui.EndGroup();
        };

        f.Frame();
        var quads = f.Draw.Calls.Where(c => c.Kind == "quad").ToList();
        Assert.Equal(90f, quads[0].Rotation, 3);

        // The top-left corner (756, 556) turns a quarter about (881, 681) to (1006, 556).
        Assert.Equal(1006f, quads[0].Position.X, 2);
        Assert.Equal(556f, quads[0].Position.Y, 2);
        Assert.Equal(0f, quads[1].Rotation);
        Assert.Equal(new Vector2(756, 556), quads[1].Position);
    }
}
