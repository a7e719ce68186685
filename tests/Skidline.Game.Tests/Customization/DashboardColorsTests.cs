/*
 * Checks that DashboardColors tints its images from three sliders, keeps their alpha and stores
 * slider moves, and that it disables itself when it has no images.
 */
using Skidline.Engine.Core;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Customization;

public class DashboardColorsTests
{
    [Fact]
    public void The_tint_is_orange_without_stored_values_keeps_each_images_alpha_and_stores_a_slider_move()
    {
        using var world = new TestWorld();
        Image hud = world.Create("Needle").AddComponent<Image>();
        // An alpha of 0.4 differs from the usual 1, so a tint that overwrote alpha would show.
        hud.Color = new ColorRGBA(1f, 1f, 1f, 0.4f);
        Slider S(string n) => world.Create(n).AddComponent<Slider>();
        var tint = new DashboardColors { huds = [hud], hudColor_R = S("r"), hudColor_G = S("g"), hudColor_B = S("b") };
        world.Create("Dashboard").AddComponent(tint);
        // Lets the component start and apply its default tint before the colour is read.
        world.Frames(2);
        Assert.Equal(new ColorRGBA(1f, 0.5f, 0f, 0.4f), hud.Color);

        tint.hudColor_B!.Value = 0.75f;
        Assert.Equal(0.75f, hud.Color.B, 5);
        Assert.Equal(0.4f, hud.Color.A, 5);
        // The fallback of -1 can't equal the expected 0.75, so a key that was never written fails
        // the check.
        Assert.Equal(0.75f, world.Runtime.Settings.GetFloat(DashboardColors.BluePref, -1f), 5);
    }

    [Fact]
    public void Without_images_it_switches_itself_off()
    {
        using var world = new TestWorld();
        var tint = new DashboardColors { huds = [] };
        world.Create("Dashboard").AddComponent(tint);
        Assert.False(tint.Enabled);
    }
}
