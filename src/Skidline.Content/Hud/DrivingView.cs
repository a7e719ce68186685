using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Luts;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Customization.Mirror;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.Game.Vehicle.Hud;
using Skidline.Game.Vehicle.Shadows;
using Torvane.EditorTools;

namespace Skidline.Content.Hud;

/// <summary>
/// The driving view a game map's scene gives the player's car: the chase camera with the culling table
/// and colour filter, the dashboard (speed, "AT"/"MT", gear, needle, boost bar), the rear-view mirror
/// picture near the top, and the filter key.
/// </summary>
public static class DrivingView
{
    private const float Dial = 210f;

    /// <summary>The chase camera on the main camera's object: culling table, colour filter, dashboard, filter key.</summary>
    public static VehicleCamera AddToCamera(GameRuntime runtime, SceneObject camObject)
    {
        ArgumentNullException.ThrowIfNull(camObject);
        camObject.AddComponent<MainCam_LayerCullDistance>();
        ColorFilters.AddTo(camObject);
        camObject.AddComponent(new ColorGradingEffect { FilterPrefKey = GamePrefs.Selected_LUT_Pref });
        VehicleCamera chase = camObject.AddComponent<VehicleCamera>();

        // The customization orbit starts a little above the car, not down at its wheels.
        chase.orbitY = chase.smoothedOrbitY = 16f;
        Dashboard(runtime, chase);
        camObject.AddComponent<FilterKey>();
        Minimap.Attach(runtime, null, Maps.MapScene.MapCameraTag);
        return chase;
    }

    /// <summary>What a newly made player car needs from the view: its mirror camera and its ground shadow.</summary>
    public static void PrepareCar(SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        Mirror(car);
        GroundShadow(car);
    }

    /// <summary>
    /// Labels are placed by fractions of the dial, with y growing downwards: the speed at 0.62
    /// starts 130 units down the 210-unit dial, the gear at 0.18 about 38. Changing Dial moves
    /// them, but their heights and font sizes stay fixed.
    /// </summary>
    private static void Dashboard(GameRuntime runtime, VehicleCamera chase)
    {
        Canvas canvas = UiFactory.Canvas(runtime, "Driving HUD", sortOrder: 5);
        Image dial = UiFactory.Panel(canvas.Transform, "Tachometer", new Rect(0, 0, Dial, Dial), new ColorRGBA(0.05f, 0.06f, 0.08f, 0.7f));
        dial.CornerRadius = Dial / 2f;
        Place(dial, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24));

