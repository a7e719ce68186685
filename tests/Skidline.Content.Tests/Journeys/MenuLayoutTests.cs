/*
 * Opens the options and settings of a map and checks that the menu controls overlap neither one
 * another nor the settings panel. It gathers the active controls directly under the two button
 * groups, then compares their screen rectangles pair by pair.
 */
using Skidline.Content.Hud;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Content.Tests.Journeys;

/// <summary>The map's menu columns, option buttons and settings panel, opened as a player opens them.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Strict on all sides, so neighbours that share an edge pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void No_shown_control_of_the_menu_covers_another_or_hides_under_the_settings_panel()
    {
        using var p = new Player();
        p.OpenMap(1);
        p.Click("Options");
        p.Click("Settings");
        Rect panel = p.Shown("Options Panel").ScreenRect;
        Assert.NotNull(p.FindShown(StuntsUi.RaceButtonName));

        var shown = new List<UiElement>();
        foreach (string group in new[] { "Settings Buttons", "Options Buttons" })
        {
            foreach (UiElement e in p.Shown(group).SceneObject.GetComponentsInChildren<UiElement>())
            {
                // Keeps direct children alone, since a label inside a button rightly lies over
                // that button.
                if (e.SceneObject.Transform.Parent == p.Shown(group).SceneObject.Transform && e.SceneObject.ActiveInHierarchy)
                {
                    shown.Add(e);
                }
            }
        }

        // Shows that the gathering found real buttons; an empty list would pass the loops below.
        Assert.Contains(shown, e => e.SceneObject.Name == "Visit Score");
        foreach (UiElement e in shown)
        {
            Assert.False(Overlap(e.ScreenRect, panel), $"'{e.SceneObject.Name}' lies under the settings panel");
            foreach (UiElement other in shown)
            {
                // A control overlaps itself, so the same reference is let through before the
                // rectangles are compared.
                Assert.True(ReferenceEquals(e, other) || !Overlap(e.ScreenRect, other.ScreenRect), $"'{e.SceneObject.Name}' covers '{other.SceneObject.Name}'");
            }
        }
    }
}
