using Skidline.Engine.Core;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.World;

/// <summary>On a flat 2D spectator: turns it towards the car camera while its group has the car close.</summary>
public sealed class Lod3AudienceLookAtCar : Component
{
    public GroupDistanceToPlayerCar? groupDistToCar;
    public Transform? PlayerCarCamTsf;

    protected override void OnEnable()
    {
        PlayerInGame.OnPlayerCarUpdate += OnPlayerCarUpdate;
        InvokeRepeating(nameof(UpdateMethod), Runtime.Random.Range(0.45f, 0.95f), Runtime.Random.Range(0.243f, 0.652f));
    }

    protected override void OnDisable()
    {
        PlayerInGame.OnPlayerCarUpdate -= OnPlayerCarUpdate;
        CancelInvoke();
    }

    // Nothing else hands flat spectators a camera, so they take the published car camera.
    protected override void Start() => PlayerCarCamTsf ??= PlayerCarCamera.Vehicle_MainCamera?.Transform;

    public void UpdateMethod()
    {
        PlayerCarCamTsf ??= PlayerCarCamera.Vehicle_MainCamera?.Transform;
        if (PlayerCarCamTsf.IsAliveNode() && groupDistToCar is not null && groupDistToCar.CarIsClose)
        {
            Facing.RotateTowards(Transform, PlayerCarCamTsf.Position);
        }
    }

    /// <summary>The handler for the player-car update: a delayed turn.</summary>
    public void OnPlayerCarUpdate() => Invoke(nameof(TurnAfterCarUpdate), Runtime.Random.Range(0.08f, 0.16f));

    public void TurnAfterCarUpdate()
    {
        if (PlayerCarCamTsf.IsAliveNode())
        {
            Facing.RotateTowards(Transform, PlayerCarCamTsf.Position);
        }
    }
}
