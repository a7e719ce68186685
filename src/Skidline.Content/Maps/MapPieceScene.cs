/*
 * Registers one scene for each stunt piece of each map; loading it builds the whole map and adds a
 * main camera placed from the piece's heading and size and the terrain height. Scene names count
 * from 1, while the catalog and the piece arrays are indexed from 0.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A map's stunt piece seen from its approach, a few metres back and above the driving line, for a picture.</summary>
public static class MapPieceScene
{
    /// <summary>The scene showing piece <paramref name="piece"/> (from 1, in definition order) of map <paramref name="mapNumber"/>.</summary>
    public static string NameOf(int mapNumber, int piece) => $"map-piece-{mapNumber}-{piece}";

    public static void Register(GameRuntime runtime)
    {
        for (int i = 0; i < MapCatalog.Definitions.Count; i++)
        {
            for (int k = 0; k < MapCatalog.Definitions[i].Pieces.Length; k++)
            {
                int map = i, piece = k;
                runtime.Scenes.Register(NameOf(i + 1, k + 1), _ => Build(runtime, map, piece));
            }
        }
    }

    private static void Build(GameRuntime runtime, int map, int piece)
    {
        BuiltMap built = MapCatalog.Get(map);
        MapScene.Build(runtime, built);
        PieceDef p = built.Definition.Pieces[piece];
        float a = p.Heading * MathF.PI / 180f;
        // Heading 0 looks along +z; heading 90 gives forward (1, 0, 0) and right (0, 0, -1).
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        // Taller pieces push the camera back and up: a height of 4 gives 20 back and 4.1 above the
        // ground.
        float back = 14f + (p.Height * 1.5f);
        var foot = new Vector3(p.X, 0, p.Z);
        Vector3 eye = foot - (forward * back) + (right * (p.Width * 0.6f));
        // Measured from the terrain under the eye, not under the piece, so sloping ground between
        // them can't bury the camera.
        eye.Y = built.Terrain.SurfaceHeight(eye.X, eye.Z) + 2.5f + (p.Height * 0.4f);
        Vector3 target = foot + (forward * (p.Length * 0.5f));
        target.Y = built.Terrain.SurfaceHeight(p.X, p.Z) + (p.Height * 0.5f);

        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClipPlane = 3000f;
        c.NearClipPlane = 0.2f;
    }
}
