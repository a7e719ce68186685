namespace Skidline.Engine.Audio;

/// <summary>The global listener volume of one runtime; kept as a service so it holds even without audio.</summary>
internal sealed class ListenerVolume
{
    public float Value { get; set; } = 1f;

    public static ListenerVolume Of(GameRuntime runtime)
    {
        ListenerVolume? v = runtime.GetService<ListenerVolume>();
        if (v is null)
        {
            v = new ListenerVolume();
            runtime.SetService(v);
        }

        return v;
    }
}
