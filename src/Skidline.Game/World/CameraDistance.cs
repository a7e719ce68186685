/*
 * Compares the camera's distance with the limit ten times a second and switches the shadow object
 * to match.
 */
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>Keeps a prop's projector shadow only within <see cref="distance"/> of the main camera.</summary>
public sealed class CameraDistance : Component
{
    public Transform? mainCamera;
    public SceneObject? ProjectorShadow;
    public float distance = 200f;
    public Transform? myTransform;

    protected override void Start()
    {
        mainCamera = Runtime.FindWithTag(Tags.MainCamera)?.Transform;
        myTransform = Transform;
        InvokeRepeating(nameof(UpdateShadow), 0.1f, 0.1f);
    }

    public void UpdateShadow()
    {
        // With no live camera the shadow keeps its last state, since the camera is looked up only
        // in Start.
        if (mainCamera is null || myTransform is null || ProjectorShadow is null || !mainCamera.SceneObject.IsAlive())
        {
            return;
        }

        // The root makes the value comparable with the plain limit: a squared 40000 gives 200,
        // which still counts as near.
        bool near = MathF.Sqrt(Facing.SqrDistance(mainCamera.Position, myTransform.Position)) <= distance;
        if (ProjectorShadow.ActiveSelf != near)
        {
            ProjectorShadow.SetActive(near);
        }
    }
}
