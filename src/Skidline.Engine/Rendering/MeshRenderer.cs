using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    /// <summary>The filter on the same object (found once).</summary>
    public MeshFilter? Filter => _filter.IsAlive() ? _filter : _filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.SharedMesh is { } m && m.IsAlive() ? m : null;

    /// <summary>The mesh drawn instead of <see cref="Mesh"/> when the camera is beyond <see cref="Renderer.LodDistance"/>, with the same materials.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The mesh a camera at <paramref name="cameraPosition"/> draws: the near one, the far one, or none when far without a far mesh.</summary>
    public Mesh? MeshFor(Vector3 cameraPosition, float lodBias) =>
        !IsFar(cameraPosition, lodBias) ? Mesh : FarMesh is { } f && f.IsAlive() ? f : null;

    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, default);
            }

            Transform t = Transform;
            if (_boundsTransformVersion != t.Version || _boundsMeshVersion != mesh.Version || !ReferenceEquals(_boundsMesh, mesh))
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMeshVersion = mesh.Version;
                _boundsMesh = mesh;
            }

            return _worldBounds;
        }
    }
}
