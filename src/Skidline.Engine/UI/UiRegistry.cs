namespace Skidline.Engine.UI;

/// <summary>The live canvases and elements of a runtime, so the UI pass never walks the world's objects.</summary>
internal sealed class UiRegistry
{
    private int _sequence;

    public List<Canvas> Canvases { get; } = new();

    public List<UiElement> Elements { get; } = new();

    public List<Selectable> Selectables { get; } = new();

    public int NextSequence() => ++_sequence;

    public static UiRegistry For(GameRuntime runtime)
    {
        UiRegistry? r = runtime.GetService<UiRegistry>();
        if (r is null)
        {
            r = new UiRegistry();
            runtime.SetService(r);
        }

        return r;
    }
}
