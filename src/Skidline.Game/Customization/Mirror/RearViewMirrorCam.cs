using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Customization.Mirror;

/// <summary>
/// The car's backward camera: draws a left-right mirrored picture into its render texture, shown by the
/// scene's mirror picture, and runs only while the scene manager wants the mirror.
/// </summary>
public sealed class RearViewMirrorCam : Component, ICameraRenderListener
{
    public Camera? _rearViewCamera;
    public RenderTexture? renderTexture;
    public RawImage? _rearViewRawImage;
    public bool normalCulling;

    /// <summary>Switches the camera itself on or off, not only the picture.</summary>
    public void Update_RearViewCamera(bool camEnabled)
    {
        if (_rearViewCamera.IsAlive())
        {
            _rearViewCamera.Enabled = camEnabled;
        }
    }

    public void OnPreRender(Camera camera)
    {
        // The mirrored projection turns every triangle's winding round.
        RenderWorld world = RenderWorld.Of(Runtime);
        normalCulling = world.InvertCulling;
        world.InvertCulling = true;
    }

    public void OnPostRender(Camera camera) => RenderWorld.Of(Runtime).InvertCulling = normalCulling;

    protected override void Awake()
    {
        if (GameManager.IsSinglePlayer)
        {
            RuntimeExtensions.RemoveComponent<NetView>(SceneObject);
        }
        else if (GetComponentInParent<NetView>() is { IsMine: false })
        {
            // Another player's car: no texture, no subscription.
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        _rearViewCamera = GetComponent<Camera>();
        if (_rearViewCamera is not null)
        {
            _rearViewCamera.TargetTexture = renderTexture;
        }

        foreach (SceneObject root in GameManager.InitialRootGameObjectsList)
        {
            if (root.IsAlive() && root.GetComponent<GameManager>() is { } gm)
            {
                _rearViewRawImage = gm.RearView_RawImage;
                if (_rearViewRawImage is not null)
                {
                    _rearViewRawImage.Texture = renderTexture;
                }
            }
        }

        GameManager.OnMirrorTexVisibilityChange += Update_RearViewCamera;
    }

    protected override void OnDisable() => GameManager.OnMirrorTexVisibilityChange -= Update_RearViewCamera;

    protected override void Start()
    {
        if (_rearViewCamera is not null)
        {
            _rearViewCamera.ProjectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * _rearViewCamera.ProjectionMatrix;
        }
    }
}
