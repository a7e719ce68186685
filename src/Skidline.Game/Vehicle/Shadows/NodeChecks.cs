using System.Diagnostics.CodeAnalysis;
using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle.Shadows;

internal static class NodeChecks
{
    /// <summary>The node exists and its object was not destroyed.</summary>
    public static bool IsAliveNode([NotNullWhen(true)] this Transform? t) => t is not null && t.SceneObject.IsAlive();
}
