/*
 * Registers one scene per catalogue map, each of which builds the map and then places a main
 * camera near its first crowd. Names count from 1 while catalogue indexes count from 0, so
 * map-crowd-1 shows index 0.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.World;

namespace Skidline.Content.World;

/// <summary>A map seen from beside its first stunt piece's crowd, as a car camera would see it, for pictures and timings.</summary>
public static class MapCrowdScene
{
    public static string NameOf(int mapNumber) => $"map-crowd-{mapNumber}";

    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        for (int i = 0; i < MapCatalog.Definitions.Count; i++)
        {
            // Each callback needs its own copy: a for loop shares one i, which would equal Count
            // once the loop had ended.
            int index = i;
            runtime.Scenes.Register(NameOf(i + 1), _ => Build(runtime, MapCatalog.Get(index)));
        }
    }

    /// <summary>
    /// The map must have at least one piece and one crowd spot, set apart horizontally so that a
    /// direction between them exists.
    /// </summary>
    public static Camera Build(GameRuntime runtime, BuiltMap map)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(map);
        MapScene.Build(runtime, map);
        PieceDef piece = map.Definition.Pieces[0];
        Vector3 crowd = map.CrowdSpots[0];
        var pieceAt = new Vector3(piece.X, crowd.Y, piece.Z);
        Vector3 across = Vector3.Normalize(new Vector3(pieceAt.X - crowd.X, 0, pieceAt.Z - crowd.Z));

        // Stand behind the crowd and off to one side, looking past it at the piece.
        Vector3 along = new(piece.Heading is var h ? MathF.Sin(h * MathF.PI / 180f) : 0, 0, MathF.Cos(piece.Heading * MathF.PI / 180f));
        // Ground replaces the height with that of the surface at this point, so the eye is 3.5 m
        // above it even on a slope.
        Vector3 eye = MapWorld.Ground(map, crowd - (across * 10f) - (along * 14f)) + new Vector3(0, 3.5f, 0);
        Vector3 target = crowd + (across * 8f) + (along * (piece.Length * 0.5f)) + new Vector3(0, 1.5f, 0);
        SceneObject o = runtime.CreateObject("Crowd Camera");
        o.Tag = Tags.MainCamera;
        o.AddComponent<MainCameraScript>();
        o.Transform.Position = eye;
        o.Transform.LookAt(target);
        Camera cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1500f;
        PlayerCarCamera.Vehicle_MainCamera = cam;
        return cam;
    }
}
