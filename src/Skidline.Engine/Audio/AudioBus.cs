namespace Skidline.Engine.Audio;

/// <summary>
/// A group of sources with one gain on top of each source's own volume (engines, wheels, impacts …), so a
/// mix is balanced in one place while the code that plays a sound keeps its own volume rules.
/// </summary>
public sealed class AudioBus
{
    internal AudioBus(string name, float gain)
    {
        Name = name;
        Gain = gain;
    }

    public string Name { get; }

    /// <summary>Linear gain, 0 … 16; above 1 lifts sources whose volume is capped at 1.</summary>
    public float Gain
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 16f);
    }

    /// <summary>The runtime's bus of that name; made with <paramref name="initialGain"/> the first time it is asked for.</summary>
    public static AudioBus Get(GameRuntime runtime, string name, float initialGain = 1f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(name);
        Buses buses = runtime.GetService<Buses>() ?? Register(runtime);
        if (!buses.ByName.TryGetValue(name, out AudioBus? bus))
        {
            bus = new AudioBus(name, initialGain);
            buses.ByName.Add(name, bus);
        }

        return bus;
    }

    private static Buses Register(GameRuntime runtime)
    {
        var b = new Buses();
        runtime.SetService(b);
        return b;
    }

    private sealed class Buses
    {
        public Dictionary<string, AudioBus> ByName { get; } = new(StringComparer.Ordinal);
    }
}
