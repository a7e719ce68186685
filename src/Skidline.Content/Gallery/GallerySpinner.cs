using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Content.Gallery;

/// <summary>Sweeps a needle back and forth like a revving engine.</summary>
public sealed class GallerySpinner : Component
{
    protected override void Update()
    {
        float angle = -75f + (165f * (0.5f + (0.5f * MathF.Sin(Time.UnscaledTime * 1.3f))));
        Transform.LocalEulerAngles = new Vector3(0, 0, -angle);
    }
}
