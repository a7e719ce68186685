/*
 * Runs a few sample colours through the colour filters to check that the first is neutral and the
 * others visibly change something, and that the list reaches its holder component in the same
 * order.
 */
using Skidline.Content.Luts;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Luts;

public sealed class ColorFilterTests
{
    private static readonly ColorRGBA[] Probes = [new(0.2f, 0.5f, 0.8f), new(0.9f, 0.3f, 0.1f), new(0.5f, 0.5f, 0.5f), new(0.05f, 0.1f, 0.05f)];

    [Fact]
    public void TheFirstFilterLeavesColoursAloneAndEveryOtherChangesThem()
    {
        Assert.True(ColorFilters.All.Count >= 8);
        foreach (ColorRGBA c in Probes)
        {
            ColorRGBA n = LutTexture.Apply(ColorFilters.All[0], c);
            // The three channel differences are added, so 0.005 in each gives 0.015 and passes.
            Assert.InRange(MathF.Abs(n.R - c.R) + MathF.Abs(n.G - c.G) + MathF.Abs(n.B - c.B), 0f, 0.02f);
        }

        for (int i = 1; i < ColorFilters.All.Count; i++)
        {
            // Adds the change over four probes with three channels each, so the 0.1 limit is under
            // 0.01 per channel on average.
            float change = Probes.Sum(c =>
            {
                ColorRGBA g = LutTexture.Apply(ColorFilters.All[i], c);
                return MathF.Abs(g.R - c.R) + MathF.Abs(g.G - c.G) + MathF.Abs(g.B - c.B);
            });
            Assert.True(change > 0.1f, $"{ColorFilters.Names[i]} hardly changes anything");
        }

        // A repeated name would make the distinct count smaller.
        Assert.Equal(ColorFilters.Names.Count, ColorFilters.Names.Distinct().Count());
    }

    [Fact]
    public void TheListGoesOntoTheHolderInFilterOrder()
    {
        using var world = new TestWorld();
        LUTTextures list = ColorFilters.AddTo(world.Create("Filters"));
        Assert.Equal(ColorFilters.All, list.Lut_Textures.Select(t => t!));
    }
}
