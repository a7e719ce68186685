/*
 * Checks that each template in WheelTemplates follows the naming rules by which its parts are told
 * apart. Every template is instantiated and its renderers are sorted by name into one tire, one
 * glow and the rims; then the materials of each kind are checked.
 */
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Wheels;

public sealed class WheelTemplateTests
{
    [Fact]
    public void EveryWheelSetFollowsThePartNamingRules()
    {
        using var world = new TestWorld();
        Assert.True(WheelTemplates.All.Count >= 8);
        // The list has to be sorted by name already, under invariant culture rules, so the order
        // does not change with the machine's language.
        Assert.Equal(WheelTemplates.All.Select(t => t.Name).Order(StringComparer.InvariantCulture), WheelTemplates.All.Select(t => t.Name));
        foreach (var t in WheelTemplates.All)
        {
            SceneObject w = world.Runtime.Instantiate(t);
            List<MeshRenderer> renderers = w.GetComponentsInChildren<MeshRenderer>();
            MeshRenderer tire = Assert.Single(renderers, r => r.Name.Contains("tire", StringComparison.Ordinal));
            Assert.Contains(tire.SharedMaterials, m => m!.Name.Contains("rubber", StringComparison.Ordinal));
            MeshRenderer glow = Assert.Single(renderers, r => r.Name.Contains("glow", StringComparison.Ordinal));
            Assert.Contains(glow.SharedMaterials, m => m!.Name.Contains("FX_light", StringComparison.Ordinal));
            // Rims have no name of their own to look for: whatever is neither tire nor glow counts
            // as one, so a misnamed part ends up here and must pass the rim checks.
            List<MeshRenderer> rims = renderers.Where(r => !r.Name.Contains("tire", StringComparison.Ordinal) && !r.Name.Contains("glow", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(rims);
            Assert.All(rims, r => Assert.All(r.SharedMaterials, m => Assert.DoesNotContain("rubber", m!.Name, StringComparison.Ordinal)));
            Assert.All(rims, r => Assert.True(r.SharedMaterial!.HasProperty("_OverlayColor")));
        }
    }
}
