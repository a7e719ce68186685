namespace Skidline.Game.Customization.Mirror;

/// <summary>Gives the rear-view camera on this object its per-layer culling distances, measured from the camera.</summary>
public sealed class Rear_LayerCullDistance : LayerCullDistanceComponent
{
    protected override void WriteTable(float[] distances) => LayerCullTable.WriteRear(distances);
}
