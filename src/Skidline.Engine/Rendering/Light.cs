using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel light along the object's forward.</summary>
    Directional,
    Point,
    Spot,
}

/// <summary>A light on its object: the sun shines along the object's +z; point and spot lights fall off over their range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);
}
