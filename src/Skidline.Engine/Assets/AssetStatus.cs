namespace Skidline.Engine.Assets;

/// <summary>Where an asset operation stands.</summary>
public enum AssetStatus
{
    /// <summary>Still loading.</summary>
    None,
    Succeeded,
    Failed,
}
