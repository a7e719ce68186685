/*
 * Recolours the HUD images from three sliders whose values persist in settings. Awake loads the
 * stored values before hooking the listeners, then a call to UpdateColor repeated each second
 * copies the slider values into hudColor and onto the images. A slider change takes the same route
 * at once and then stores the channel that moved. The sliders count only as a set of three; with
 * fewer, hudColor is applied as it stands.
 */
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Game.Customization;

/// <summary>Tints the driving HUD with three stored sliders; without sliders the tint stays orange.</summary>
public sealed class DashboardColors : Component
{
    public const string RedPref = "hudColor_R_slider_Pref", GreenPref = "hudColor_G_slider_Pref", BluePref = "hudColor_B_slider_Pref";

    public static readonly ColorRGBA DefaultColor = new(1f, 0.5f, 0f, 1f);

    public Image[]? huds;
    public ColorRGBA hudColor = DefaultColor;
    public Slider? hudColor_R, hudColor_G, hudColor_B;

    private Action<float>? _onR, _onG, _onB;

    protected override void Awake()
    {
        if (huds is null || huds.Length == 0)
        {
            Enabled = false;
            return;
        }

        if (hudColor_R is not null && hudColor_G is not null && hudColor_B is not null)
        {
            hudColor = DefaultColor;
            hudColor_R.Value = Stored(RedPref, 1f);
            hudColor_G.Value = Stored(GreenPref, 0.5f);
            hudColor_B.Value = Stored(BluePref, 0f);
            _onR = v => ValueChange(RedPref, v);
            _onG = v => ValueChange(GreenPref, v);
            _onB = v => ValueChange(BluePref, v);
            hudColor_R.OnValueChanged.AddListener(_onR);
            hudColor_G.OnValueChanged.AddListener(_onG);
            hudColor_B.OnValueChanged.AddListener(_onB);
        }

        InvokeRepeating(nameof(UpdateColor), 0f, 1f);
    }

    protected override void OnDestroy()
    {
        // The three delegates are assigned together, so testing the red one covers them all.
        // Removal needs the same instances that were added, which is why they are kept in fields.
        if (_onR is not null)
        {
            hudColor_R?.OnValueChanged.RemoveListener(_onR);
            hudColor_G?.OnValueChanged.RemoveListener(_onG!);
            hudColor_B?.OnValueChanged.RemoveListener(_onB!);
        }
    }

    public void UpdateColor()
    {
        if (hudColor_R is not null && hudColor_G is not null && hudColor_B is not null)
        {
            hudColor = new ColorRGBA(hudColor_R.Value, hudColor_G.Value, hudColor_B.Value, 1f);
        }

        if (huds is null)
        {
            return;
        }

        foreach (Image? image in huds)
        {
            if (image.IsAlive())
            {
                // Alpha stays the image's own: with the default tint, an image at alpha 0.4
                // becomes (1, 0.5, 0, 0.4).
                image.Color = new ColorRGBA(hudColor.R, hudColor.G, hudColor.B, image.Color.A);
            }
        }
    }

    private void ValueChange(string key, float value)
    {
        UpdateColor();
        Settings.SetFloat(key, value);
    }

    private float Stored(string key, float fallback)
    {
        float v = Settings.GetFloat(key, fallback);
        // A stored NaN or infinity gives the channel's default.
        return float.IsFinite(v) ? v : fallback;
    }
}
