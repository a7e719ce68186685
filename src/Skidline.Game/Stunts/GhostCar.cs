using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Stunts;

/// <summary>
/// A ghost replayed in the world: a translucent copy of a car's meshes that follows the recorded poses
/// in game time. It has no body and no collider, so it touches nothing, and it sits on the remote cars'
/// layer, so the mirror's culling treats it as one.
/// </summary>
public sealed class GhostCar : Component
{
    public static readonly ColorRGBA Tint = new(0.55f, 0.85f, 1f, 0.38f);

    private Material? _material;
    private Ghost? _ghost;
    private double _started;
    private SceneObject? _body;

    public Ghost? Playing => _ghost;

    /// <summary>Seconds into the replay; negative when none plays.</summary>
    public float PlayTime => _ghost is null ? -1f : (float)(Time.TimeAsDouble - _started);

    /// <summary>Starts <paramref name="ghost"/> from its first pose now, looking like <paramref name="looksLike"/>.</summary>
    public void Play(Ghost ghost, SceneObject? looksLike)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        Stop();
        _ghost = ghost;
        _started = Time.TimeAsDouble;
        _body = Runtime.CreateObject("Ghost Body", Transform);
        _body.Layer = Layers.RemoteCar;
        CopyLooks(looksLike);
        Follow(0f);
    }

    public void Stop()
    {
        _ghost = null;
        if (_body.IsAlive())
        {
            Runtime.Destroy(_body);
        }

        _body = null;
    }

    protected override void Update()
    {
        if (_ghost is null)
        {
            return;
        }

        float t = PlayTime;
        if (t > _ghost.Duration)
        {
            Stop();
            return;
        }

        Follow(t);
    }

    private void Follow(float t)
    {
        _ghost!.PoseAt(t, out Vector3 p, out Quaternion r);
        Transform.Position = p;
        Transform.Rotation = r;
    }

    private void CopyLooks(SceneObject? car)
    {
        _material ??= new Material(ShaderNames.UnlitTransparent, "Ghost") { Color = Tint };
        var renderers = new List<MeshRenderer>();
        car?.GetComponentsInChildren(renderers);
        if (car is null)
        {
            return;
        }

        Quaternion toCar = Quaternion.Inverse(car.Transform.Rotation);
        foreach (MeshRenderer source in renderers)
        {
            if (source.Mesh is not { } mesh || !source.IsActiveAndEnabled || source.SceneObject.Layer == Layers.IgnoreRaycast
                || (source.SharedMaterial?.IsTransparent ?? false))
            {
                continue;
            }

            SceneObject part = Runtime.CreateObject(source.SceneObject.Name, _body!.Transform);
            part.Layer = Layers.RemoteCar;
            part.Transform.LocalPosition = Vector3.Transform(source.Transform.Position - car.Transform.Position, toCar);
            part.Transform.LocalRotation = toCar * source.Transform.Rotation;
            part.Transform.LocalScale = source.Transform.LossyScale;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            var materials = new Material?[Math.Max(1, mesh.SubMeshCount)];
            Array.Fill(materials, _material);
            r.SharedMaterials = materials;
        }
    }
}
