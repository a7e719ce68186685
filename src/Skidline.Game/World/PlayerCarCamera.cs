using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;

namespace Skidline.Game.World;

/// <summary>Marks the car camera's object, for <see cref="PlayerCarCamera"/> to find.</summary>
public sealed class MainCameraScript : Component
{
}

/// <summary>Publishes the car camera that 2D trees and flat spectators face.</summary>
public sealed class PlayerCarCamera : Component
{
    private static readonly ClassWide<Camera?> s_camera = new("PlayerCarCamera.Vehicle_MainCamera");

    public static Camera? Vehicle_MainCamera { get => s_camera.Value; set => s_camera.Value = value; }

    // The car camera may be built after the map's props, so the first frame looks again.
    protected override void Awake() => FindCamera();

    protected override void Start()
    {
        if (Vehicle_MainCamera is null || !Vehicle_MainCamera.IsAlive())
        {
            FindCamera();
        }
    }

    public void FindCamera()
    {
        if (GetComponent<GameManager>() is { MainCamera: { } own })
        {
            Vehicle_MainCamera = own;
        }

        if (Vehicle_MainCamera is not null && Vehicle_MainCamera.IsAlive())
        {
            return;
        }

        foreach (SceneObject root in Runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponentInChildren<MainCameraScript>(true) is { } mark && mark.GetComponent<Camera>() is { } cam)
            {
                Vehicle_MainCamera = cam;
            }
        }
    }
}
