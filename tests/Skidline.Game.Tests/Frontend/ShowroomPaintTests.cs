/*
 * Checks how the showroom components paint cars and wheels, reading the result from renderer
 * materials, scrollbars and the settings store. The tests build the car inactive, put any stored
 * values in place, and then activate it, because activation is when CarsBodyColor_Showroom and
 * Wheels_Showroom read the store. Car sets up a painted body with three colour bars, while Draw
 * gives an object a renderer with named materials. The objects and settings live in one TestWorld,
 * which is disposed after the test.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Frontend;

public sealed class ShowroomPaintTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnUnpaintedCarShowsItsOwnColourAndTheBarsShowIt()
    {
        (SceneObject car, Material paint, Scrollbar[] bars) = Car("00 Car 43", new ColorRGBA(0.2f, 0.4f, 0.6f));
        car.SetActive(true);
        // No setting exists for this car, so the bars take their positions from the body
        // material's own colour.
        Assert.Equal([0.2f, 0.4f, 0.6f], bars.Select(b => b.Value));
        Assert.Equal(new ColorRGBA(0.2f, 0.4f, 0.6f, 1f), car.GetComponentInChildren<Renderer>()!.Material!.Color);
        Assert.Equal(new ColorRGBA(0.2f, 0.4f, 0.6f), paint.Color);
    }

    [Fact]
    public void StoredPaintIsAppliedTheRedBarRecoloursWithinASixthOfASecondAndPuttingTheCarAwayStoresIt()
    {
        // Each key is a prefix plus the car object's name, so the suffix must match the name given
        // to Car below exactly.
        _world.Runtime.Settings.SetFloat("redColor_12 Car 57", 0.9f);
        _world.Runtime.Settings.SetFloat("_metallic_12 Car 57", 0.25f);
        _world.Runtime.Settings.SetFloat("blueFresnel_12 Car 57", 0.5f);
        (SceneObject car, _, Scrollbar[] bars) = Car("12 Car 57", new ColorRGBA(0.1f, 0.1f, 0.1f));
        car.SetActive(true);
        Material m = car.GetComponentInChildren<Renderer>()!.Material!;
        Assert.Equal(0.9f, bars[0].Value);
        Assert.Equal(0.25f, m.GetFloat("_Metallic"));
        Assert.Equal(0.5f, m.GetColor("_FresnelColor").B);

        bars[0].Value = 0.3f;
        // Runs 0.07 simulated seconds, well under a sixth of a second (about 0.167), so the
        // recolour has to arrive early in that window.
        _world.Host.RunFor(0.07);
        Assert.Equal(0.3f, m.Color.R, 4);

        // Nothing has been stored for green yet. Deactivating the car writes it, and since the
        // green bar was not moved, the stored value is the body's 0.1.
        Assert.False(_world.Runtime.Settings.HasKey("greenColor_12 Car 57"));
        car.SetActive(false);
        Assert.Equal(0.3f, _world.Runtime.Settings.GetFloat("redColor_12 Car 57"), 4);
        Assert.Equal(0.1f, _world.Runtime.Settings.GetFloat("greenColor_12 Car 57"), 4);
        Assert.False(_world.Runtime.Settings.HasKey("redColor_01 Car 22"));
    }

    [Fact]
    public void TheWheelPreviewPaintsRimsAndFxLightGlowButNeverTyresOrRubber()
    {
        _world.Runtime.Settings.SetFloat("wheels_redColor", 0.7f);
        _world.Runtime.Settings.SetFloat("reflection_smoothness", 0.33f);
        _world.Runtime.Settings.SetFloat("glow_greenColor", 0.9f);
        SceneObject node = _world.Create("Wheel_front_L");
        // Draw returns the last material, so this is "Rim" in slot two, with "rubber" in slot one
        // of the same renderer.
        Material rim = Draw(node, "Rim", "rubber", "Rim");
        Material tire = Draw(_world.Create("tire", node.Transform), "Tyre");
        Material glow = Draw(_world.Create("glow ring", node.Transform), "FX_light Glow");
        Material plainGlow = Draw(_world.Create("glow plain", node.Transform), "Glow");
        SceneObject car = _world.Create("Car");
        // The car stays inactive until the wheel list is filled, so that activation finds the
        // wheel node in it.
        car.SetActive(false);
        Wheels_Showroom w = car.AddComponent<Wheels_Showroom>();
        w._wheelModelsList.Add(node.Transform);
        car.SetActive(true);

        Assert.Equal(0.7f, rim.GetColor("_OverlayColor").R);
        Assert.Equal(0.33f, rim.GetFloat("_Glossiness"));
        Assert.Equal(0.33f, rim.GetFloat("_ReflectionGlossiness"));
        Assert.NotEqual(0.7f, tire.GetColor("_OverlayColor").R);
        Assert.DoesNotContain(tire, w._instanceMaterials);
        Assert.Equal(0.9f, glow.GetColor("_Color").G);
        // Set up like the other glow ring except for its names: without "FX_light" in the material
        // name, the stored glow colour is not applied.
        Assert.NotEqual(0.9f, plainGlow.GetColor("_Color").G);
        Assert.Equal(4, w._instanceMaterials.Count);
        Assert.DoesNotContain(w._instanceMaterials, m => m.Name.Contains("rubber", StringComparison.Ordinal));

        // A wheel change collects again with what is stored then.
        _world.Runtime.Settings.SetFloat("wheels_redColor", 0.1f);
        w.HandleChangeCarWheels();
        Assert.Equal(0.1f, rim.GetColor("_OverlayColor").R);
        // Still 4 rather than 8: a new collection replaces the list instead of adding to it.
        Assert.Equal(4, w._instanceMaterials.Count);
    }

    private (SceneObject Car, Material Paint, Scrollbar[] Bars) Car(string name, ColorRGBA colour)
    {
        Scrollbar[] bars = [_world.Create("R").AddComponent<Scrollbar>(), _world.Create("G").AddComponent<Scrollbar>(), _world.Create("B").AddComponent<Scrollbar>()];
        SceneObject car = _world.Create(name);
        car.SetActive(false);
        SceneObject body = _world.Create("Body", car.Transform);
        var paint = new Material(ShaderNames.CarPaint, "Car Paint") { Color = colour };
        // Blue starts at 1 here, so the 0.5 expected in the stored paint test can only come from
        // the stored blueFresnel value.
        paint.SetColor("_FresnelColor", new ColorRGBA(1, 1, 1, 0.3f));
        body.AddComponent<MeshRenderer>().SharedMaterial = paint;
        car.AddComponent(new CarsBodyColor_Showroom { _gameCarBody = body, redUIScrollbar = bars[0], greenUIScrollbar = bars[1], blueUIScrollbar = bars[2] });
        return (car, paint, bars);
    }

    private static Material Draw(SceneObject o, params string[] materials)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials.Select(n => new Material(ShaderNames.WheelRim, n) { Color = new ColorRGBA(0.5f, 0.5f, 0.5f) }).ToArray();
        // Needs at least one name, since the last entry is read back through the renderer.
        return r.Materials[^1]!;
    }
}
