using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh as authored, possibly shared with other objects.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// The mesh to edit: the shared mesh is copied on first read so dents stay on this object,
    /// and the copy dies with the object.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null || OwnsMesh)
            {
                return SharedMesh;
            }

            SharedMesh = MeshCopy.Of(SharedMesh, SharedMesh.Name + " Instance");
            OwnsMesh = true;
            return SharedMesh;
        }
        set
        {
            ReleaseOwned();
            SharedMesh = value;
        }
    }

    internal bool OwnsMesh { get; private set; }

    protected override void OnDestroy() => ReleaseOwned();

    private void ReleaseOwned()
    {
        if (OwnsMesh && SharedMesh is not null)
        {
            Runtime.DestroyImmediate(SharedMesh);
        }

        OwnsMesh = false;
    }
}
