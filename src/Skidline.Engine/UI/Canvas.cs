using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>Units follow the window so the layout keeps its proportions from the reference resolution.</summary>
    ScaleWithScreenSize,

    /// <summary>Units follow the window so the whole reference resolution always fits inside it.</summary>
    FitInside,
}

/// <summary>
/// The root of a screen-space interface. Elements below it are laid out in canvas units; the canvas fills
/// the window and maps its units to pixels by a scale found from the reference resolution.
/// Canvases draw in sort order (lower first); each canvas draws its elements in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the width, 1 the height, between blends the two (in log space, so 0.5 is fair to both).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit under <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    internal int Sequence { get; private set; }

    internal int RootStamp { get; set; }

    /// <summary>Pixels per canvas unit for a window of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        if (ScaleMode == CanvasScaleMode.FitInside)
        {
            return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        }

        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * m));
    }

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 SizeFor(Vector2 screen) => screen / ScaleFor(screen);

    /// <summary>Pixels per unit for the current window.</summary>
    public float Scale => ScaleFor(ScreenSize(Runtime));

    internal static Vector2 ScreenSize(GameRuntime rt) => new(rt.Screen.Width, rt.Screen.Height);

    protected override void OnEnable()
    {
        Sequence = UiRegistry.For(Runtime).NextSequence();
        UiRegistry.For(Runtime).Canvases.Add(this);
    }

    protected override void OnDisable() => UiRegistry.For(Runtime).Canvases.Remove(this);
}
