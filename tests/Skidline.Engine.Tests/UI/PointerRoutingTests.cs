/*
 * Checks how pointer, keyboard and gamepad input finds its way to UI controls: hit testing,
 * clicks, hover, drags, selection and focus. A test queues input on a TestPointer, then steps a
 * frame so that the UI reads it, and afterwards looks at control state or at a list filled by
 * callbacks. Input that should count as separate steps therefore needs a frame between them. The
 * two private components at the end write the hover and selection events they receive into
 * journals, so their order can be compared.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;

namespace Skidline.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The buttons share the area from (150, 120) to (300, 160), and the one created later lies on
    /// top. Both write to the same list, so it shows who was clicked and in which order. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    private static (UiFixture F, TestPointer P, Button Below, Button Above, List<string> Clicks) TwoOverlappingButtons()
    {
        var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        var clicks = new List<string>();
        Button below = UiFactory.Button(canvas.Transform, "below", new Rect(100, 100, 200, 60), "Below", () => clicks.Add("below"));
        Button above = UiFactory.Button(canvas.Transform, "above", new Rect(150, 120, 200, 60), "Above", () => clicks.Add("above"));
        return (f, p, below, above, clicks);
    }

    [Fact]
    public void The_top_most_control_under_the_pointer_gets_the_click()
    {
        var (f, p, _, _, clicks) = TwoOverlappingButtons();
        using (f)
        {
            // The three points lie in the shared area, on the lower button only, and on neither,
            // so the last click must add nothing.
            f.Click(p, 200, 140);
            f.Click(p, 120, 110);
            f.Click(p, 500, 500);
            Assert.Equal(["above", "below"], clicks);
        }
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through()
    {
        var (f, p, _, above, clicks) = TwoOverlappingButtons();
        using (f)
        {
            CanvasGroup g = above.SceneObject.AddComponent<CanvasGroup>();
            // The group sits on the upper button, so the hit test skips that button and the same
            // point now reaches the lower one.
            g.BlocksRaycasts = false;
            f.Click(p, 200, 140);
            Assert.Equal(["below"], clicks);
        }
    }

    [Fact]
    public void A_disabled_control_takes_the_hit_but_runs_nothing_and_a_non_interactable_group_disables_inside_it()
    {
        var (f, p, below, above, clicks) = TwoOverlappingButtons();
        using (f)
        {
            above.Interactable = false;
            f.Click(p, 200, 140);
            // An empty list shows two things: the disabled button did not run, and it still
            // covered the one below it.
            Assert.Empty(clicks);
            Assert.Equal(SelectionState.Disabled, above.State);

            // The button's own flag is switched back on first, so that only the group can be what
            // disables it now. IsInteractable combines both sources, and the lower button, outside
            // the group, is unaffected.
            above.Interactable = true;
            above.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            f.Click(p, 200, 140);
            Assert.Empty(clicks);
            Assert.False(above.IsInteractable());
            Assert.True(below.IsInteractable());
        }
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control()
    {
        var (f, p, _, _, clicks) = TwoOverlappingButtons();
        using (f)
        {
            p.Move(200, 140);
            f.Frame();
            p.Down();
            f.Frame();
            // The release happens over empty space, so neither the pressed button nor any other
            // gets a click.
            p.Move(500, 500);
            f.Frame();
            p.Up();
            f.Frame();
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Enter_and_exit_reach_the_hovered_object_and_its_ancestors_once_each()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        Image panel = UiFactory.Panel(canvas.Transform, "panel", new Rect(0, 0, 400, 400));
        HoverLog panelLog = panel.SceneObject.AddComponent<HoverLog>();
        Image child = UiFactory.Panel(panel.Transform, "child", new Rect(100, 100, 50, 50));
        HoverLog childLog = child.SceneObject.AddComponent<HoverLog>();
        // Sharing one list puts the events of both objects in a single sequence, which two
        // separate journals could not show.
        childLog.Journal = panelLog.Journal;

        p.Move(10, 10);
        f.Frame();
        // The child lies inside the panel and is also its child in the hierarchy, so moving onto
        // it must not make the panel report an exit. The panel's exit comes only when the pointer
        // leaves for (600, 600).
        p.Move(120, 120);
        f.Frame();
        p.Move(20, 20);
        f.Frame();
        p.Move(600, 600);
        f.Frame();
        Assert.Equal(["enter panel", "enter child", "exit child", "exit panel"], panelLog.Journal);
    }

    [Fact]
    public void A_drag_reports_its_deltas_and_cancels_the_press_on_an_item_below_the_dragged_view()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        Image pad = UiFactory.Panel(canvas.Transform, "pad", new Rect(0, 0, 400, 400));
        DragPanel drag = pad.SceneObject.AddComponent<DragPanel>();
        var clicks = new List<string>();
        UiFactory.Button(pad.Transform, "item", new Rect(50, 50, 100, 100), "Item", () => clicks.Add("item"));
        var deltas = new List<Vector2>();
        // The press lands on the button, but the drag is reported by the DragPanel on its
        // ancestor.
        drag.OnDragged.AddListener(d => deltas.Add(d.Delta));

        p.Move(60, 60);
        f.Frame();
        p.Down();
        f.Frame();
        p.Move(62, 61);
        f.Frame();
        Assert.Empty(deltas); // still inside the drag threshold
        // Once the drag starts, its first delta is measured from the previous position and not
        // from the press: (80, 50) - (62, 61) = (18, -11). The small move inside the threshold is
        // not made up for.
        p.Move(80, 50);
        f.Frame();
        p.Move(100, 40);
        f.Frame();
        Assert.True(drag.IsDragging);
        p.Up();
        f.Frame();

        Assert.Equal([new Vector2(18, -11), new Vector2(20, -10)], deltas);
        Assert.False(drag.IsDragging);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_button_holds_from_touch_to_release_even_when_released_elsewhere_and_lets_go_when_hidden()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        PressButton gas = UiFactory.PressButton(canvas.Transform, "gas", new Rect(600, 400, 120, 120), text: "GAS");
        var log = new List<string>();
        // Writing IsPressed into the log checks that the state has already changed when each
        // listener runs.
        gas.OnPress.AddListener(() => log.Add($"down {gas.IsPressed}"));
        gas.OnRelease.AddListener(() => log.Add($"up {gas.IsPressed}"));

        // Move and press may share a frame because queued input is applied in order, so the
        // position is set before the button goes down.
        p.Move(650, 450);
        p.Down();
        f.Frame();
        Assert.Equal(["down True"], log);
        // Sliding off the button does not let go of it; the release listener runs when the pointer
        // button goes up, wherever that is.
        p.Move(10, 10);
        f.Frame();
        Assert.True(gas.IsPressed);
        p.Up();
        f.Frame();
        Assert.Equal(["down True", "up False"], log);

        p.Move(650, 450);
        p.Down();
        f.Frame();
        // Hiding the image while the pointer is still down must end the press by itself, or the
        // control would stay held. The log then has four entries, a down and an up for each of the
        // two presses.
        gas.GetComponent<Image>()!.Enabled = false;
        f.Frame();
        Assert.False(gas.IsPressed);
        Assert.Equal(3 + 1, log.Count);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_elsewhere_deselects_it()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        Slider s = UiFactory.Slider(canvas.Transform, "paint", new Rect(100, 100, 300, 30));
        SelectLog log = s.SceneObject.AddComponent<SelectLog>();

        f.Click(p, 200, 115);
        Assert.Equal(s.SceneObject, f.Ui.Events.Selected);
        // This point is on no control, so the press clears the selection.
        f.Click(p, 700, 500);
        Assert.Null(f.Ui.Events.Selected);
        Assert.Equal(["select", "deselect"], log.Journal);
    }

    [Fact]
    public void Tab_arrows_and_enter_drive_the_controls_from_the_keyboard()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        var clicks = new List<string>();
        Button a = UiFactory.Button(canvas.Transform, "a", new Rect(100, 100, 100, 40), "A", () => clicks.Add("a"));
        Button b = UiFactory.Button(canvas.Transform, "b", new Rect(300, 100, 100, 40), "B", () => clicks.Add("b"));
        Button c = UiFactory.Button(canvas.Transform, "c", new Rect(100, 300, 100, 40), "C", () => clicks.Add("c"));

        // With nothing selected Tab goes to the first button. Later Tabs follow creation order, so
        // b leads to c, while the arrows go by position: b is right of a, and a is straight above
        // c.
        f.Tap(p, Key.Tab);
        Assert.Equal(a.SceneObject, f.Ui.Events.Selected);
        Assert.True(a.GetComponent<Image>()!.ShowFocus);
        f.Tap(p, Key.Right);
        Assert.Equal(b.SceneObject, f.Ui.Events.Selected);
        f.Tap(p, Key.Tab);
        Assert.Equal(c.SceneObject, f.Ui.Events.Selected);
        f.Tap(p, Key.Up);
        Assert.Equal(a.SceneObject, f.Ui.Events.Selected);
        f.Tap(p, Key.Enter);
        Assert.Equal(["a"], clicks);

        // After a click with the pointer, Space is the car's handbrake again, not a second press.
        f.Click(p, 350, 120);
        f.Tap(p, Key.Space);
        Assert.Equal(["a", "b"], clicks);
        Assert.Equal(b.SceneObject, f.Ui.Events.Selected);
        Assert.False(f.Ui.Events.FocusVisible);
    }

    [Fact]
    public void The_pad_takes_the_focus_with_its_d_pad_moves_a_slider_when_focused_and_presses_with_a()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        Canvas canvas = f.Canvas();
        var clicks = new List<string>();
        UiFactory.Button(canvas.Transform, "play", new Rect(100, 100, 200, 40), "Play", () => clicks.Add("play"));
        Slider s = UiFactory.Slider(canvas.Transform, "wheels", new Rect(100, 200, 200, 30), 0, 7, 3, wholeNumbers: true);

        f.Tap(p, GamepadButton.A);
        Assert.Empty(clicks); // no focus yet: A is the car's
        // The first press of the D-pad only brings up the focus, on the first control. It does not
        // also move on, as the A press that follows clicks "play".
        f.Tap(p, GamepadButton.DpadDown);
        Assert.True(f.Ui.Events.FocusVisible);
        f.Tap(p, GamepadButton.A);
        Assert.Equal(["play"], clicks);
        f.Tap(p, GamepadButton.DpadDown);
        Assert.Equal(s.SceneObject, f.Ui.Events.Selected);
        // On a focused horizontal slider left and right change the value and do not move the
        // focus. Each press is one whole step, so 3 becomes 5, while up still leaves the slider.
        f.Tap(p, GamepadButton.DpadRight);
        f.Tap(p, GamepadButton.DpadRight);
        Assert.Equal(5f, s.Value);
        f.Tap(p, GamepadButton.DpadUp);
        Assert.Equal(["play"], clicks);
        Assert.NotEqual(s.SceneObject, f.Ui.Events.Selected);
    }

    /// <summary>
    /// The journal can be replaced so that several of these can write to one list. Entries carry
    /// the object's name to tell them apart.
    /// </summary>
    private sealed class HoverLog : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Journal { get; set; } = new();

        public void OnPointerEnter(PointerEventData data) => Journal.Add("enter " + Name);

        public void OnPointerExit(PointerEventData data) => Journal.Add("exit " + Name);
    }

    /// <summary>
    /// Selection events carry no data, so the journal holds just the kind of event.
    /// </summary>
    private sealed class SelectLog : Component, ISelectHandler, IDeselectHandler
    {
        public List<string> Journal { get; } = new();

        public void OnSelect() => Journal.Add("select");

        public void OnDeselect() => Journal.Add("deselect");
    }
}
