namespace Skidline.Game.Customization.Mirror;

/// <summary>Gives the main camera on this object its per-layer culling distances, measured from the camera.</summary>
public sealed class MainCam_LayerCullDistance : LayerCullDistanceComponent
{
    protected override void WriteTable(float[] distances) => LayerCullTable.WriteMain(distances);
}
