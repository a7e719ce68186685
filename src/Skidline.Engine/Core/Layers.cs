namespace Skidline.Engine.Core;

/// <summary>The 32 object layers and their names; physics masks and camera culling go by these numbers.</summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Terrain = 6;
    public const int CarBody = 8;
    // 10, 15 and 21 hold soft things a car bumps rather than crashes into.
    public const int Props = 10;
    public const int ParkedCar = 11;
    public const int Wheels = 12;
    public const int RemoteCar = 13;
    public const int WheelParticles = 14;
    public const int CarParts = 15;
    public const int Road = 17;
    public const int Vegetation = 20;
    public const int Details = 21;
    public const int Crowd = 23;
    public const int Buildings = 24;
    public const int Ramps = 25;
    public const int Lights = 27;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[Terrain] = "Terrain";
        names[CarBody] = "CarBody";
        names[Props] = "Props";
        names[Wheels] = "Wheels";
        names[RemoteCar] = "RemoteCar";
        names[ParkedCar] = "ParkedCar";
        names[WheelParticles] = "WheelParticles";
        names[CarParts] = "CarParts";
        names[Road] = "Road";
        names[Vegetation] = "Vegetation";
        names[Details] = "Details";
        names[Crowd] = "Crowd";
        names[Buildings] = "Buildings";
        names[Ramps] = "Ramps";
        names[Lights] = "Lights";
        for (int i = 0; i < Count; i++)
        {
            names[i] ??= string.Empty;
        }

        return names;
    }

    /// <summary>The layer's name, or an empty text for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The number of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    /// <summary>A bit mask with one bit per named layer; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;
}
