using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Projects its material's "_ShadowTex" (a soft dark blob when none) along its object's +z onto the
/// renderers in its box, faded by the material's "_Alpha". Used for cheap car shadows.
/// </summary>
public sealed class Projector : Component
{
    public Material? Material { get; set; }

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 10f;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the projected height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 2.5f;

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the projected picture.</summary>
    public float AspectRatio { get; set; } = 0.55f;

    /// <summary>Layers that do not receive the projection.</summary>
    public int IgnoreLayers { get; set; }

    public bool Receives(int layer) => !Layers.Contains(IgnoreLayers, layer);

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);
}
