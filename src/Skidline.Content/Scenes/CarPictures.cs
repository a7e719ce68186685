using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>
/// A small picture of every car for the carousel, drawn once per run in a fixed pose and light: the
/// studio draws the missing ones a batch per frame, far from the showroom on a layer of its own, and
/// takes its cars away once they are drawn. Pictures the GPU has let go are drawn again.
/// </summary>
public sealed class CarPictures : Component
{
    public const int Width = 176;
    public const int Height = 100;

    /// <summary>The studio's layer; the showroom camera leaves it out.</summary>
    public const int StudioLayer = 30;

    /// <summary>Cars set up per frame, so no single frame draws all sixty.</summary>
    public const int BatchSize = 15;

    private static readonly ClassWide<RenderTexture?[]> s_cache = new("CarPictures.Cache", static () => new RenderTexture?[GameProperties.PlayerCars.Count]);

    private readonly List<(SceneObject Car, SceneObject Camera, int Frame)> _sitting = new();
    private int _next;

    /// <summary>The picture of a car (blank until the studio has drawn it).</summary>
    public static RenderTexture Picture(int index) =>
        s_cache.Value[index] ??= new RenderTexture(Width, Height, 24, "Car Picture " + GameProperties.PlayerCars[index]);

    /// <summary>True once a camera has drawn the car's picture on the GPU.</summary>
    public static bool IsDrawn(int index) => s_cache.Value[index] is { RenderedFrames: > 0 };

    /// <summary>Cars still to draw: none once every picture is drawn (or in a run without a GPU, once all were set up).</summary>
    public bool Busy => _next < s_cache.Value.Length || _sitting.Count > 0;

    protected override void Update()
    {
        // Cars drawn (or given two frames where nothing draws) leave the studio.
        for (int i = _sitting.Count - 1; i >= 0; i--)
        {
            (SceneObject car, SceneObject cam, int frame) = _sitting[i];
            RenderTexture? target = cam.GetComponent<Camera>()?.TargetTexture;
            if ((target is { RenderedFrames: > 0 }) || Time.FrameCount - frame >= 2)
            {
                Runtime.Destroy(car);
                Runtime.Destroy(cam);
                _sitting.RemoveAt(i);
            }
        }

        int placed = 0;
        while (_next < s_cache.Value.Length && placed < BatchSize)
        {
            int index = _next++;
            if (IsDrawn(index))
            {
                continue;
            }

            Sit(index);
            placed++;
        }
    }

    private void Sit(int index)
    {
        var spot = new Vector3(-4000f - (index * 40f), -400f, 0f);
        SceneObject stand = Runtime.CreateObject("Studio " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        stand.Transform.Position = spot;
        stand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.62f);
        DisplayCar car = ShowroomCars.Build(Runtime, index, stand.Transform);
        ShowroomCars.SetLayer(stand, StudioLayer);

        float reach = car.Length * 1.05f;
        SceneObject camObject = Runtime.CreateObject("Studio Camera " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        camObject.Transform.Position = spot + new Vector3(reach * 0.55f, reach * 0.36f, reach * 0.95f);
        camObject.Transform.LookAt(spot + new Vector3(0f, car.RoofHeight * 0.42f, 0f));
        Camera cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 32f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 18f;
        cam.CullingMask = 1 << StudioLayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new ColorRGBA(0.16f, 0.19f, 0.25f);
        cam.Depth = -20f;
        cam.TargetTexture = Picture(index);
        _sitting.Add((stand, camObject, Time.FrameCount));
    }
}
