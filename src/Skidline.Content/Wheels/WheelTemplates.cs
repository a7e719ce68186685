using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;

namespace Skidline.Content.Wheels;

/// <summary>
/// The changeable wheel sets. Part names carry their role: the "tire" (material "rubber", never painted),
/// the rim parts (painted), and the "glow" ring whose "FX_light" material takes the glow colour.
/// </summary>
public static class WheelTemplates
{
    public const float Radius = 0.34f;

    private static readonly (int Style, ColorRGBA Rim, ColorRGBA Glow)[] Sets =
    [
        (0, new(0.8f, 0.8f, 0.82f), new(0.2f, 0.8f, 1f, 1f)),
        (1, new(0.15f, 0.15f, 0.16f), new(1f, 0.2f, 0.2f, 1f)),
        (2, new(0.85f, 0.7f, 0.25f), new(1f, 0.8f, 0.2f, 1f)),
        (3, new(0.7f, 0.72f, 0.75f), new(0.3f, 1f, 0.4f, 1f)),
        (4, new(0.9f, 0.9f, 0.9f), new(1f, 1f, 1f, 1f)),
        (0, new(0.1f, 0.1f, 0.1f), new(0.9f, 0.2f, 1f, 1f)),
        (1, new(0.75f, 0.1f, 0.08f), new(1f, 0.5f, 0.1f, 1f)),
        (2, new(0.3f, 0.32f, 0.35f), new(0.2f, 0.4f, 1f, 1f)),
        (3, new(0.95f, 0.6f, 0.1f), new(1f, 1f, 0.3f, 1f)),
        (4, new(0.1f, 0.25f, 0.6f), new(0.2f, 1f, 1f, 1f)),
    ];

    /// <summary>In catalogue order; names sort the same way.</summary>
    public static IReadOnlyList<Template> All { get; } = Sets.Select((s, i) => new Template($"Wheels {i + 1:00}", root => Build(root, s.Style, s.Rim, s.Glow))).ToArray();

    private static void Build(SceneObject root, int style, ColorRGBA rim, ColorRGBA glow)
    {
        WheelMeshSet m = WheelMeshes.Get(style, Radius);
        root.Layer = Layers.Wheels;
        CarFactory.Draw(CarFactory.Child(root, "tire"), m.Tire, CarMaterials.Rubber);
        CarFactory.Draw(CarFactory.Child(root, "rim"), m.Rim, CarMaterials.Rim(rim));
        CarFactory.Draw(CarFactory.Child(root, "glow"), m.Glow, CarMaterials.WheelGlow(glow));
    }
}
