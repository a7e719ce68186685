using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Anything that draws an object in the world; its <see cref="Component.Enabled"/> flag shows or hides it.
/// It holds shared materials (one per submesh) and, once <see cref="Material"/> or <see cref="Materials"/>
/// is read, its own copies, which it destroys with itself.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private bool[] _owned = [];

    internal int WorldSlot { get; set; } = -1;

    /// <summary>The first material as authored, shared with every object that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }

            ReleaseOwned(0);
            _materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            value ??= [];
            for (int i = 0; i < _materials.Length; i++)
            {
                if (i >= value.Length || !ReferenceEquals(value[i], _materials[i]))
                {
                    ReleaseOwned(i);
                }
            }

            Array.Resize(ref _owned, value.Length);
            _materials = (Material?[])value.Clone();
        }
    }

    /// <summary>This object's own copy of the first material (made on first read, named "… (Instance)").</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Instance(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This object's own copies of every material.</summary>
    public Material?[] Materials
    {
        get
        {
            var copy = new Material?[_materials.Length];
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] = Instance(i);
            }

            return copy;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>
    /// Beyond this distance from the camera, times the quality's LOD bias, the renderer counts as far:
    /// a mesh renderer then draws its far mesh, or nothing without one. Infinite keeps it always near.
    /// </summary>
    public float LodDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Where <see cref="LodDistance"/> is measured from; null is this object. The parts of one model share it so they switch together.</summary>
    public Transform? LodOrigin { get; set; }

    /// <summary>Whether a camera at <paramref name="cameraPosition"/> sees this renderer at its far level.</summary>
    public bool IsFar(Vector3 cameraPosition, float lodBias)
    {
        if (float.IsPositiveInfinity(LodDistance))
        {
            return false;
        }

        Transform origin = LodOrigin ?? Transform;
        float d = LodDistance * lodBias;
        return Vector3.DistanceSquared(origin.Position, cameraPosition) > d * d;
    }

    /// <summary>The world-space box the renderer covers, for culling and distances (a point at the object unless a renderer knows better).</summary>
    public virtual Bounds Bounds => new(Transform.Position, default);

    /// <summary>Frames in which some camera drew this renderer (the backend counts).</summary>
    public int DrawnFrames { get; internal set; }

    /// <summary>Whether the last drawn frame drew it in some camera.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The material the backend uses for submesh <paramref name="index"/>, without making a copy.</summary>
    public Material? GetDrawMaterial(int index)
    {
        if (_materials.Length == 0)
        {
            return null;
        }

        Material? m = _materials[Math.Min(index, _materials.Length - 1)];
        return m.IsAlive() ? m : null;
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            ReleaseOwned(i);
        }
    }

    private Material? Instance(int i)
    {
        Material? m = _materials[i];
        if (m is null || _owned[i])
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    private void ReleaseOwned(int i)
    {
        if (i < _owned.Length && _owned[i])
        {
            _owned[i] = false;
            Material? m = _materials[i];
            if (m is not null && SceneObjectOrNull is not null)
            {
                Runtime.DestroyImmediate(m);
            }
        }
    }
}
