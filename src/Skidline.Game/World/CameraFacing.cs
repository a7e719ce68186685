/*
 * Turns billboards by the camera's rotation rather than towards its position, so those sharing a
 * camera and settings stay parallel. CameraFacing takes its camera from the GameManager among the
 * initial root objects and turns on a timer. CameraFacingMap polls for a tagged camera and turns
 * in Update. Both end in the static Face method.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;

namespace Skidline.Game.World;

/// <summary>Which of the camera's axes a billboard takes as its up direction.</summary>
public enum FacingAxis
{
    up = 0,
    down = 1,
    left = 2,
    right = 3,
    forward = 4,
    back = 5,
}

/// <summary>A billboard kept parallel to the car camera's view plane, turned every 0.04 s.</summary>
public sealed class CameraFacing : Component
{
    public Camera? referenceCamera;
    public bool reverseFace;
    public FacingAxis axis = FacingAxis.up;

    public static Vector3 AxisVector(FacingAxis a) => a switch
    {
        FacingAxis.down => -Vector3.UnitY,
        FacingAxis.left => -Vector3.UnitX,
        FacingAxis.right => Vector3.UnitX,
        FacingAxis.forward => Vector3.UnitZ,
        FacingAxis.back => -Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    /// <summary>Turns <paramref name="own"/> so its plane is parallel to the camera's view plane.</summary>
    public static void Face(Transform own, Camera camera, bool reverse, FacingAxis axis)
    {
        Quaternion r = camera.Transform.Rotation;
        // The target lies one unit from the billboard along the camera's own Z axis. With an
        // unrotated camera and a billboard at (5, 0, 0), it is (5, 0, -1), or (5, 0, 1) when
        // reversed.
        Vector3 target = own.Position + Vector3.Transform(reverse ? Vector3.UnitZ : -Vector3.UnitZ, r);
        // The up direction is rotated with the camera too, so the billboard follows the camera's
        // roll.
        own.LookAt(target, Vector3.Transform(AxisVector(axis), r));
    }

    protected override void Awake() => FindCamera();

    protected override void Start()
    {
        // A second try, for when Awake found no GameManager in the list; a camera already set is
        // kept.
        FindCamera();
        InvokeRepeating(nameof(UpdateCameraRotation), 0.02f, 0.04f);
    }

    public void UpdateCameraRotation()
    {
        // Once the camera is gone the billboard keeps its last rotation, because FindCamera
        // doesn't replace a reference that is set.
        if (referenceCamera is not null && referenceCamera.IsAlive())
        {
            Face(Transform, referenceCamera, reverseFace, axis);
        }
    }

    private void FindCamera()
    {
        if (referenceCamera is not null)
        {
            return;
        }

        foreach (SceneObject o in GameManager.InitialRootGameObjectsList)
        {
            if (o.IsAlive() && o.GetComponent<GameManager>() is { } gm)
            {
                // The loop runs on after a match, so with several managers the last one in the
                // list decides.
                referenceCamera = gm.MainCamera;
            }
        }
    }
}

/// <summary>A billboard kept parallel to the overhead map camera, once one is found, every frame.</summary>
public sealed class CameraFacingMap : Component
{
    public const string MapCameraTag = "MapCamera";

    public Camera? referenceCamera;
    public bool reverseFace;
    public FacingAxis axis = FacingAxis.up;

    /// <summary>
    /// Searches again every 0.5 s, so the map camera may appear after this billboard does.
    /// </summary>
    protected override void Awake() => InvokeRepeating(nameof(FindMapCamera), 0.15f, 0.5f);

    public void FindMapCamera()
    {
        // Ends the polling when the camera was assigned from elsewhere, which also keeps that
        // camera from being overwritten.
        if (referenceCamera is not null)
        {
            CancelInvoke(nameof(FindMapCamera));
            return;
        }

        if (Runtime.FindWithTag(MapCameraTag)?.GetComponent<Camera>() is { } cam)
        {
            referenceCamera = cam;
            CancelInvoke(nameof(FindMapCamera));
        }
    }

    protected override void Update() => UpdateCameraRotation();

    public void UpdateCameraRotation()
    {
        if (referenceCamera is not null && referenceCamera.IsAlive())
        {
            CameraFacing.Face(Transform, referenceCamera, reverseFace, axis);
        }
    }
}
