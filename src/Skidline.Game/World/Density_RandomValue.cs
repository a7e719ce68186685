using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.World;

/// <summary>Gives a grass-like material its own density and sway speed, so patches never move in step.</summary>
public sealed class Density_RandomValue : Component
{
    public bool randomDensity = true;
    public bool randomSpeed = true;

    protected override void Awake()
    {
        Material? m = GetComponent<Renderer>()?.Material;
        if (m is null)
        {
            return;
        }

        if (randomDensity)
        {
            m.SetFloat("_Density", Runtime.Random.Range(1f, 1.5f));
        }

        if (randomSpeed)
        {
            m.SetFloat("_Speed", Runtime.Random.Range(0.005f, 0.035f));
        }
    }
}
