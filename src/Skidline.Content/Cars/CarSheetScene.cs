using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>All sixty cars in catalogue order on a floor, ten to a row, seen from the front quarter: a contact sheet.</summary>
public static class CarSheetScene
{
    public const string Name = "car-sheet";

    /// <summary>The first row close up, to judge the details.</summary>
    public const string CloseUpName = "car-sheet-close";

    public static void BuildCloseUp(GameRuntime runtime)
    {
        SceneObject cam = BuildSheet(runtime);
        cam.Transform.Position = new Vector3(-14, 5, 12);
        cam.Transform.LookAt(new Vector3(-16, 0.6f, 21));
    }

    public static void Build(GameRuntime runtime) => BuildSheet(runtime);

    /// <summary>
    /// Four classes close up, each as a pair: on the left at full detail, on the right at the far level
    /// it switches to beyond <see cref="CarBodyBuilder.FarDistance"/>.
    /// </summary>
    public const string LodName = "car-lod";

    public static void BuildLod(GameRuntime runtime)
    {
        SceneObject cam = BuildSheet(runtime);
        foreach (MeshRenderer r in runtime.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            if (r.LodOrigin is { } root && root.Position.Z < 18f)
            {
                root.SceneObject.SetActive(false);
            }
            else if (r.LodOrigin is { } car && (int)MathF.Round((car.Position.X / 6.2f) + 4.5f) % 2 == 1)
            {
                // Every second car of the front row draws as far away.
                r.LodDistance = 0f;
            }
        }

        cam.Transform.Position = new Vector3(-9, 4, 11);
        cam.Transform.LookAt(new Vector3(-12, 0.6f, 21));
    }

    private static SceneObject BuildSheet(GameRuntime runtime)
    {
        // A sheet is for judging the cars: each one at full detail however far back the camera stands.
        RenderWorld.Of(runtime).Quality.LodBias = 10f;
        var floor = new Procedural.MeshBuilder(1);
        floor.Quad(0, new(-40, 0, -30), new(40, 0, -30), new(40, 0, 40), new(-40, 0, 40), Vector3.UnitY);
        SceneObject ground = runtime.CreateObject("Floor");
        ground.AddComponent<MeshFilter>().SharedMesh = floor.ToMesh("Floor");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit, "Floor") { Color = new ColorRGBA(0.55f, 0.56f, 0.58f) };

        for (int i = 0; i < CarFactory.Templates.Count; i++)
        {
            int col = i % 10, row = i / 10;
            var pos = new Vector3((col - 4.5f) * 6.2f, 0, (row - 2.5f) * -8.5f);
            SceneObject car = runtime.Instantiate(CarFactory.Templates[i], pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f));

            // A still life: no physics, no sound.
            foreach (Component c in car.GetComponentsInChildren<Component>(includeInactive: true))
            {
                if (c is Engine.Physics.Rigidbody or Engine.Physics.Collider or Engine.Audio.AudioSource)
                {
                    c.Enabled = false;
                }
            }
        }

        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2.6f, 0.9f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 52, -66);
        cam.Transform.LookAt(new Vector3(0, 0, -2));
        Camera c2 = cam.AddComponent<Camera>();
        c2.FieldOfView = 40f;
        c2.FarClipPlane = 400f;
        return cam;
    }
}
