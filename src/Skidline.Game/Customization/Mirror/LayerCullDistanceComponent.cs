using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Customization.Mirror;

/// <summary>Gives the camera on this object its per-layer culling distances from one column of the table, measured from the camera.</summary>
public abstract class LayerCullDistanceComponent : Component
{
    public float[] Distances = new float[Layers.Count];

    /// <summary>Writes the table's distances and applies them to the camera.</summary>
    public void CameraLayerCullDistances()
    {
        WriteTable(Distances);
        Apply();
    }

    /// <summary>Clears every distance (the far plane applies to all layers) and applies that.</summary>
    public void ResetDistances()
    {
        Array.Clear(Distances);
        Apply();
    }

    /// <summary>Fills the distances with this camera's column of the table.</summary>
    protected abstract void WriteTable(float[] distances);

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
