using Skidline.Engine.Core;
using Skidline.Engine.Settings;
using Skidline.Engine.UI;

namespace Skidline.Game.Customization;

/// <summary>Sliders that each show and store one float setting; the listeners they get come off again together.</summary>
internal sealed class StoredSliders
{
    private readonly List<(Slider Slider, Action<float> Listener)> _bound = new();
    private bool _showing;

    /// <summary>A damaged store never reaches the slider as a non-number or out of its range.</summary>
    public static void Load(SettingsStore settings, Slider? slider, string key, float fallback)
    {
        if (!slider.IsAlive())
        {
            return;
        }

        slider.Value = StoredPaint.Read(settings, key, fallback, slider.MinValue, slider.MaxValue);
    }

    /// <summary>
    /// Puts the stored value (or <paramref name="fallback"/>) on a slider bound here without storing it
    /// back: only the player's own moves are stored, or a template's look would become every car's.
    /// </summary>
    public void Show(SettingsStore settings, Slider? slider, string key, float fallback)
    {
        _showing = true;
        try
        {
            Load(settings, slider, key, fallback);
        }
        finally
        {
            _showing = false;
        }
    }

    public static float Value(Slider? s) => s.IsAlive() ? s.Value : 0f;

    /// <summary>Each move of the slider runs <paramref name="update"/> and stores the new value under <paramref name="key"/>.</summary>
    public void Bind(SettingsStore settings, Slider? slider, string key, Action update)
    {
        if (!slider.IsAlive())
        {
            return;
        }

        Action<float> listener = v =>
        {
            update();
            if (!_showing)
            {
                settings.SetFloat(key, v);
            }
        };
        slider.OnValueChanged.AddListener(listener);
        _bound.Add((slider, listener));
    }

    public void Unbind()
    {
        foreach ((Slider s, Action<float> l) in _bound)
        {
            s.OnValueChanged.RemoveListener(l);
        }

        _bound.Clear();
    }
}
