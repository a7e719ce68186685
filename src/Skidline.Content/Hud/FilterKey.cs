using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Torvane.EditorTools;

namespace Skidline.Content.Hud;

/// <summary>Until the game menu's filter carousel exists: key L picks the next colour filter, stored, on every grading effect.</summary>
public sealed class FilterKey : Component
{
    private readonly List<ColorGradingEffect> _effects = new();

    public Key Key { get; set; } = Key.L;

    protected override void Update()
    {
        if (!Input.ShortcutUp(Key))
        {
            return;
        }

        int count = GetComponent<LUTTextures>()?.Lut_Textures.Length ?? 0;
        if (count == 0)
        {
            return;
        }

        Settings.SetInt(GamePrefs.Selected_LUT_Pref, (Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0) + 1) % count);
        _effects.Clear();
        _effects.AddRange(Runtime.FindObjectsOfType<ColorGradingEffect>());
        foreach (ColorGradingEffect fx in _effects)
        {
            fx.Set_LUT_Texture();
        }
    }
}
