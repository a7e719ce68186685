/*
 * Checks the materials that the showroom and the map build from stored paint and wheel values. One
 * test stores damaged numbers before any scene opens, then inspects the first car's body and rims
 * in the showroom and its body again in a map, with the same settings throughout. The other stores
 * nothing and checks that the rims fall back to their own colour. AssertInRange holds the limits
 * used for both scenes.
 */
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>The showroom reads stored paint and wheel finish through the same guard as the map.</summary>
public class ShowroomJourneyTests
{
    /// <summary>
    /// Two values that are not finite and two finite ones outside 0 to 1, one on each side, so a
    /// guard for only one kind of damage fails.
    /// </summary>
    public static TheoryData<float> Damaged => new() { float.NaN, float.PositiveInfinity, 7f, -3f };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_paint_or_finish_shows_as_a_colour_in_range_in_the_showroom_and_the_map(float bad)
    {
        using var p = new Player();
        string car = GameProperties.PlayerCars[0];
        // Keys are stored per car name, so they must belong to car 0, the one whose materials are
        // read below.
        foreach (string key in new[] { "redColor_" + car, "greenColor_" + car, "_metallic_" + car, "redSpecular_" + car, "_fresnelPower_" + car })
        {
            p.Settings.SetFloat(key, bad);
        }

        p.Settings.SetFloat(WheelsCustomizations.WheelsRed, bad);
        p.Settings.SetFloat(WheelsCustomizations.GlowAlpha, bad);
        p.Open(ShowroomScene.Name);
        p.Frames(3);

        Skidline.Engine.Core.SceneObject shown = p.World.Runtime.FindObjectOfType<ShowroomMenu>()!.playerCars[0]!;
        Assert.True(shown.ActiveInHierarchy);
        AssertInRange(shown.GetComponent<CarsBodyColor_Showroom>()!._carBodyMat!);
        Wheels_Showroom wheels = shown.GetComponent<Wheels_Showroom>()!;
        // Assert.All passes on an empty list, so without this line a showroom that collected no
        // rims would pass.
        Assert.NotEmpty(wheels._instanceMaterials);
        Assert.All(wheels._instanceMaterials, AssertInRange);

        p.OpenMap(1);
        AssertInRange(p.Car.GetComponent<CarsBodyColor_Game>()!._carBodyMat!);
    }

    // The rims take the wheel finish now, and nothing but the rims may be collected for it: the brake
    // caliper's red once became every rim's finish in the showroom.
    [Fact]
    public void With_no_stored_finish_the_showroom_cars_rims_keep_their_own_colour()
    {
        using var p = new Player();
        p.Open(ShowroomScene.Name);
        p.Frames(3);
        Skidline.Engine.Core.SceneObject shown = p.World.Runtime.FindObjectOfType<ShowroomMenu>()!.playerCars[0]!;
        Wheels_Showroom wheels = shown.GetComponent<Wheels_Showroom>()!;
        Assert.NotEmpty(wheels._instanceMaterials);
        Assert.All(wheels._instanceMaterials, m => Assert.Equal(ShaderNames.WheelRim, m.ShaderName));
        Assert.All(wheels._instanceMaterials, m => Assert.Equal(m.Color, m.GetColor("_OverlayColor")));
    }

    /// <summary>
    /// Properties the shader lacks are skipped, so one check serves body paint and rims alike. NaN
    /// fails as well: .NET orders it below every number, so InRange finds it under 0.
    /// </summary>
    private static void AssertInRange(Material m)
    {
        foreach (string colour in new[] { "_Color", "_OverlayColor", "_ReflectionSpecular", "_FresnelColor" })
        {
            if (m.HasProperty(colour))
            {
                ColorRGBA c = m.GetColor(colour);
                Assert.All(new[] { c.R, c.G, c.B, c.A }, v => Assert.InRange(v, 0f, 1f));
            }
        }

        foreach (string value in new[] { "_Metallic", "_Glossiness", "_ReflectionGlossiness" })
        {
            if (m.HasProperty(value))
            {
                Assert.InRange(m.GetFloat(value), 0f, 1f);
            }
        }

        // Fresnel power has its own upper limit instead of 1, shared with the game's body colour
        // code.
        if (m.HasProperty("_FresnelPower"))
        {
            Assert.InRange(m.GetFloat("_FresnelPower"), 0f, CarsBodyColor_Game.MaxFresnelPower);
        }
    }
}
