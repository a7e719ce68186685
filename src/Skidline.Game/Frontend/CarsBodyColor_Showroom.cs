/*
 * Keeps one material and three colour bars in step, with the bars as the working copy of the
 * colour. OnEnable reads the saved values, pushes them into the bars and the material, and starts
 * a repeating OptimizedUpdate that copies the bars back onto the material. Only red, green and
 * blue are written to the settings here; metallic, gloss, specular and fresnel values are just
 * read and applied. The settings keys end in the object's name, so renaming a car parts it from
 * its saved paint.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;

namespace Skidline.Game.Frontend;

/// <summary>
/// A showroom car's paint preview: applies the paint stored for the car's name, then follows the three
/// colour bars every 0.06 s, and stores the body colour when it changes and when the car is put away.
/// </summary>
public sealed class CarsBodyColor_Showroom : Component
{
    public Scrollbar? redUIScrollbar { get; set; }

    public Scrollbar? greenUIScrollbar { get; set; }

    public Scrollbar? blueUIScrollbar { get; set; }

    public SceneObject? _gameCarBody { get; set; }

    public Material? _carBodyMat;

    public string _carName = string.Empty;

    /// <summary>
    /// These six hold the material's values as read before the stored ones are applied, and act as
    /// fallbacks.
    /// </summary>
    public ColorRGBA _reflectionSpecular;
    public ColorRGBA _fresnelColor;
    public float _metallic;
    public float _smoothness;
    public float _reflGloss;
    public float _fresnelPower;

    // The colour last shown (alpha 0 until the first update) and the car's three keys, made once.
    private ColorRGBA _shown;
    private string[]? _keys;

    protected override void OnEnable()
    {
        _carBodyMat = _gameCarBody?.GetComponent<Renderer>()?.Material;
        _carName = SceneObject.Name;
        // Without a material the repeating update is not started, and OnDisable stores nothing.
        if (_carBodyMat is null)
        {
            return;
        }

        Material m = _carBodyMat;
        _metallic = m.GetFloat("_Metallic");
        _smoothness = m.GetFloat("_Glossiness");
        _reflectionSpecular = m.GetColor("_ReflectionSpecular");
        _reflGloss = m.GetFloat("_ReflectionGlossiness");
        _fresnelColor = m.GetColor("_FresnelColor");
        _fresnelPower = m.GetFloat("_FresnelPower");

        ColorRGBA c = m.Color;
        float r = Stored("redColor_", c.R), g = Stored("greenColor_", c.G), b = Stored("blueColor_", c.B);
        // The bars must be set before the repeat starts, because its first run overwrites the body
        // colour with whatever they show.
        SetBar(redUIScrollbar, r);
        SetBar(greenUIScrollbar, g);
        SetBar(blueUIScrollbar, b);

        m.Color = new ColorRGBA(r, g, b, 1f);
        m.SetFloat("_Metallic", Stored("_metallic_", _metallic));
        m.SetFloat("_Glossiness", Stored("_smoothness_", _smoothness));
        m.SetColor("_ReflectionSpecular", new ColorRGBA(Stored("redSpecular_", _reflectionSpecular.R), Stored("greenSpecular_", _reflectionSpecular.G), Stored("blueSpecular_", _reflectionSpecular.B), 1f));
        m.SetFloat("_ReflectionGlossiness", Stored("_reflGloss_", _reflGloss));
        m.SetColor("_FresnelColor", new ColorRGBA(Stored("redFresnel_", _fresnelColor.R), Stored("greenFresnel_", _fresnelColor.G), Stored("blueFresnel_", _fresnelColor.B), 1f));
        m.SetFloat("_FresnelPower", Stored("_fresnelPower_", _fresnelPower, CarsBodyColor_Game.MaxFresnelPower));
        InvokeRepeating(nameof(OptimizedUpdate), 0f, 0.06f);
    }

    public void OptimizedUpdate()
    {
        if (_carBodyMat is null)
        {
            return;
        }

        ColorRGBA c = new(Value(redUIScrollbar), Value(greenUIScrollbar), Value(blueUIScrollbar), 1f);
        _carBodyMat.Color = c;

        // Stored as it changes as well: a window closed in the showroom ends the scene without putting the car away.
        if (c != _shown)
        {
            // Alpha 0 marks the first run after enabling, which only records the colour. If red
            // then moves from 0.5 to 0.6, the colours differ, alpha is 1, and the new one is
            // stored.
            if (_shown.A > 0f)
            {
                StoreColor();
            }

            _shown = c;
        }
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(OptimizedUpdate));
        if (_carBodyMat is not null)
        {
            StoreColor();
        }

        // Back to alpha 0, so the next enabling starts with an unstored first run again.
        _shown = default;
    }

    private void StoreColor()
    {
        // Built at the first store and then reused, so the object's name must be final by then.
        _keys ??= ["redColor_" + _carName, "greenColor_" + _carName, "blueColor_" + _carName];
        Settings.SetFloat(_keys[0], Value(redUIScrollbar));
        Settings.SetFloat(_keys[1], Value(greenUIScrollbar));
        Settings.SetFloat(_keys[2], Value(blueUIScrollbar));
    }

    private float Stored(string prefix, float fallback, float max = 1f) => StoredPaint.Read(Settings, prefix + _carName, fallback, 0f, max);

    /// <summary>
    /// A missing or destroyed bar counts as 0 in both the shown and the stored colour.
    /// </summary>
    private static float Value(Scrollbar? bar) => bar.IsAlive() ? bar.Value : 0f;

    private static void SetBar(Scrollbar? bar, float value)
    {
        if (bar.IsAlive())
        {
            bar.Value = value;
        }
    }
}
