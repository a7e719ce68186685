/*
 * Uses the car and filter carousels in a running map through clicks and keys, and reads the
 * outcome from the stored settings, the spawned car and the controls on screen. Each test makes
 * its own player, stores any choice it needs before opening the map, and then acts.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>The carousels in a map, opened with the Cars button and used with the pointer.</summary>
public class CarouselJourneyTests
{
    [Fact]
    public void One_click_on_a_car_drives_that_car_and_one_click_on_a_filter_picks_it()
    {
        using var p = new Player();
        // Differs from the car clicked later, so finding 5 stored proves that the click did it.
        p.Settings.SetInt(GamePrefs.Selected_Car_Pref, 3);
        p.OpenMap(1);
        p.Click("Cars");
        p.Seconds(1.5);

        p.Click("Item_5");
        p.Seconds(0.3);
        Assert.Equal(5, p.Settings.GetInt(GamePrefs.Selected_Car_Pref, -1));
        // Looks at the car standing in the map, because the stored number alone would not show
        // that the car was swapped.
        Assert.Equal(GameProperties.PlayerCars[5] + "(Clone)", PlayerInGame.PlayerCar!.Name);

        p.Click("2");
        p.Seconds(0.5);
        Assert.Equal(2, p.Settings.GetInt(GamePrefs.Selected_LUT_Pref, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_carousels_come_back_after_the_panel_as_they_were_before_it(bool open)
    {
        using var p = new Player();
        p.OpenMap(1);
        if (open)
        {
            p.Click("Cars");
        }

        p.Click("Customize");
        Assert.Null(p.FindShown("Car Carousel"));
        p.Click("Done");
        // In the closed case both strips must still be hidden, so Done has to restore the earlier
        // state rather than simply show them.
        Assert.Equal(open, p.FindShown("Car Carousel") is not null);
        Assert.Equal(open, p.FindShown("Filter Carousel") is not null);
    }

    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_open_carousels_leave_the_minimap_and_the_dashboard_free(int width, int height)
    {
        using var p = new Player(width, height);
        p.OpenMap(1);
        p.Tap(Key.G);
        p.Frames(2);
        Rect minimap = p.Shown("Minimap Frame").ScreenRect, dial = p.Shown("Tachometer").ScreenRect;
        foreach (string strip in new[] { "Car Carousel", "Filter Carousel" })
        {
            Rect r = p.Shown(strip).ScreenRect;
            // Keeps a collapsed strip from passing the overlap checks: at a width of 1024 it must
            // be wider than about 307 pixels.
            Assert.True(r.Width > width * 0.3f, $"{strip} is only {r.Width} px wide");
            Assert.False(Overlap(r, minimap), $"{strip} {r} covers the minimap {minimap}");
            Assert.False(Overlap(r, dial), $"{strip} {r} covers the dashboard {dial}");
        }
    }

    /// <summary>
    /// Edges that touch do not count as covering, since the comparisons are strict.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
