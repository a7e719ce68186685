/*
 * Tests the slider, toggle, dropdown, scrollbar and alpha fade on a canvas supplied by
 * `UiFixture`. Values are set either in code or by a `TestPointer`, whose moves and presses take
 * effect when a frame runs. Most tests add a listener that collects values in a list, which shows
 * both what a control settled on and that it kept quiet when nothing changed.
 */
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The rows cover both ends of the range, then rounding (3.6 to 4, 2.4 to 2). NaN must not get
    /// in: the slider stays at 0.2, its minimum and starting value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 7f, true, 2.4f, 2f)]
    [InlineData(0.2f, 1f, false, float.NaN, 0.2f)]
    public void A_slider_value_is_clamped_to_its_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        Slider s = UiFactory.Slider(f.Canvas().Transform, "s", new Rect(0, 0, 200, 30), min, max, min, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void Slider_listeners_run_only_when_the_value_really_changes()
    {
        using var f = new UiFixture();
        Slider s = UiFactory.Slider(f.Canvas().Transform, "wheels", new Rect(0, 0, 200, 30), 0, 7, 0, wholeNumbers: true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = 3f;
        s.Value = 3f;
        s.Value = 3.2f; // rounds to 3: no change
        s.Value = 99f;  // clamps to 7
        s.Value = 7f;
        s.SetValueWithoutNotify(1f);
        s.MaxValue = 0.5f; // re-clamps 1 to 0.5, then rounds to 0 or 1 → whole numbers keep 0 … 0.5 → 0
        // The 7 is the clamped 99, and the silently set 1 is missing. The closing 0 shows that
        // narrowing the range also notifies when it moves the value.
        Assert.Equal([3f, 7f, 0f], seen);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_along_its_track()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Slider s = UiFactory.Slider(f.Canvas().Transform, "red", new Rect(100, 100, 230, 30));
        f.Frame();
        Rect track = s.SlideArea!.ScreenRect;

        p.Move(track.X + (track.Width * 0.25f), 115);
        p.Down();
        f.Frame();
        Assert.Equal(0.25f, s.Value, 2);
        // At y = 200 the pointer is well off the slider, which spans 100 to 130. A drag that has
        // begun goes on and follows x alone.
        p.Move(track.X + (track.Width * 0.75f), 200);
        f.Frame();
        Assert.Equal(0.75f, s.Value, 2);
        p.Move(track.XMax + 100, 200);
        f.Frame();
        // Beyond the end of the track the value stops at the maximum.
        Assert.Equal(1f, s.Value);
        p.Up();
        f.Frame();
    }

    [Fact]
    public void A_toggle_notifies_only_on_a_change_and_a_click_flips_it()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Toggle t = UiFactory.Toggle(f.Canvas().Transform, "auto", new Rect(100, 100, 200, 40), "Automatic", isOn: true);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);

        t.IsOn = true;
        f.Click(p, 110, 120);
        t.IsOn = false;
        t.IsOn = true;
        // Setting true on a toggle that is already on adds nothing. The click gives false, setting
        // false again adds nothing, and the last line gives true.
        Assert.Equal([false, true], seen);
        Assert.True(t.Graphic!.Enabled);
    }

    [Fact]
    public void A_dropdown_runs_listeners_for_a_different_value_only_and_keeps_the_index_valid()
    {
        using var f = new UiFixture();
        Dropdown d = UiFactory.Dropdown(f.Canvas().Transform, "drive", new Rect(0, 0, 200, 40), ["All wheels", "Rear wheels", "Front wheels"]);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);

        d.Value = 0;
        d.Value = 2;
        d.Value = 2;
        d.Value = 9;
        d.Value = -1;
        // The first 0 is the starting index and the second 2 is a repeat. Index 9 is clamped to 2,
        // again no change, while -1 is clamped to 0 and does notify.
        Assert.Equal([2, 0], seen);
        Assert.Equal("All wheels", d.CaptionText!.Text);
    }

    [Fact]
    public void Opening_a_dropdown_and_picking_a_row_sets_the_value_and_closes_the_list()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Dropdown d = UiFactory.Dropdown(f.Canvas().Transform, "sound", new Rect(100, 100, 240, 40), ["V8", "V12", "Rotary"]);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);

        f.Click(p, 150, 120);
        Assert.True(d.IsExpanded);

        // Rows start 4 units below the list's top, which sits 4 units under the dropdown.
        f.Click(p, 150, 100 + 40 + 4 + 4 + (2 * d.ItemHeight) + (d.ItemHeight / 2));
        // The click lands two and a half row heights into the list, the middle of the third row,
        // which is index 2.
        Assert.False(d.IsExpanded);
        Assert.Equal([2], seen);
        Assert.Equal("Rotary", d.CaptionText!.Text);

        f.Click(p, 150, 120);
        f.Click(p, 700, 550); // outside: closes, keeps the value
        Assert.False(d.IsExpanded);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void A_scrollbar_value_stays_within_0_and_1_and_snaps_to_steps()
    {
        using var f = new UiFixture();
        Scrollbar bar = UiFactory.Scrollbar(f.Canvas().Transform, "red", new Rect(0, 0, 200, 20), horizontal: true);
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        bar.Value = 1.5f;
        bar.Value = -0.5f;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so the 0.3 set next goes to 0.25. The present
        // value 0 is already a step, so this line notifies nobody.
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal([1f, 0f, 0.25f], seen);
    }

    [Fact]
    public void A_fade_reaches_its_alpha_in_its_duration_of_real_time_even_in_slow_motion()
    {
        using var f = new UiFixture();
        Image panel = UiFactory.Panel(f.Canvas().Transform, "colors", new Rect(0, 0, 100, 100));
        // At this scale half a second of real time is only 0.1 s of game time, so a fade driven by
        // scaled time would still be near its start.
        f.Runtime.Time.TimeScale = 0.2f;
        AlphaFade fade = AlphaFade.Begin(panel.SceneObject, 0.5f, 0.2f);
        CanvasGroup group = panel.GetComponent<CanvasGroup>()!;

        f.World.Host.RunFor(0.25);
        // Halfway from 1 to 0.2 is 0.6; the margin allows for time moving in whole frames.
        Assert.InRange(group.Alpha, 0.55f, 0.65f);
        // One extra frame makes sure that rounding in the steps does not leave the fade just short
        // of its end.
        f.World.Host.RunFor(0.25 + (1 / 60.0));
        Assert.Equal(0.2f, group.Alpha);
        Assert.False(fade.Running);

        AlphaFade.Begin(panel.SceneObject, 0f, 1f);
        // With a duration of zero the target alpha applies inside `Begin`, without waiting for a
        // frame.
        Assert.Equal(1f, group.Alpha);
    }
}
