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

    protected override void OnEnable()
    {
        HandleChangeCarWheels();
        CustomizationState.OnChangeCarWheels += HandleChangeCarWheels;
    }

    protected override void OnDisable() => CustomizationState.OnChangeCarWheels -= HandleChangeCarWheels;

    public void HandleChangeCarWheels()
    {
        _instanceMaterials = new List<Material>();
        foreach (Transform node in _wheelModelsList)
        {
            if (node is null || !node.SceneObject.IsAlive())
            {
                continue;
            }

            _renderers.Clear();
            node.SceneObject.GetComponentsInChildren(_renderers);
            foreach (MeshRenderer r in _renderers)
            {
                if (!r.Enabled)
                {
                    continue;
                }

                string name = r.SceneObject.Name;
                if (name.Contains("tire", StringComparison.Ordinal))
                {
                    continue;
                }

                bool glow = name.Contains("glow", StringComparison.Ordinal);
                foreach (Material? m in r.Materials)
                {
                    if (m is null)
                    {
                        continue;
                    }

                    if (glow)
                    {
                        _instanceMaterials.Add(m);
                        if (m.Name.Contains("FX_light", StringComparison.Ordinal))
                        {
                            ColorRGBA c = m.GetColor("_Color");
                            _glowColor_R = Settings.GetFloat("glow_redColor", c.R);
                            _glowColor_G = Settings.GetFloat("glow_greenColor", c.G);
                            _glowColor_B = Settings.GetFloat("glow_blueColor", c.B);
                            _glowAlphaSlider = Settings.GetFloat("glow_alpha", c.A);
                        }

                        ApplyGlow();
                    }
                    else if (!m.Name.Contains("rubber", StringComparison.Ordinal))
                    {
                        _instanceMaterials.Add(m);
                        _smoothness = _reflSmoothness = m.GetFloat("_Glossiness");
                        ColorRGBA c = m.Color;
                        _wheelsColor_R = Settings.GetFloat("wheels_redColor", c.R);
                        _wheelsColor_G = Settings.GetFloat("wheels_greenColor", c.G);
                        _wheelsColor_B = Settings.GetFloat("wheels_blueColor", c.B);
                        _smoothnessSlider = Settings.GetFloat("wheels_smoothness", _smoothness);
                        _wheelsSpecular_R = Settings.GetFloat("specular_redColor", c.R);
                        _wheelsSpecular_G = Settings.GetFloat("specular_greenColor", c.G);
                        _wheelsSpecular_B = Settings.GetFloat("specular_blueColor", c.B);
                        _reflSmoothnessSlider = Settings.GetFloat("reflection_smoothness", _reflSmoothness);
                        ApplyColor();
                        ApplySpecular();
                    }
                }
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
            if (m.Name.Contains("FX_light", StringComparison.Ordinal))
            {
                m.SetColor("_Color", new ColorRGBA(_glowColor_R, _glowColor_G, _glowColor_B, _glowAlphaSlider));
            }
        }
    }
}
