/*
 * Copies the stored wheel finish onto the materials of one car's wheels. Enabling the component
 * runs HandleChangeCarWheels, which collects the materials, reads each value from the settings
 * with the material's own value as fallback, and passes it through the public fields to the Apply
 * methods. Those methods write to the whole of _instanceMaterials, which grows during the loop, so
 * a later material's values also reach the ones collected before it.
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

    public List<Material> _instanceMaterials { get; private set; } = new();

    public float _wheelsColor_R, _wheelsColor_G, _wheelsColor_B;
    public float _wheelsSpecular_R, _wheelsSpecular_G, _wheelsSpecular_B;
    public float _glowColor_R, _glowColor_G, _glowColor_B;
    public float _smoothnessSlider, _reflSmoothnessSlider, _glowAlphaSlider;
    public float _smoothness, _reflSmoothness;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<(Material Material, WheelParts.Role Role)> _collected = new();

    protected override void OnEnable()
    {
        // Refreshes before subscribing, because changes announced while the component was disabled
        // did not reach it.
        HandleChangeCarWheels();
        CustomizationState.OnChangeCarWheels += HandleChangeCarWheels;
    }

    /// <summary>
    /// Pairs with OnEnable; without it the event would go on calling a disabled preview, and
    /// enabling again would subscribe it twice.
    /// </summary>
    protected override void OnDisable() => CustomizationState.OnChangeCarWheels -= HandleChangeCarWheels;

    public void HandleChangeCarWheels()
    {
        // Starts a new list instead of clearing the old one, so a caller still holding the earlier
        // list does not see it change.
        _instanceMaterials = new List<Material>();
        WheelParts.Collect(_wheelModelsList, _renderers, _collected);
        foreach ((Material m, WheelParts.Role role) in _collected)
        {
            _instanceMaterials.Add(m);
            if (role == WheelParts.Role.GlowRing)
            {
                if (WheelParts.TakesGlowColor(m))
                {
                    ColorRGBA c = m.GetColor("_Color");
                    // Each channel falls back separately: with only a red of 0.2 stored, the ring
                    // gets red 0.2 and keeps its own green, blue and alpha.
                    _glowColor_R = Settings.GetFloat(WheelsCustomizations.GlowRed, c.R);
                    _glowColor_G = Settings.GetFloat(WheelsCustomizations.GlowGreen, c.G);
                    _glowColor_B = Settings.GetFloat(WheelsCustomizations.GlowBlue, c.B);
                    _glowAlphaSlider = Settings.GetFloat(WheelsCustomizations.GlowAlpha, c.A);
                }

                ApplyGlow();
            }
            else
            {
                _smoothness = _reflSmoothness = m.GetFloat("_Glossiness");
                ColorRGBA c = m.Color;
                _wheelsColor_R = Settings.GetFloat(WheelsCustomizations.WheelsRed, c.R);
                _wheelsColor_G = Settings.GetFloat(WheelsCustomizations.WheelsGreen, c.G);
                _wheelsColor_B = Settings.GetFloat(WheelsCustomizations.WheelsBlue, c.B);
                _smoothnessSlider = Settings.GetFloat(WheelsCustomizations.WheelsSmoothness, _smoothness);
                _wheelsSpecular_R = Settings.GetFloat(WheelsCustomizations.SpecularRed, c.R);
                _wheelsSpecular_G = Settings.GetFloat(WheelsCustomizations.SpecularGreen, c.G);
                _wheelsSpecular_B = Settings.GetFloat(WheelsCustomizations.SpecularBlue, c.B);
                _reflSmoothnessSlider = Settings.GetFloat(WheelsCustomizations.ReflectionSmoothness, _reflSmoothness);
                ApplyColor();
                // Must follow ApplyColor: both write _Glossiness and _ReflectionGlossiness, so the
                // reflection smoothness is the value that stays.
                ApplySpecular();
            }
        }
    }

    private void ApplyColor()
    {
        foreach (Material m in _instanceMaterials)
        {
            m.SetColor("_OverlayColor", new ColorRGBA(_wheelsColor_R, _wheelsColor_G, _wheelsColor_B, 1f));
            m.SetFloat("_Glossiness", _smoothnessSlider);
            m.SetFloat("_ReflectionGlossiness", _smoothnessSlider);
        }
    }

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
            // Checked again per material, since the list also holds rims and rings that take no
            // glow colour.
            if (WheelParts.TakesGlowColor(m))
            {
                m.SetColor("_Color", new ColorRGBA(_glowColor_R, _glowColor_G, _glowColor_B, _glowAlphaSlider));
            }
        }
    }
}