        // Its length of 0.42 × 210 = 88 ends about 17 units short of the rim. The pivot at its
        // bottom centre lies on the dial's centre, so it turns about that end.
        Image needle = UiFactory.Panel(dial.Transform, "Needle", new Rect(0, 0, 6, Dial * 0.42f), new ColorRGBA(1f, 0.35f, 0.1f));
        needle.CornerRadius = 3f;
        needle.OutlineWidth = 0f;
        Place(needle, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), Vector2.Zero);

        TextLabel speed = UiFactory.Label(dial.Transform, "Speed", new Rect(0, 0, Dial, 48), "0", 44, TextAlign.Center);
        Place(speed, new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0f), Vector2.Zero);
        TextLabel unit = UiFactory.Label(dial.Transform, "Unit", new Rect(0, 0, Dial, 20), "km/h", 16, TextAlign.Center);
        Place(unit, new Vector2(0.5f, 0.84f), new Vector2(0.5f, 0f), Vector2.Zero);
        TextLabel gear = UiFactory.Label(dial.Transform, "Gear", new Rect(0, 0, 60, 48), "N", 40, TextAlign.Center);
        Place(gear, new Vector2(0.5f, 0.18f), new Vector2(0.5f, 0f), Vector2.Zero);
        TextLabel box = UiFactory.Label(dial.Transform, "Transmission", new Rect(0, 0, 50, 24), "AT", 18, TextAlign.Left);
        Place(box, new Vector2(0.12f, 0.45f), Vector2.Zero, Vector2.Zero);

        Image back = UiFactory.Panel(canvas.Transform, "Boost Back", new Rect(0, 0, Dial, 12), new ColorRGBA(0, 0, 0, 0.5f));
        // A margin of 24, the 210-unit dial and a gap of 10 put the bar's lower edge 244 units
        // above the canvas's bottom edge, just clear of the dial.
        Place(back, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24 - Dial - 10));
        Image bar = UiFactory.Panel(back.Transform, "Boost", new Rect(0, 0, Dial, 12), new ColorRGBA(0.2f, 0.8f, 1f));
        bar.CornerRadius = 0f;
        bar.OutlineWidth = 0f;
        Place(bar, Vector2.Zero, Vector2.Zero, Vector2.Zero);

        chase.tachometerNeedle = needle;
        chase.speedText = speed;
        chase.speedUnitText = unit;
        chase.GearText = gear;
        chase.TransmissionText = box;
        chase.barShiftGUI = bar;
    }

    /// <summary>The mirror picture near the top, in the "Rear View Group" of a canvas marked as the rear-view canvas.</summary>
    public static (RawImage Picture, CanvasGroup Group) MirrorPicture(GameRuntime runtime)
    {
        Canvas canvas = UiFactory.Canvas(runtime, "Rear View Canvas", sortOrder: 4);
        canvas.SceneObject.AddComponent<RearViewCanvas>();
        UiElement frame = UiFactory.Panel(canvas.Transform, RearViewCanvas.GroupName, new Rect(0, 0, 488, 172), new ColorRGBA(0.05f, 0.05f, 0.06f, 0.9f));
        CanvasGroup group = frame.SceneObject.AddComponent<CanvasGroup>();
        Place(frame, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 8));
        SceneObject o = runtime.CreateObject("RearView_RawImage", frame.Transform);
        RawImage picture = o.AddComponent<RawImage>();
        picture.Size = new Vector2(480, 164);
        Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero);

        // An element the canvas's size: a window of another shape changes it, and the mirror is laid out again.
        Scenes.MenuLayout.Group(canvas.Transform, "Mirror Layout").SceneObject.AddComponent<ManageRectTransformResize>();
        return (picture, group);
    }

    private static void Mirror(SceneObject car)
    {
        Transform? node = car.Transform.FindDeep("Rear View Camera");
        if (node is null)
        {
            node = car.Runtime.CreateObject("Rear View Camera", car.Transform).Transform;
            node.LocalPosition = new Vector3(0, 1.35f, -0.4f);
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        SceneObject o = node.SceneObject;
        Camera cam = o.GetComponent<Camera>() ?? o.AddComponent<Camera>();
        cam.TargetTexture ??= new RenderTexture(512, 172, 24, "Mirror");
        cam.FieldOfView = 40f;
        cam.Depth = -2;

        // Templates keep the mirror off until the scene wants it; the driving view does.
        cam.Enabled = true;
        ColorFilters.AddTo(o);
        o.AddComponent(new ColorGradingEffect { FilterPrefKey = GamePrefs.Selected_LUT_Pref });
        // A car from the factory has these already; a second mirror component would flip the picture back and leave the culling turned round.
        if (o.GetComponent<Rear_LayerCullDistance>() is null)
        {
            o.AddComponent<Rear_LayerCullDistance>();
        }

        if (o.GetComponent<RearViewMirrorCam>() is { } mirror)
        {
            mirror.renderTexture = cam.TargetTexture;
        }
        else
        {
            o.AddComponent(new RearViewMirrorCam { renderTexture = cam.TargetTexture });
        }
    }

    /// <summary>A car made without a ground shadow gets the player's shadow quad, placed and faded by its ray.</summary>
    private static void GroundShadow(SceneObject car)
    {
        // Inactive children count too, so a car whose shadow is switched off does not get a second
        // one.
        if (car.GetComponentInChildren<RaycastShadowPlayer>(includeInactive: true) is not null)
        {
            return;
        }

        GameRuntime rt = car.Runtime;
        SceneObject node = rt.CreateObject("Shadow", car.Transform);
        node.Layer = Layers.IgnoreRaycast;
        node.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var quad = new Mesh("Ground Shadow")
        {
            Vertices = [new(-1.1f, 0, -2.4f), new(-1.1f, 0, 2.4f), new(1.1f, 0, 2.4f), new(1.1f, 0, -2.4f)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        // Corner order decides which way the quad faces: for 0, 1, 2 the edges (0, 0, 4.8) and
        // (2.2, 0, 4.8) have a cross product along +Y. Reversing it would turn the computed
        // normals downwards.
        quad.Triangles = [0, 1, 2, 0, 2, 3];
        quad.RecalculateNormals();
        node.AddComponent<MeshFilter>().SharedMesh = quad;
        MeshRenderer r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = CarMaterials.Shadow;
        SceneObject origin = rt.CreateObject("RaycastOriginMain", car.Transform);
        origin.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // Looks straight down. The up hint is Z because Y is parallel to that direction and would
        // leave the roll undefined.
        origin.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        node.AddComponent(new RaycastShadowPlayer { carTransform = car.Transform, RaycastOriginMain = origin.Transform, m_renderer = r });
    }

    /// <summary>
    /// The anchor is a fraction of the parent, the pivot a fraction of the element, and the offset
    /// the distance between them: (1, 1), (1, 1), (-24, -24) puts the element's lower right corner
    /// 24 units inside the parent's.
    /// </summary>
    private static void Place(UiElement e, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        e.Anchor = anchor;
        e.Pivot = pivot;
        e.Offset = offset;
    }
}
