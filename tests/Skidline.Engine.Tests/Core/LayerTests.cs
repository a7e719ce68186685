/*
 * Checks that layer names, numbers and bit masks agree and that objects accept layers 0 to 31.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Tests.Core;

public class LayerTests
{
    [Fact]
    public void Names_and_numbers_agree_and_masks_combine()
    {
        Assert.Equal(8, Layers.NameToLayer("CarBody"));
        Assert.Equal("CarBody", Layers.LayerToName(8));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // 32 is one past the last layer and gives an empty name instead of an exception.
        Assert.Equal(string.Empty, Layers.LayerToName(32));
        int mask = Layers.GetMask("CarBody", "WheelParticles");
        // Bits 8 and 14 make 256 + 16384 = 16640; bit 6 stays clear.
        Assert.Equal((1 << 8) | (1 << 14), mask);
        Assert.True(Layers.Contains(mask, 14));
        Assert.False(Layers.Contains(mask, 6));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void An_object_refuses_a_layer_outside_0_to_31(int layer)
    {
        using var w = new TestSupport.TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Create().Layer = layer);
    }
}
