using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.World;

/// <summary>One per map: finds the player's car among the scene's roots and publishes its transform.</summary>
public sealed class PlayerCarTransform : Component
{
    private static readonly ClassWide<Transform?> s_car = new("PlayerCarTransform.PlayerCarTransf");

    public static Transform? PlayerCarTransf { get => s_car.Value; set => s_car.Value = value; }

    /// <summary>The published car, or null once its object is destroyed.</summary>
    public static Transform? Car => PlayerCarTransf.IsAliveNode() ? PlayerCarTransf : null;

    protected override void Awake() => InvokeRepeating(nameof(FindPlayerCar), 0.08f, 0.12f);

    public void FindPlayerCar()
    {
        if (PlayerCarTransf.IsAliveNode())
        {
            return;
        }

        Transform? found = null;
        foreach (SceneObject root in Runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.CompareTag(Tags.Player))
            {
                found = root.Transform;
            }
        }

        PlayerCarTransf = found;
    }
}
