/*
 * Guards the rule that a wheel finish is stored when the player changes it, not when a map starts
 * or the wheels menu is looked at. The test walks through those steps in one rig, checking after
 * each which setting keys exist.
 */
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Skidline.Game.Customization;

namespace Skidline.Content.Tests.Hud;

public sealed class WheelFinishStoreTests
{
    private static readonly string[] Keys =
    [
        WheelsCustomizations.WheelsRed, WheelsCustomizations.WheelsGreen, WheelsCustomizations.WheelsBlue, WheelsCustomizations.WheelsSmoothness,
        WheelsCustomizations.SpecularRed, WheelsCustomizations.SpecularGreen, WheelsCustomizations.SpecularBlue, WheelsCustomizations.ReflectionSmoothness,
        WheelsCustomizations.GlowRed, WheelsCustomizations.GlowGreen, WheelsCustomizations.GlowBlue, WheelsCustomizations.GlowAlpha,
    ];

    [Fact]
    public void A_first_map_start_and_a_look_at_the_wheels_menu_store_no_finish_and_a_slider_move_stores_its_own_key()
    {
        using var rig = new MapRig();
        // Existence is tested rather than value, since a default written to the store would look
        // harmless when read back.
        Assert.All(Keys, k => Assert.False(rig.Runtime.Settings.HasKey(k), k));

        rig.Tap(Key.K);
        rig.Press("Wheels Button");
        rig.Tap(Key.K);
        Assert.All(Keys, k => Assert.False(rig.Runtime.Settings.HasKey(k), k));

        // The player drags the glow alpha slider: that key alone is stored.
        rig.Tap(Key.K);
        rig.Press("Wheels Button");
        Slider glow = rig.Runtime.FindObjectOfType<GameManager>()!.Glow_Alpha!;
        // Picks a target at least 0.25 from the current value, so the move is a real change: 0.6
        // goes to 0.25, and 0.5 goes to 0.75.
        float to = glow.Value > 0.5f ? 0.25f : 0.75f;
        glow.Value = to;
        rig.World.Frames(1);
        rig.Tap(Key.K);
        Assert.Equal(to, rig.Runtime.Settings.GetFloat(WheelsCustomizations.GlowAlpha), 3);
        Assert.All(Keys.Where(k => k != WheelsCustomizations.GlowAlpha), k => Assert.False(rig.Runtime.Settings.HasKey(k), k));
    }
}
