/*
 * Checks scroll views made by UiFactory: centring, spring rate, clipping, dragging, clamping,
 * inertia and the return from past an end. Each test builds its own UiFixture, runs a frame so
 * that layout places the items, then moves a test pointer or sets ContentPosition and reads the
 * result. ContentPosition falls as the content moves left or up, so an item's place on screen is
 * the view's corner plus its place in the content plus ContentPosition.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Engine.Tests.UI;

public class ScrollingTests
{
    /// <summary>A 300-wide carousel of ten 100-wide items with 10 units of spacing and padding.</summary>
    private static (UiFixture F, ScrollView View, List<Image> Items) Carousel()
    {
        var f = new UiFixture(800, 600);
        ScrollView view = UiFactory.ScrollView(f.Canvas().Transform, "cars", new Rect(100, 100, 300, 120), horizontal: true, spacing: 10f);
        view.Movement = ScrollMovement.Unrestricted;
        var items = new List<Image>();
        for (int i = 0; i < 10; i++)
        {
            items.Add(UiFactory.Panel(view.Content!.Transform, $"Item_{i}", new Rect(0, 0, 100, 100)));
        }

        // The panels are all made at (0, 0); this frame's layout gives item i its left edge at 10
        // + 110 × i, on which the tests' numbers rest.
        f.Frame();
        return (f, view, items);
    }

    [Fact]
    public void The_carousel_centring_target_puts_the_item_in_the_middle_and_the_spring_gets_there()
    {
        var (f, view, items) = Carousel();
        using (f)
        {
            CarouselCentering center = view.SceneObject.AddComponent<CarouselCentering>();

            // Item 3's centre is 10 + 3 × 110 + 50 = 390 from the content's left; the view's middle is 150.
            Assert.Equal(new Vector2(240, 60 - 60), view.PanelPositionOf(items[3]) with { Y = 0 });
            // The target is the view's middle less the item's centre, 150 - 390 = -240; Y stays as
            // it was.
            Assert.Equal(-240f, center.TargetFor(items[3]).X);
            Assert.Equal(view.ContentPosition.Y, center.TargetFor(items[3]).Y);

            center.CenterOn(items[3]);
            f.World.Host.RunFor(1.5);
            Assert.Equal(-240f, view.ContentPosition.X, 1);
            Assert.Equal(view.SceneObject.GetComponent<UiElement>()!.ScreenRect.Center.X, items[3].ScreenRect.Center.X, 1);
            Assert.False(view.GetComponent<SpringPanel>()!.Enabled);
        }
    }

    [Fact]
    public void A_stronger_spring_closes_more_of_the_distance_in_the_same_time()
    {
        var (f, view, items) = Carousel();
        using (f)
        {
            SpringPanel.Begin(view.SceneObject, new Vector2(-500, 0), 6f);
            f.World.Frames(6);
            float weak = view.ContentPosition.X;
            view.ContentPosition = Vector2.Zero;
            SpringPanel.Begin(view.SceneObject, new Vector2(-500, 0), 12f);
            f.World.Frames(6);
            Assert.True(view.ContentPosition.X < weak);
            // The spring closes the distance exponentially. Six frames are 0.1 s, so strength 6
            // covers 1 - e^-0.6, about 45% of the 500, and ends near -225.6.
            Assert.Equal(-500f * (1f - MathF.Exp(-6f * 0.1f)), weak, 0);
            _ = items;
        }
    }

    [Fact]
    public void Items_outside_the_viewport_are_clipped_from_drawing_and_from_the_pointer()
    {
        var (f, view, items) = Carousel();
        using (f)
        {
            TestPointer p = f.AddPointer();
            var clicks = new List<string>();
            UiFactory.Button(items[4].Transform, "pick", new Rect(0, 0, 100, 100), "4", () => clicks.Add("4"));

            // Item 4 spans 450..550 in the content, past the view's right edge at 400.
            f.Click(p, 560, 150);
            // On screen item 4 starts at 100 + 450 = 550, so x = 560 is on the button itself and
            // only the clip keeps the click from it.
            Assert.Empty(clicks);
            Assert.Contains(f.Draw.Calls, c => c.Kind == "clip" && c.Position == new Vector2(100, 100) && c.Size == new Vector2(300, 120));
            Assert.Equal(0, f.Draw.ClipDepth);

            view.ContentPosition = new Vector2(-300, 0);
            f.Click(p, 260, 150);
            Assert.Equal(["4"], clicks);
        }
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_are_not_drawn_and_are_drawn_again_when_dragged_back_in()
    {
        var (f, view, items) = Carousel();
        using (f)
        {
            for (int i = 0; i < items.Count; i++)
            {
                UiFactory.Label(items[i].Transform, "Name", new Rect(0, 70, 100, 20), $"Car {i}", 12f);
            }

            // With inertia the content could glide on after the release, and the -500 below would
            // not hold.
            view.Inertia = false;
            TestPointer p = f.AddPointer();
            f.Draw.Clear();
            f.Frame();

            // Items 0, 1 and part of 2 fit in the 300-wide view; the other seven lie wholly past its edge.
            Assert.Equal(["Car 0", "Car 1", "Car 2"], DrawnNames(f));
            Assert.Equal(3, f.Draw.Calls.Count(c => c.Kind == "rect" && c.Size == new Vector2(100, 100)));

            // Drag the row 500 to the left with the pointer: items 4..7 come in, 0..3 go out.
            p.Move(380, 150);
            p.Down();
            f.Frame();
            // Ten moves of 50 take the pointer from 380 to -120. It leaves the view on the way,
            // and the drag must go on following it.
            for (int x = 330; x >= -120; x -= 50)
            {
                p.Move(x, 150);
                f.Frame();
            }

            p.Up();
            f.Draw.Clear();
            f.Frame();
            Assert.Equal(-500f, view.ContentPosition.X, 1);
            // At -500 item 4 spans -50..50 and item 7 spans 280..380, so both show in part; item 3
            // ends at -60 and item 8 starts at 390.
            Assert.Equal(["Car 4", "Car 5", "Car 6", "Car 7"], DrawnNames(f));

            // A card scrolled in takes the pointer again.
            var clicks = new List<string>();
            UiFactory.Button(items[6].Transform, "pick", new Rect(0, 0, 100, 60), "6", () => clicks.Add("6"));
            f.Click(p, 100 + 10 + (6 * 110) - 500 + 50, 130);
            Assert.Equal(["6"], clicks);
        }
    }

    private static List<string> DrawnNames(UiFixture f) =>
        f.Draw.Calls.Where(c => c.Kind == "text" && c.Text.StartsWith("Car ", StringComparison.Ordinal)).Select(c => c.Text).ToList();

    [Fact]
    public void Dragging_scrolls_the_content_and_a_clamped_list_stops_at_its_ends()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        ScrollView list = UiFactory.ScrollView(f.Canvas().Transform, "rooms", new Rect(0, 0, 300, 200), horizontal: false, spacing: 0f);
        list.Movement = ScrollMovement.Clamped;
        list.Inertia = false;
        for (int i = 0; i < 10; i++)
        {
            UiFactory.Panel(list.Content!.Transform, $"Room {i}", new Rect(0, 0, 280, 50));
        }

        f.Frame();
        // Ten rooms of 50 make 500 in a view of 200, so -300 is the farthest Y.
        Assert.Equal(new Vector2(0, -300), list.Bounds().Min);

        p.Move(100, 150);
        p.Down();
        f.Frame();
        p.Move(100, 110);
        f.Frame();
        p.Move(100, 70);
        f.Frame();
        Assert.Equal(-80f, list.ContentPosition.Y, 3);
        // This move asks for 970 more, far past the end; the content must stop at -300.
        p.Move(100, -900);
        f.Frame();
        p.Up();
        f.Frame();
        Assert.Equal(-300f, list.ContentPosition.Y);
        Assert.Equal(1f, list.VerticalScrollbar!.Value, 3);

        // The pointer returns to the list before the wheel turns. Two notches move the content
        // back by 80: -300 + 80 = -220.
        p.Move(100, 100);
        p.Scroll(2);
        f.Frame();
        Assert.Equal(-220f, list.ContentPosition.Y, 3);
    }

    [Fact]
    public void A_flung_list_glides_on_and_slows_and_a_list_pulled_past_its_end_springs_back()
    {
        using var f = new UiFixture(800, 600);
        TestPointer p = f.AddPointer();
        // Movement and Inertia keep their defaults, which glide and spring back. Forty rooms make
        // 2000 in a view of 200, which leaves the glide 1800 to run in.
        ScrollView list = UiFactory.ScrollView(f.Canvas().Transform, "rooms", new Rect(0, 0, 300, 200), horizontal: false, spacing: 0f);
        for (int i = 0; i < 40; i++)
        {
            UiFactory.Panel(list.Content!.Transform, $"Room {i}", new Rect(0, 0, 280, 50));
        }

        f.Frame();
        p.Move(100, 190);
        p.Down();
        f.Frame();
        // Five moves of 30, one a frame, give the content the speed it keeps after the release.
        for (int y = 160; y >= 40; y -= 30)
        {
            p.Move(100, y);
            f.Frame();
        }

        p.Up();
        f.Frame();
        float released = list.ContentPosition.Y;
        f.World.Frames(10);
        Assert.True(list.ContentPosition.Y < released - 50f, $"no glide: {released} -> {list.ContentPosition.Y}");
        f.World.Host.RunFor(4.0);
        float settled = list.ContentPosition.Y;
        f.World.Frames(10);
        Assert.Equal(settled, list.ContentPosition.Y, 1);

        // Pull the top down past its start: it comes back to 0.
        list.ContentPosition = new Vector2(0, 120);
        f.World.Host.RunFor(1.0);
        Assert.Equal(0f, list.ContentPosition.Y, 1);
    }
}
