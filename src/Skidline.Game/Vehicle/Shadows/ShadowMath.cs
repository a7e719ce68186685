using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>What every car shadow shares: the fade with height, the downward ray and private material copies.</summary>
internal static class ShadowMath
{
    public const string AlphaProperty = "_Alpha";

    /// <summary>Opacity 1 − clamp(distance × k, 0, 1).</summary>
    public static float Fade(float distance, float k) => 1f - Math.Clamp(distance * k, 0f, 1f);

    public static bool Cast(GameRuntime runtime, Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        PhysicsSystem? physics = PhysicsSystem.Of(runtime);
        if (physics is null)
        {
            hit = default;
            return false;
        }

        return physics.Raycast(origin, direction, out hit, maxDistance, mask);
    }

    /// <summary>A rotation that looks straight down, turned so that <paramref name="up"/> stays up in the picture.</summary>
    public static Quaternion LookDown(Vector3 up) => MathUtil.LookRotation(-Vector3.UnitY, up);

    /// <summary>A copy named after its source + " (Instance)", so each car fades its own shadow.</summary>
    public static Material? InstanceOf(Material? source) =>
        source is null ? null : new Material(source) { Name = source.Name + " (Instance)" };
}
