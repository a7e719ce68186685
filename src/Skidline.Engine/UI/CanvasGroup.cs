using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>Fades and gates the UI below it: alpha multiplies down the tree; interactable and raycast flags gate pointer input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
