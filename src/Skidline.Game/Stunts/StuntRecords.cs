using Skidline.Engine.Settings;

namespace Skidline.Game.Stunts;

/// <summary>
/// A map's stunt records in the settings store, under keys of their own: the best single stunt (points
/// and name) and the best chain.
/// </summary>
public sealed class StuntRecords(SettingsStore settings, string map)
{
    public string BestStuntKey { get; } = $"Stunt_BestStunt_{map}_Pref";

    public string BestStuntNameKey { get; } = $"Stunt_BestStuntName_{map}_Pref";

    public string BestChainKey { get; } = $"Stunt_BestChain_{map}_Pref";

    public string Map { get; } = map;

    public int BestStunt => Math.Max(0, settings.GetInt(BestStuntKey, 0));

    public string BestStuntName => settings.GetString(BestStuntNameKey, string.Empty);

    public int BestChain => Math.Max(0, settings.GetInt(BestChainKey, 0));

    /// <summary>Keeps <paramref name="stunt"/> when it beats the stored best; true when it did.</summary>
    public bool OfferStunt(in Stunt stunt)
    {
        if (stunt.Points <= BestStunt)
        {
            return false;
        }

        settings.SetInt(BestStuntKey, stunt.Points);
        settings.SetString(BestStuntNameKey, stunt.Text);
        return true;
    }

    /// <summary>Keeps <paramref name="total"/> when it beats the stored best chain; true when it did.</summary>
    public bool OfferChain(int total)
    {
        if (total <= BestChain)
        {
            return false;
        }

        settings.SetInt(BestChainKey, total);
        return true;
    }
}
