using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>Switches a 2D spectator's turning on within 223.6 units of the car camera and off beyond.</summary>
public sealed class Lod3DistanceToPlayerCar : Component
{
    public Transform? playerCarCamera;
    public float cameraDistance = 100000f;
    public Lod3AudienceLookAtCar? lookAtCarScript;
    public bool areEnabled;

    protected override void Start()
    {
        lookAtCarScript = GetComponent<Lod3AudienceLookAtCar>();
        InvokeRepeating(nameof(UpdateDistance), Runtime.Random.Range(0.15f, 0.95f), Runtime.Random.Range(0.85f, 1.65f));
        InvokeRepeating(nameof(UpdateMethod), Runtime.Random.Range(0.15f, 0.85f), Runtime.Random.Range(0.25f, 0.65f));
    }

    public void UpdateDistance()
    {
        // The scene gives no camera, so the published car camera stands in once it exists.
        playerCarCamera ??= PlayerCarCamera.Vehicle_MainCamera?.Transform;
        if (playerCarCamera is not null)
        {
            cameraDistance = Facing.SqrDistance(playerCarCamera.Position, Transform.Position);
        }
    }

    public void UpdateMethod()
    {
        if (playerCarCamera is null || lookAtCarScript is null)
        {
            return;
        }

        if (cameraDistance < 50000f && !lookAtCarScript.Enabled)
        {
            lookAtCarScript.Enabled = true;
            areEnabled = true;
        }
        else if (cameraDistance > 50000f && lookAtCarScript.Enabled)
        {
            lookAtCarScript.Enabled = false;
            areEnabled = false;
        }
    }
}
