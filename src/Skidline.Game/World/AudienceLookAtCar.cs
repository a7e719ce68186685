/*
 * Turns a spectator on a random repeating timer, which spreads the work of many figures over
 * different frames. The timer turns it only while the group's CarIsClose is set; a player-car
 * update also triggers one delayed refresh, which ignores that flag.
 */
using Skidline.Engine.Core;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.World;

/// <summary>On a 3D spectator: turns it towards the player's car while its group has the car close.</summary>
public sealed class AudienceLookAtCar : Component
{
    public GroupDistanceToPlayerCar? groupDistToCar;
    public Transform? PlayerCarTransf;

    protected override void OnEnable()
    {
        PlayerInGame.OnPlayerCarUpdate += OnPlayerCarUpdate;
        InvokeRepeating(nameof(UpdateMethod), Runtime.Random.Range(0.08f, 0.16f), Runtime.Random.Range(0.086f, 0.247f));
    }

    protected override void OnDisable()
    {
        // The event is static, so without this it would keep a reference to the disabled spectator
        // and go on calling it.
        PlayerInGame.OnPlayerCarUpdate -= OnPlayerCarUpdate;
        CancelInvoke();
    }

    protected override void Start()
    {
        if (PlayerCarTransform.PlayerCarTransf is { } car)
        {
            PlayerCarTransf = car;
        }
    }

    public void UpdateMethod()
    {
        if (PlayerCarTransf.IsAliveNode() && groupDistToCar is not null && groupDistToCar.CarIsClose)
        {
            Facing.RotateTowards(Transform, PlayerCarTransf.Position);
        }
    }

    /// <summary>The handler for the player-car update: a delayed refresh or turn.</summary>
    public void OnPlayerCarUpdate() => Invoke(nameof(RefreshAfterCarUpdate), Runtime.Random.Range(0.08f, 0.16f));

    public void RefreshAfterCarUpdate()
    {
        // A missing or dead car is only replaced here; the turn is left to the next timer tick or
        // update.
        if (!PlayerCarTransf.IsAliveNode())
        {
            PlayerCarTransf = PlayerCarTransform.Car;
            return;
        }

        Facing.RotateTowards(Transform, PlayerCarTransf.Position);
    }
}
