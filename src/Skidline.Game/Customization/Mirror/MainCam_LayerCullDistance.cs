using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Customization.Mirror;

/// <summary>Gives the main camera on this object its per-layer culling distances, measured from the camera.</summary>
public sealed class MainCam_LayerCullDistance : Component
{
    public float[] Distances = new float[Layers.Count];

    /// <summary>Writes the table's distances and applies them to the camera.</summary>
    public void CameraLayerCullDistances()
    {
        LayerCullTable.WriteMain(Distances);
        Apply();
    }

    /// <summary>Clears every distance (the far plane applies to all layers) and applies that.</summary>
    public void ResetDistances()
    {
        Array.Clear(Distances);
        Apply();
    }

    protected override void OnEnable() => CameraLayerCullDistances();

    protected override void Start() => CameraLayerCullDistances();

    private void Apply()
    {
        Camera? cam = GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }

        cam.LayerCullDistances = Distances;
        cam.LayerCullSpherical = true;
    }
}
