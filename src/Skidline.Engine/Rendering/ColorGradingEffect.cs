using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// A post effect on its camera's picture: every colour is looked up in the main LUT (see
/// <see cref="LutTexture"/>). The game's stored colour filter picks the LUT from the
/// <see cref="LUTTextures"/> on the same object, at start-up and when <see cref="Set_LUT_Texture"/> runs.
/// </summary>
public sealed class ColorGradingEffect : Component
{
    /// <summary>The filter index last applied.</summary>
    public int LutTexturePref;

    /// <summary>The filters on the same object (found at start-up).</summary>
    public LUTTextures? luttextures;

    /// <summary>The LUT the picture is graded with; null leaves it as drawn.</summary>
    public Texture2D? LutTexture { get; set; }

    /// <summary>The LUT the effect returns to when no blending volume applies.</summary>
    public Texture2D? WorldLut { get; set; }

    /// <summary>How much of the graded colour replaces the drawn one, 0 … 1.</summary>
    public float Amount { get; set; } = 1f;

    /// <summary>The stored-setting key of the chosen filter index; null: no stored filter.</summary>
    public string? FilterPrefKey { get; set; }

    /// <summary>Applies the stored filter index: its LUT becomes the main and world LUT, and the index is stored again.</summary>
    public void Set_LUT_Texture()
    {
        LutTexturePref = FilterPrefKey is null ? LutTexturePref : Settings.GetInt(FilterPrefKey, 0);
        Texture2D? lut = Pick(LutTexturePref);
        if (lut is not null)
        {
            LutTexture = lut;
            WorldLut = lut;
        }

        if (FilterPrefKey is not null)
        {
            Settings.SetInt(FilterPrefKey, LutTexturePref);
        }
    }

    protected override void Start()
    {
        if (GetComponent<Camera>() is null)
        {
            Log.Warning($"ColorGradingEffect on '{Name}' has no camera on its object and grades nothing.");
            Enabled = false;
            return;
        }

        LutTexturePref = FilterPrefKey is null ? 0 : Settings.GetInt(FilterPrefKey, 0);
        luttextures = GetComponent<LUTTextures>();
        if (luttextures is not null && Pick(LutTexturePref) is { } lut)
        {
            LutTexture = lut;
        }

        WorldLut = LutTexture;
    }

    private Texture2D? Pick(int index)
    {
        Texture2D?[]? list = luttextures?.Lut_Textures;
        if (list is null || index < 0 || index >= list.Length)
        {
            return null;
        }

        return list[index];
    }
}
