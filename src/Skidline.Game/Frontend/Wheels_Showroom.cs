/*
 * Puts the stored wheel settings onto the materials of one car's wheels, with the material's own
 * values as fallbacks. Enabling runs a full pass and then subscribes to the wheel-change event,
 * which runs the pass again until the component is disabled. A pass collects the materials with
 * their roles, loads values for each into shared fields, and has the Apply methods write those
 * fields to the materials gathered so far, so the fields must be loaded before an Apply method
 * runs.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;

namespace Skidline.Game.Frontend;

/// <summary>
/// A showroom car's wheel preview: applies the stored wheel finish (shared by every car) to its rims and
/// glow rings, again whenever any car's wheels change. It only reads.
/// </summary>
public sealed class Wheels_Showroom : Component
{
    public List<Transform> _wheelModelsList { get; } = new();

    /// <summary>
    /// Replaced by a new list on each pass, so a reference taken earlier keeps the older materials.
    /// Start tries again when it is empty.
    /// </summary>
    public List<Material> _instanceMaterials { get; private set; } = new();

    /// <summary>
    /// Working values, not inputs: a pass overwrites them from the settings and the materials, and
    /// they end up holding what the last material handled gave.
    /// </summary>
    public float _wheelsColor_R, _wheelsColor_G, _wheelsColor_B;
    public float _wheelsSpecular_R, _wheelsSpecular_G, _wheelsSpecular_B;
    public float _glowColor_R, _glowColor_G, _glowColor_B;
    public float _smoothnessSlider, _reflSmoothnessSlider, _glowAlphaSlider;
    public float _smoothness, _reflSmoothness;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<(Material Material, WheelParts.Role Role)> _collected = new();

    protected override void OnEnable()
    {
        // Changes raised while the car was disabled were not heard, so the stored finish is
        // applied here without waiting for the event.
        HandleChangeCarWheels();
        CustomizationState.OnChangeCarWheels += HandleChangeCarWheels;
    }

    // The car shown as the scene opens is activated before its wheels count as active, so its first look finds no parts.
    protected override void Start()
    {
        if (_instanceMaterials.Count == 0)
        {
            HandleChangeCarWheels();
        }
    }

    /// <summary>
    /// Without this the event would keep a reference to the disabled car and go on repainting it.
    /// </summary>
    protected override void OnDisable() => CustomizationState.OnChangeCarWheels -= HandleChangeCarWheels;

    public void HandleChangeCarWheels()
    {
        _instanceMaterials = new List<Material>();
        WheelParts.Collect(_wheelModelsList, _renderers, _collected);
        foreach ((Material m, WheelParts.Role role) in _collected)
        {
            // Added before any Apply call, because those walk this list and would otherwise miss
            // the current material.
            _instanceMaterials.Add(m);
            if (role == WheelParts.Role.GlowRing)
            {
                if (WheelParts.TakesGlowColor(m))
                {
                    ColorRGBA c = m.GetColor("_Color");
                    _glowColor_R = Stored(WheelsCustomizations.GlowRed, c.R);
                    _glowColor_G = Stored(WheelsCustomizations.GlowGreen, c.G);
                    _glowColor_B = Stored(WheelsCustomizations.GlowBlue, c.B);
                    _glowAlphaSlider = Stored(WheelsCustomizations.GlowAlpha, c.A);
                }

                ApplyGlow();
            }
            else
            {
                _smoothness = _reflSmoothness = m.GetFloat("_Glossiness");
                ColorRGBA c = m.Color;
                _wheelsColor_R = Stored(WheelsCustomizations.WheelsRed, c.R);
                _wheelsColor_G = Stored(WheelsCustomizations.WheelsGreen, c.G);
                _wheelsColor_B = Stored(WheelsCustomizations.WheelsBlue, c.B);
                _smoothnessSlider = Stored(WheelsCustomizations.WheelsSmoothness, _smoothness);
                // The specular colour falls back to the material's main colour, just as the wheel
                // colour does.
                _wheelsSpecular_R = Stored(WheelsCustomizations.SpecularRed, c.R);
                _wheelsSpecular_G = Stored(WheelsCustomizations.SpecularGreen, c.G);
                _wheelsSpecular_B = Stored(WheelsCustomizations.SpecularBlue, c.B);
                _reflSmoothnessSlider = Stored(WheelsCustomizations.ReflectionSmoothness, _reflSmoothness);
                // Earlier materials are written again too, so the latest values win: with nothing
                // stored, rims of gloss 0.4 and then 0.7 both end at 0.7.
                ApplyColor();
                ApplySpecular();
            }
        }
    }

    private float Stored(string key, float fallback) => StoredPaint.Read(Settings, key, fallback);

    private void ApplyColor()
    {
        foreach (Material m in _instanceMaterials)
        {
            m.SetColor("_OverlayColor", new ColorRGBA(_wheelsColor_R, _wheelsColor_G, _wheelsColor_B, 1f));
            m.SetFloat("_Glossiness", _smoothnessSlider);
            m.SetFloat("_ReflectionGlossiness", _smoothnessSlider);
        }
    }

    /// <summary>
    /// Writes the same two gloss floats as ApplyColor and is called after it, so the reflection
    /// smoothness is the value that stays.
    /// </summary>
    private void ApplySpecular()
    {
        foreach (Material m in _instanceMaterials)
        {
            m.SetColor("_ReflectionSpecular", new ColorRGBA(_wheelsSpecular_R, _wheelsSpecular_G, _wheelsSpecular_B, 1f));
            m.SetFloat("_Glossiness", _reflSmoothnessSlider);
            m.SetFloat("_ReflectionGlossiness", _reflSmoothnessSlider);
        }
    }

    private void ApplyGlow()
    {
        foreach (Material m in _instanceMaterials)
        {
            // The list can hold rims as well as glow rings, and the glow colour must reach only
            // materials that take it.
            if (WheelParts.TakesGlowColor(m))
            {
                m.SetColor("_Color", new ColorRGBA(_glowColor_R, _glowColor_G, _glowColor_B, _glowAlphaSlider));
            }
        }
    }
}
