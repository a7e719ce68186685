using Skidline.Engine.Core;

namespace Skidline.Engine.Assets;

/// <summary>
/// The asset platform of a runtime: resource folders and the addressable loader, whose operations it
/// completes at the start of each frame, on the main thread.
/// </summary>
public sealed class AssetSystem : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.Platform;

    private AddressableLoader? _addressables;

    public ResourceFolders Resources { get; } = new();

    public AddressableLoader Addressables => _addressables ?? throw new InvalidOperationException("The asset system is not attached to a runtime.");

    /// <summary>The runtime's asset system, added on first use.</summary>
    public static AssetSystem Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<AssetSystem>() ?? runtime.AddSystem(new AssetSystem());
    }

    protected override void OnAttached() => _addressables = new AddressableLoader(Runtime);

    protected override void OnFrameStart() => Addressables.Pump();
}
