using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.World;

/// <summary>Paints a parked car's body in a fresh random colour each time the car is activated.</summary>
public sealed class ParkedCar_RandomColor : Component
{
    public SceneObject? parkedCarBody;

    protected override void OnEnable()
    {
        // Red, green and blue have narrowing ranges so the cars lean to warm, not garish, colours.
        int r = Runtime.Random.Range(10, 250);
        int g = Runtime.Random.Range(10, 200);
        int b = Runtime.Random.Range(10, 150);
        Material? m = parkedCarBody?.GetComponent<Renderer>()?.Material;
        if (m is not null)
        {
            m.Color = new ColorRGBA(r / 255f, g / 255f, b / 255f, 1f);
        }
    }
}
