using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Torvane.EditorTools;

/// <summary>Hides its own object's mesh; the object stays active with its other components.</summary>
public sealed class ManageRenderer : Component
{
    protected override void Awake()
    {
        Renderer? r = GetComponent<Renderer>();
        if (r is not null)
        {
            r.Enabled = false;
        }
    }
}
