using System.Diagnostics.CodeAnalysis;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Customization;

/// <summary>
/// What each part of a wheel template is, told by its names (case-sensitive "contains" tests): a "tire"
/// is never painted, a "glow" ring is collected whole and its "FX_light" materials take the glow colour,
/// every other part is a rim whose materials, except "rubber", take the finish. Only enabled renderers
/// on active objects count. The game map's and the showroom's wheel finish both go by these rules.
/// </summary>
public static class WheelParts
{
    public const string Tire = "tire", Glow = "glow", Rubber = "rubber", GlowLight = "FX_light";

    public enum Role
    {
        /// <summary>Not painted: a tyre, or a renderer that is off.</summary>
        None,

        Rim,

        GlowRing,
    }

    public static Role Of(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy)
        {
            return Role.None;
        }

        string name = renderer.SceneObject.Name;
        return name.Contains(Tire, StringComparison.Ordinal) ? Role.None
            : name.Contains(Glow, StringComparison.Ordinal) ? Role.GlowRing
            : Role.Rim;
    }

    /// <summary>Whether a material of a part in this role is collected for the finish.</summary>
    public static bool Collects(Role role, [NotNullWhen(true)] Material? material) =>
        material is not null && (role == Role.GlowRing || (role == Role.Rim && !material.Name.Contains(Rubber, StringComparison.Ordinal)));

    /// <summary>
    /// The finish materials of the wheels under <paramref name="wheelNodes"/>, in order, each with its
    /// part's role; <paramref name="scratch"/> is reused for the renderer lookups.
    /// </summary>
    public static void Collect(IReadOnlyList<Transform> wheelNodes, List<MeshRenderer> scratch, List<(Material Material, Role Role)> into)
    {
        into.Clear();
        foreach (Transform node in wheelNodes)
        {
            if (node is null || !node.SceneObject.IsAlive())
            {
                continue;
            }

            scratch.Clear();
            node.SceneObject.GetComponentsInChildren(scratch);
            foreach (MeshRenderer r in scratch)
            {
                Role role = Of(r);
                foreach (Material? m in r.Materials)
                {
                    if (Collects(role, m))
                    {
                        into.Add((m, role));
                    }
                }
            }
        }
    }

    /// <summary>A collected material that takes the glow colour.</summary>
    public static bool TakesGlowColor(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material.Name.Contains(GlowLight, StringComparison.Ordinal);
    }
}
