using Skidline.Engine.Core;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.World;

/// <summary>How far from the road a 2D tree stands, which sets how often it turns.</summary>
public enum TreeType
{
    Far = 0,
    MediumClose = 1,
    Close = 2,
}

/// <summary>A flat tree that turns towards the car camera, often when near the road, rarely when far.</summary>
public sealed class TreesLookAtCar : Component
{
    public const string MissingCamera = "<color=lightblue>PlayerCarCamera.Vehicle_MainCamera == null</color>";

    public Transform? PlayerCarCameraTsf;
    public TreeType _treeType = TreeType.Far;

    /// <summary>Timer ranges (first delay, period) by tree type.</summary>
    public static bool TryTimers(TreeType type, out (float Min, float Max) delay, out (float Min, float Max) period)
    {
        (delay, period) = type switch
        {
            TreeType.Close => ((0.08f, 0.12f), (0.105f, 0.165f)),
            TreeType.MediumClose => ((0.1f, 0.16f), (0.358f, 0.641f)),
            TreeType.Far => ((0.12f, 0.24f), (2.571f, 5.354f)),
            _ => ((0f, 0f), (0f, 0f)),
        };
        return period.Max > 0f;
    }

    protected override void OnEnable() => PlayerInGame.OnPlayerCarUpdate += OnPlayerCarUpdate;

    protected override void OnDisable() => PlayerInGame.OnPlayerCarUpdate -= OnPlayerCarUpdate;

    protected override void Start()
    {
        TakeCamera();
        if (TryTimers(_treeType, out (float Min, float Max) d, out (float Min, float Max) p))
        {
            InvokeRepeating(nameof(Update2DTreesRotation), Runtime.Random.Range(d.Min, d.Max), Runtime.Random.Range(p.Min, p.Max));
        }
    }

    public void Update2DTreesRotation()
    {
        if (!PlayerCarCameraTsf.IsAliveNode())
        {
            TakeCamera();
            return;
        }

        Facing.RotateTowards(Transform, PlayerCarCameraTsf.Position);
    }

    /// <summary>The handler for the player-car update: a turn shortly after.</summary>
    public void OnPlayerCarUpdate() => Invoke(nameof(Update2DTreesRotation), Runtime.Random.Range(0.08f, 0.16f));

    private void TakeCamera()
    {
        if (PlayerCarCamera.Vehicle_MainCamera is not { } cam || !cam.IsAlive())
        {
            Log.Info(MissingCamera);
            return;
        }

        PlayerCarCameraTsf = cam.Transform;
    }
}
