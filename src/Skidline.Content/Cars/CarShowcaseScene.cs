using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Police;

namespace Skidline.Content.Cars;

/// <summary>
/// Cars close up at eye height, for judging their looks: a striped car, a police car and a van in daylight,
/// and two police cars at night with their bars lit, one on a red flash and one on a blue.
/// </summary>
public static class CarShowcaseScene
{
    public const string TrioName = "car-trio";

    public const string PoliceNightName = "police-night";

    /// <summary>A wheel face on, in full sun from the camera's side: the case where a bright rim would clip.</summary>
    public const string WheelName = "car-wheel";

    /// <summary>A police car at night seen from straight above, its bar held on a red flash, centred in the picture.</summary>
    public const string PoliceAboveName = "police-above";

    /// <summary>The height the police car is seen from in <see cref="PoliceAboveName"/>, and the camera's field of view.</summary>
    public const float AboveHeight = 16f, AboveFieldOfView = 60f;

    public static CarDesign Striped => CarDesigns.All.First(d => d.Livery == Livery.RacingStripes);

    public static CarDesign Police => CarDesigns.All.First(d => d.IsPolice);

    public static CarDesign Van => CarDesigns.All.First(d => d.Spec.Class == CarClass.Van && d.Livery == Livery.Plain);

    public static void BuildTrio(GameRuntime runtime)
    {
        Floor(runtime, new ColorRGBA(0.5f, 0.5f, 0.5f));
        Place(runtime, Striped, new Vector3(-4.6f, 0, 0), 0.3f);
        Place(runtime, Police, new Vector3(0, 0, 0), 0.3f);
        Place(runtime, Van, new Vector3(4.8f, 0, 0), 0.3f);
        Sun(runtime, Quaternion.CreateFromYawPitchRoll(2.4f, 0.75f, 0f), ColorRGBA.White, 1f);
        PlaceCamera(runtime, new Vector3(0.3f, 1.9f, 8.8f), new Vector3(0.2f, 0.55f, 0f), 55f);
    }

    public static void BuildPoliceNight(GameRuntime runtime)
    {
        Night(runtime);
        Floor(runtime, new ColorRGBA(0.3f, 0.3f, 0.32f));
        SceneObject red = Place(runtime, Police, new Vector3(-1.8f, 0, 0), 0.25f);
        SceneObject blue = Place(runtime, CarDesigns.All.Where(d => d.IsPolice).ElementAt(1), new Vector3(2.4f, 0, 1.8f), 0.1f);
        Hold(red, 0);
        Hold(blue, 4);
        Sun(runtime, Quaternion.CreateFromYawPitchRoll(2.4f, 0.9f, 0f), new ColorRGBA(0.35f, 0.42f, 0.6f), 0.35f);
        PlaceCamera(runtime, new Vector3(0.8f, 1.9f, 8.8f), new Vector3(0.4f, 0.7f, 0.6f), 50f);
    }

    public static void BuildWheel(GameRuntime runtime)
    {
        Floor(runtime, new ColorRGBA(0.5f, 0.5f, 0.5f));
        CarDesign d = Striped;
        Place(runtime, d, Vector3.Zero, 0f);
        CarMeshes m = CarFactory.MeshesOf(d.Index);
        var hub = new Vector3(-m.TrackHalf, d.WheelRadius, m.FrontAxleZ);
        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1f, -0.35f, 0.15f)), Vector3.UnitY);
        Light l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1.1f;
        PlaceCamera(runtime, hub + new Vector3(-1.3f, 0.05f, 0f), hub, 40f);
    }

    public static void BuildPoliceAbove(GameRuntime runtime)
    {
        Night(runtime);
        Floor(runtime, new ColorRGBA(0.45f, 0.45f, 0.47f));
        SceneObject car = Place(runtime, Police, Vector3.Zero, 0f);
        Hold(car, 0);
        Sun(runtime, Quaternion.CreateFromYawPitchRoll(2.4f, 0.9f, 0f), new ColorRGBA(0.35f, 0.42f, 0.6f), 0.2f);
        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, AboveHeight, 0);
        cam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = AboveFieldOfView;
        c.FarClipPlane = 400f;
        RenderWorld.Of(runtime).Quality.LodBias = 10f;
    }

    private static void Night(GameRuntime runtime)
    {
        RenderEnvironment env = RenderWorld.Of(runtime).Environment;
        env.SkyZenith = new ColorRGBA(0.01f, 0.015f, 0.04f);
        env.SkyHorizon = new ColorRGBA(0.05f, 0.06f, 0.1f);
        env.SkyGround = new ColorRGBA(0.025f, 0.025f, 0.03f);
        env.FogColor = new ColorRGBA(0.04f, 0.05f, 0.08f);
        env.AmbientIntensity = 0.35f;
    }

    /// <summary>Switches the bar on and holds it at the step after <paramref name="step"/> (0: a red flash, 4: a blue one).</summary>
    private static void Hold(SceneObject car, int step) => car.AddComponent(new HeldFlash { Step = step });

    /// <summary>On the first frame, once the lights have set themselves up: on, and frozen on one step of the pattern.</summary>
    private sealed class HeldFlash : Component
    {
        public int Step { get; init; }

        protected override void Start()
        {
            PoliceLights2 lights = GetComponent<PoliceLights2>()!;
            lights.PoliceLightSwitch();
            lights.lightNum = Step;
            lights.timer = 0f;
            lights.time = 0f;
        }
    }

    private static void Floor(GameRuntime runtime, ColorRGBA c)
    {
        var floor = new Procedural.MeshBuilder(1);
        floor.Quad(0, new(-60, 0, -60), new(60, 0, -60), new(60, 0, 60), new(-60, 0, 60), Vector3.UnitY);
        SceneObject ground = runtime.CreateObject("Floor");
        ground.AddComponent<MeshFilter>().SharedMesh = floor.ToMesh("Floor");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit, "Floor") { Color = c };
    }

    private static SceneObject Place(GameRuntime runtime, CarDesign d, Vector3 pos, float turns)
    {
        SceneObject car = runtime.Instantiate(CarFactory.Templates[d.Index], pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * turns));
        foreach (Component c in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is Engine.Physics.Rigidbody or Engine.Physics.Collider or Engine.Audio.AudioSource)
            {
                c.Enabled = false;
            }
        }

        return car;
    }

    private static void Sun(GameRuntime runtime, Quaternion rotation, ColorRGBA color, float intensity)
    {
        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = rotation;
        Light l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = color;
        l.Intensity = intensity;
    }

    private static void PlaceCamera(GameRuntime runtime, Vector3 at, Vector3 lookAt, float fov)
    {
        // Close up every car draws at full detail.
        RenderWorld.Of(runtime).Quality.LodBias = 10f;
        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.FarClipPlane = 400f;
    }
}
