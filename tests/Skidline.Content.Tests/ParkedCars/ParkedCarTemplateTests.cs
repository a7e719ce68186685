/*
 * Pins down the parked car catalogue: its names, the structure of each template, and where the
 * content registration files them. The name lists and templates are compared without a world,
 * while the other two tests build a TestWorld, one to instantiate the templates and one to query
 * the asset system after ContentAssets.Register. The counts are exact for cars, so adding or
 * removing one means updating the numbers here.
 */
using Skidline.Content.Cars;
using Skidline.Content.ParkedCars;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Shadows;
using Skidline.Game.World;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.ParkedCars;

public sealed class ParkedCarTemplateTests
{
    [Fact]
    public void BothNameListsHaveThirtyTwoNamesAndEveryNameIsATemplate()
    {
        Assert.Equal(32, ParkedCarNames.SpawnSets.Count);
        Assert.Equal(32, ParkedCarNames.FixedRows.Count);
        Assert.Equal("Parked Car 01", ParkedCarNames.SpawnSets[0]);
        Assert.Equal("Parked Car 1", ParkedCarNames.FixedRows[0]);
        Assert.Equal("Parked Car 60", ParkedCarNames.FixedRows[^1]);
        Assert.Equal(38, ParkedCarTemplates.All.Count);
        // This compares sequences, so the templates must follow the order of the distinct names as
        // well as match them. The lists hold 64 entries together but yield 38 names, because many
        // names appear in both.
        Assert.Equal(ParkedCarNames.Distinct, ParkedCarTemplates.All.Select(t => t.Name));
    }

    [Fact]
    public void ParkedCarsDentAndCarryTheirShadowProbesBesideTheShadow()
    {
        using var world = new TestWorld();
        foreach (var t in ParkedCarTemplates.All)
        {
            SceneObject car = world.Runtime.Instantiate(t);
            Assert.Equal(Layers.ParkedCar, car.Layer);
            Assert.NotNull(car.GetComponent<Rigidbody>());
            Transform body = car.Transform.Find(CarNodes.Body)!;
            Assert.True(body.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.IsDynamic);
            Assert.NotNull(body.SceneObject.GetComponent<MeshRenderer>());
            Transform shadow = car.Transform.FindDeep(CarNodes.Shadow)!;
            Assert.NotNull(shadow.SceneObject.GetComponent<MeshRenderer>());
            // The probes are looked up under the shadow's parent, so they must be its siblings;
            // nesting them below the shadow would fail here.
            Assert.NotNull(shadow.Parent!.Find("FrontCarTransform"));
            Assert.NotNull(shadow.Parent!.Find("RaycastOrigin"));
            Assert.False(ParkedCarTemplates.DesignOf(t.Name).IsPolice);
            ParkedCar_MeshDamage dmg = car.GetComponent<ParkedCar_MeshDamage>()!;
            // Identity matters: the damage component must hold the very filter that is on the body
            // node, or dents would go into a mesh that is not the one on show.
            Assert.Same(body.SceneObject.GetComponent<MeshFilter>(), dmg.deformableMeshFilters[0]);
            Assert.Same(shadow.SceneObject.GetComponent<RaycastMeshShadow>(), dmg.meshShadow);
            Assert.Equal(5f, dmg.minimumCollisionForce);
        }
    }

    [Fact]
    public void ContentFilesEveryTemplateWhereTheGameLooks()
    {
        using var world = new TestWorld();
        ContentAssets.Register(world.Runtime);
        AssetSystem assets = AssetSystem.Of(world.Runtime);
        Assert.Equal(60, assets.Resources.LoadAll(CatalogueNames.PlayerCarsFolder).Count);
        Assert.Equal(32, assets.Resources.LoadAll(CatalogueNames.ParkedCarsFolder).Count);
        Assert.True(assets.Resources.LoadAll(CatalogueNames.ChangableWheelsFolder).Count >= 8);
        Assert.All(ParkedCarNames.Distinct, n => Assert.True(assets.Addressables.Exists(n)));
        Assert.True(assets.Addressables.Exists(CatalogueNames.LoaderKey));

        // Loader list and fallback agree on the catalogue order.
        CatalogueFallback.FillCarsAndWheels(world.Runtime);
        // The order is compared too, since a car is chosen by its index in this list and a shifted
        // entry would select a different car.
        Assert.Equal(CarFactory.Templates, LoadPlayerCars.PlayerCars);
    }
}
