/*
 * Pins the literal values behind the car list, the map scenes and the preference keys, so that an
 * accidental edit to any of them fails here. The tests only read members of GameProperties and
 * GamePrefs, and need no test world.
 */
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Definitions;

public class CatalogueTests
{
    [Fact]
    public void The_catalogue_has_sixty_cars_each_prefixed_with_its_own_index()
    {
        Assert.Equal(60, GameProperties.PlayerCars.Count);
        for (int i = 0; i < 60; i++)
        {
            Assert.StartsWith(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " ", GameProperties.PlayerCars[i], StringComparison.Ordinal);
        }

        // The two-digit prefix makes text order match index order; an entry written "2 " instead
        // of "02 " would sort after "10 ".
        Assert.Equal(GameProperties.PlayerCars.Order(StringComparer.Ordinal), GameProperties.PlayerCars);
        Assert.Equal("59 Car Stripes3", GameProperties.PlayerCars[59]);
        Assert.Equal(8, GameProperties.PlayerCars.Count(GameProperties.IsPoliceCar));
    }

    /// <summary>
    /// The cut goes by length, not by content: "00 Car 43" loses "00 ", and "ab", shorter than
    /// three characters, gives an empty string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("00 Car 43", "Car 43")]
    [InlineData("07 Classic Car", "Classic Car")]
    [InlineData("57 Car Stripes1", "Car Stripes1")]
    [InlineData("ab", "")]
    public void The_display_name_drops_exactly_three_characters(string entry, string shown) =>
        Assert.Equal(shown, GameProperties.DisplayName(entry));

    /// <summary>
    /// Indexes count from 0 while scene names count from 1, so index 2 gives scene 3.
    /// </summary>
    [Theory]
    [InlineData(0, "DRV8_scene1Game")]
    [InlineData(1, "DRV8_scene2Game")]
    [InlineData(2, "DRV8_scene3Game")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void Map_index_selects_a_scene_and_nothing_outside_0_to_2(int index, string? scene) =>
        Assert.Equal(scene, GameProperties.SceneForMap(index));

    [Fact]
    public void Fixed_names_and_prefixed_keys()
    {
        Assert.Equal("SinglePlayer", GameProperties.SinglePlayer);
        Assert.Equal("MultiPlayer", GameProperties.MultiPlayer);
        Assert.Equal(["Map 1", "Map 2", "Map 3"], GameProperties.MapNames);
        Assert.Equal("DRV8A_", GamePrefs.gameShortName);
        Assert.Equal("DRV8A_Selected_Car_Pref", GamePrefs.Selected_Car_Pref);
        Assert.Equal("DRV8A_WheelsSliderPrefs", GamePrefs.WheelsSliderPrefs);
        Assert.Equal("DRV8A_RenderMirrorVisiblePref", GamePrefs.RenderMirrorVisiblePref);
    }
}
