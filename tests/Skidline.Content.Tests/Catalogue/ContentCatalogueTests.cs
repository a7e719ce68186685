/*
 * Fills the car and wheel lists held as statics on LoadPlayerCars, once through the loader
 * component over running time and once through a direct fallback call, then checks what came out.
 * Both tests register the content assets before anything asks for a car. The second goes on to
 * place one of the loaded cars and change its wheels.
 */
using Skidline.Content.Cars;
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Catalogue;

public sealed class ContentCatalogueTests
{
    [Fact]
    public void TheShowroomLoadsTheRealLoaderAssetWithEveryCarInCatalogueOrder()
    {
        using var world = new TestWorld();
        ContentAssets.Register(world.Runtime);
        SceneObject buttons = world.Create("Play Buttons");
        world.Create("Loader Holder").AddComponent(new Instantiate_LoadPlayerCars
        {
            playButtons = buttons,
            PleaseWaitText = world.Create("Wait").AddComponent(new TextLabel { Text = "Please wait" }),
            LoadingResText = world.Create("Res").AddComponent(new TextLabel()),
        });
        // No call here starts the loader, so it gets 1.5 seconds of host time before its lists are
        // read.
        world.Host.RunFor(1.5);

        Assert.True(buttons.ActiveSelf);
        Assert.Equal(GameProperties.PlayerCars, LoadPlayerCars.PlayerCars!.Select(t => t.Name));
        Assert.Equal(WheelTemplates.All, LoadPlayerCars.ChangableWheels);
        Assert.Equal(32, LoadPlayerCars.ParkedCars!.Count);
    }

    [Fact]
    public void FittingAWheelSetTwiceLeavesOneMirroredSetOnTheRightWheels()
    {
        using var world = new TestWorld();
        ContentAssets.Register(world.Runtime);
        CatalogueFallback.FillCarsAndWheels(world.Runtime);
        SceneObject car = world.Runtime.Instantiate(LoadPlayerCars.PlayerCars![5]);
        VehicleControl vc = car.GetComponent<VehicleControl>()!;

        // Set 2 goes on first so that a clone left behind by the second fitting makes
        // Assert.Single fail below.
        vc.ChangePlayerCarWheels(2);
        vc.ChangePlayerCarWheels(3);

        for (int i = 0; i < 4; i++)
        {
            Transform node = vc.AllWheelModels[i];
            Transform fitted = Assert.Single(node.Children);
            Assert.Equal(WheelTemplates.All[3].Name + "(Clone)", fitted.Name);
            // Indices 1 and 3 are the right-hand wheels and carry an X scale of -1; 0 and 2 keep
            // 1.
            Assert.Equal(i % 2 == 1 ? -1f : 1f, fitted.LocalScale.X);
            Assert.False(node.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        }
    }
}
