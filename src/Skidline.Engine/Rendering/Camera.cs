using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky, then the scene.</summary>
    Skybox,
    SolidColor,

    /// <summary>Keep the colours below, clear depth only (overlays).</summary>
    Depth,
    Nothing,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>
/// Draws the world as seen from its object (looking along the object's +z) into the window or its
/// <see cref="TargetTexture"/>. Enabled cameras draw every frame in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    private readonly float[] _layerCullDistances = new float[Layers.Count];
    private Matrix4x4? _customProjection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Drawing order: lower first, so a higher camera draws over it.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public ColorRGBA BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Measure per-layer culling distances from the camera position (true) or along the view axis.</summary>
    public bool LayerCullSpherical { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, in 0 … 1 of its width and height (x, y from the top-left, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height of the picture; set to override, <see cref="ResetAspect"/> to follow the target.</summary>
    public float Aspect
    {
        get => AspectOverride ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => AspectOverride = value;
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round((TargetTexture?.Width ?? ScreenWidth) * Rect.Z));

    public int PixelHeight => Math.Max(1, (int)MathF.Round((TargetTexture?.Height ?? ScreenHeight) * Rect.W));

    /// <summary>
    /// Per-layer culling distances in metres (32 entries, 0 = the far clipping plane). A renderer on a
    /// layer with a distance is not drawn when it lies farther away than that.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Array.Clear(_layerCullDistances);
            Array.Copy(value, _layerCullDistances, Math.Min(value.Length, Layers.Count));
        }
    }

    /// <summary>The projection used to draw: a custom one once set, otherwise made from the field of view.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? BuildProjection();
        set => _customProjection = value;
    }

    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>World to camera space (camera space looks down −z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Projection.WorldToCamera(Transform.Position, Transform.Rotation);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    internal float? AspectOverride { get; private set; }

    private int ScreenWidth => SceneObjectOrNull is null ? 1 : Runtime.Screen.Width;

    private int ScreenHeight => SceneObjectOrNull is null ? 1 : Runtime.Screen.Height;

    public void ResetProjectionMatrix() => _customProjection = null;

    public void ResetAspect() => AspectOverride = null;

    /// <summary>
    /// How many times larger things look through this camera than through a 60° lens at the same
    /// distance; level-of-detail distances stretch by it, so a zoomed view keeps the detail it shows.
    /// </summary>
    public float LodScale => Orthographic ? 1f : MathF.Tan(MathF.PI / 6f) / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);

    public float GetLayerCullDistance(int layer) => layer is >= 0 and < Layers.Count ? _layerCullDistances[layer] : 0f;

    /// <summary>Whether this camera would draw a renderer with these world bounds on this layer.</summary>
    public bool IsVisible(Bounds bounds, int layer) => IsVisible(bounds, layer, Frustum.FromMatrix(ViewProjectionMatrix), Transform.Position, Transform.Forward);

    /// <summary>
    /// The culling test with the frame's values worked out once: layer mask, layer distance (by the
    /// nearest point of the bounding sphere) and the view frustum.
    /// </summary>
    public bool IsVisible(Bounds bounds, int layer, in Frustum frustum, Vector3 position, Vector3 forward)
    {
        if (!Layers.Contains(CullingMask, layer))
        {
            return false;
        }

        float radius = bounds.Radius;
        float limit = _layerCullDistances[layer];
        if (limit > 0f)
        {
            Vector3 d = bounds.Center - position;
            float dist = LayerCullSpherical ? d.Length() : Vector3.Dot(d, forward);
            if (dist - radius > limit)
            {
                return false;
            }
        }

        return frustum.IntersectsSphere(bounds.Center, radius);
    }

    /// <summary>A world point in viewport coordinates: x, y in 0 … 1 from the bottom-left, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        Vector3 view = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(clip.W) < 1e-9f)
        {
            return new Vector3(0.5f, 0.5f, -view.Z);
        }

        return new Vector3((clip.X / clip.W * 0.5f) + 0.5f, (clip.Y / clip.W * 0.5f) + 0.5f, -view.Z);
    }

    /// <summary>A world point in window pixels from the top-left (the UI's coordinates), z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, (1f - v.Y) * PixelHeight, v.Z);
    }

    /// <summary>A window position in pixels from the top-left as viewport coordinates (0 … 1 from the bottom-left).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PixelWidth, 1f - (screen.Y / PixelHeight), screen.Z);

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    private Matrix4x4 BuildProjection()
    {
        float near = Math.Max(0.001f, NearClipPlane);
        float far = Math.Max(near + 0.01f, FarClipPlane);
        return Orthographic
            ? Projection.Orthographic(OrthographicSize, Aspect, near, far)
            : Projection.Perspective(Math.Clamp(FieldOfView, 1f, 179f), Aspect, near, far);
    }
}
