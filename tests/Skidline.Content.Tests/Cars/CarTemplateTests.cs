/*
 * Verifies the cars that CarFactory builds, from catalogue data to a car standing on the ground.
 * The largest test instantiates each template in a TestWorld, catches the CarParts object through
 * the CarFactory.Built event, and compares it with the components and child nodes found on the
 * car. Others drop a few cars under physics, check the surface list, and look at meshes and
 * designs without a world. One index addresses a car throughout, so PlayerCars, Templates,
 * CarDesigns.All and MeshesOf must keep the same order.
 */
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Police;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Cars;

public sealed class CarTemplateTests
{
    /// <summary>
    /// Yields one row per entry of PlayerCars, so a car added there is tested without touching this
    /// class. It is public and static because MemberData in other test classes reads it by name.
    /// </summary>
    public static TheoryData<int> AllCars()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < GameProperties.PlayerCars.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void EveryCarCarriesWhatTheCarComponentsRelyOn(int index)
    {
        using var world = new TestWorld();
        Template template = CarFactory.Templates[index];
        Assert.Equal(GameProperties.PlayerCars[index], template.Name);

        CarParts? parts = null;
        void Capture(CarParts p) => parts = p;
        // Built is a static event raised during Instantiate, so the handler is attached just
        // before and removed in the finally block; left attached, it would go on receiving the
        // cars of later tests.
        CarFactory.Built += Capture;
        SceneObject car;
        try
        {
            car = world.Runtime.Instantiate(template);
        }
        finally
        {
            CarFactory.Built -= Capture;
        }

        Assert.NotNull(parts);
        // Instantiate appends "(Clone)", which is why the name checks further down use
        // template.Name instead of car.Name.
        Assert.Equal(template.Name + "(Clone)", car.Name);
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotNull(car.GetComponent<Collider>());
        VehicleControl vc = Assert.IsType<VehicleControl>(car.GetComponent<VehicleControl>());
        // Wheel order is a contract by index: the controller's models and parts.Wheels must both
        // follow it, front pair first, then rear.
        Assert.Equal(CarNodes.WheelOrder, vc.AllWheelModels.Select(w => w.Name));
        Assert.Equal(4, vc._carWheels.Length);
        Assert.All(vc._carWheels, w => Assert.NotNull(w.collider));
        Assert.NotNull(vc.carBrakes.brake_L_Tsf);
        Assert.NotNull(vc.carBrakes.brake_R_Tsf);
        Assert.NotNull(vc.brakeDiscs.brake_discRR);
        Assert.NotNull(vc.carSounds.nitro);
        Assert.NotNull(vc._taillights.taillightsRend);
        Assert.NotNull(vc.taillightsMaterial);
        Assert.True(vc.carSetting.cameraSwitchView.Count >= 5);
        Assert.Equal(["Street", "Grass", "Sand", "Dirt"], vc.carSetting.hitGround.Select(h => h.tag));
        Assert.True(vc.carWheels.wheels.frontWheelDrive || vc.carWheels.wheels.rearWheelDrive);
        Assert.NotNull(car.GetComponent<CarSelfRighting>()?.m_Rigidbody);

        // Body: a renderer painted with car paint, a welded mesh dense enough to dent (one vertex per loft grid point).
        Transform body = Assert.IsType<Transform>(car.Transform.Find(CarNodes.Body));
        MeshRenderer bodyRenderer = Assert.IsType<MeshRenderer>(body.SceneObject.GetComponent<MeshRenderer>());
        Assert.Equal(ShaderNames.CarPaint, bodyRenderer.SharedMaterial!.ShaderName);
        Mesh bodyMesh = body.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.InRange(bodyMesh.VertexCount, 800, 65535);
        Assert.True(bodyMesh.IsDynamic);
        Assert.NotNull(body.Find(CarNodes.Glass)?.SceneObject.GetComponent<MeshRenderer>());
        Assert.NotNull(body.Find(CarNodes.Cabin)?.SceneObject.GetComponent<MeshRenderer>());
        Assert.Same(parts!.Taillights, body.Find(CarNodes.Taillights)!.SceneObject.GetComponent<MeshRenderer>());

        // Wheels in wheel order, named by axle, with brakes for each.
        Assert.Equal(CarNodes.WheelOrder, parts.Wheels.Select(w => w.Name));
        Assert.All(parts.Wheels.Take(2), w => Assert.Contains("front", w.Name, StringComparison.OrdinalIgnoreCase));
        Assert.All(parts.Wheels.Skip(2), w => Assert.Contains("rear", w.Name, StringComparison.OrdinalIgnoreCase));
        Assert.All(parts.Wheels, w => Assert.NotNull(w.SceneObject.GetComponent<MeshRenderer>()));
        // Index 0 sits on the negative X side and 1 on the positive; the front axle has the larger
        // Z, as the car faces +Z.
        Assert.True(parts.Wheels[0].LocalPosition.X < 0 && parts.Wheels[1].LocalPosition.X > 0);
        Assert.True(parts.Wheels[0].LocalPosition.Z > parts.Wheels[2].LocalPosition.Z);
        Assert.Equal(4, parts.Calipers.Length);
        Assert.Equal(4, parts.Discs.Length);
        Assert.NotNull(parts.SteeringWheel.SceneObject.GetComponent<MeshRenderer>());

        Assert.Equal(2, parts.ReverseLights.Count);
        Assert.NotEmpty(parts.BoostFlames);
        Assert.True(parts.CameraViews.Count >= 5);
        Transform rear = Assert.IsType<Transform>(car.Transform.Find(CarNodes.RearViewCamera));
        Assert.NotNull(rear.SceneObject.GetComponent<Camera>()!.TargetTexture);
        // The mirror must hold the very texture the camera renders into, since a different one
        // would not receive the picture.
        Assert.Same(rear.SceneObject.GetComponent<Camera>()!.TargetTexture, rear.SceneObject.GetComponent<Skidline.Game.Customization.Mirror.RearViewMirrorCam>()!.renderTexture);
        Assert.NotNull(parts.Shadow);

        // Seven engine sounds in choice order.
        Transform engines = Assert.IsType<Transform>(car.Transform.Find("Engine Sounds"));
        // Names are compared in sequence, so a sound that is present but out of place fails too.
        Assert.Equal(EngineCharacters.All.Select(c => c.Name), engines.Children.Select(c => c.Name));
        Assert.All(engines.Children, c => Assert.NotNull(c.SceneObject.GetComponent<EngineSoundComponent>()));
        Assert.NotNull(parts.Nitro);

        Assert.NotEmpty(parts.RemoteCarDisable);
        Assert.NotEmpty(parts.RemoteCarEnable);
        Assert.NotNull(parts.OwnerName);
        Assert.NotNull(parts.PlayerNickName);

        // The name decides whether a car is police; its light bar parts, PoliceLights2 component
        // and livery all have to agree with that answer.
        bool police = GameProperties.IsPoliceCar(template.Name);
        Assert.Equal(police, parts.Police is not null);
        if (parts.Police is { } p)
        {
            Assert.Equal(ShaderNames.PoliceLightBar, p.BarRenderer.SharedMaterial!.ShaderName);
            Assert.NotEmpty(p.RedLights);
            Assert.NotEmpty(p.BlueLights);
            Assert.True(p.SirenClips.Length >= 3);
            Assert.NotNull(p.Siren);
            PoliceLights2 lights = car.GetComponent<PoliceLights2>()!;
            Assert.Same(p.Siren, lights.policeAudioSource);
            Assert.Equal(p.RedLights, lights.RedLights);
            Assert.Equal(ShaderNames.PoliceLightBar, lights.accessoriesMaterial!.ShaderName);
            Assert.All(p.RedLights.Concat(p.BlueLights), o => Assert.False(o.ActiveSelf));
        }
        else
        {
            Assert.Null(car.GetComponent<PoliceLights2>());
        }

        // Dents on body and glass with both sound lists; the single player's car sweeps its contacts.
        PlayerCar_MeshDamage dmg = car.GetComponent<PlayerCar_MeshDamage>()!;
        Assert.Equal(parts.DeformableMeshes, dmg.deformableMeshFilters);
        Assert.NotEmpty(dmg.carImpact);
        Assert.NotEmpty(dmg.softCarBump);
        Assert.Same(parts.HardCrash, dmg.hardCrashSound);
        Assert.Equal(CollisionDetectionMode.Continuous, car.GetComponent<Rigidbody>()!.CollisionDetectionMode);

        // Comparing two booleans checks both directions: a police car without the livery fails,
        // and so does a civilian car with it.
        Assert.Equal(Livery.Police == parts.Design.Livery, police);
        if (template.Name.Contains("Stripe", StringComparison.Ordinal))
        {
            Assert.True(parts.Design.Livery is Livery.RacingStripes or Livery.SideStripe);
            // A striped car needs triangles in the accent submesh, since an empty one would leave
            // the stripe with nothing to paint.
            Assert.NotEmpty(bodyMesh.GetTriangles(CarBodyBuilder.SubAccent));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(54)]
    public void ACarDroppedOnFlatGroundSettlesUprightOnItsWheels(int index)
    {
        using var world = new TestWorld();
        // At 50 frames a second the 150 frames below simulate 3 s, the time the car has to fall
        // from 0.4 m and come to rest.
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        SceneObject ground = world.Create("ground");
        ground.Tag = "Street";
        // Two triangles make a 200 by 200 square. The index order 0, 2, 1 gives an edge cross
        // product along +Y, so the faces look up at the car; reversed, they would face down.
        ground.AddComponent<MeshCollider>().SetMesh([new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100)], [0, 2, 1, 0, 3, 2]);
        SceneObject car = world.Runtime.Instantiate(CarFactory.Templates[index], new System.Numerics.Vector3(0, 0.4f, 0), System.Numerics.Quaternion.Identity);
        world.Frames(150);

        VehicleControl vc = car.GetComponent<VehicleControl>()!;
        Assert.All(vc._carWheels, w => Assert.True(w.collider.IsGrounded, $"{w.wheel.Name} is off the ground"));
        // Up.Y is the cosine of the tilt, so 0.98 allows about 11 degrees.
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.InRange(car.Transform.Position.Y, -0.25f, 0.3f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f);
    }

    [Fact]
    public void SurfaceListKnowsTheFourGroundsWithTheirSounds()
    {
        Assert.Equal(["Street", "Grass", "Sand", "Dirt"], CarSurfaces.All.Select(s => s.Tag));
        Assert.All(CarSurfaces.All, s =>
        {
            Assert.NotNull(s.BrakeSound);
            Assert.NotNull(s.GroundSound);
            Assert.True(s.DustColor.A > 0);
        });
    }

    [Fact]
    public void CarsAreTheSameEveryBuildAndNoTwoLookAlike()
    {
        // Build is called directly, twice, and the vertices are compared by value in order, so
        // anything variable in the build must come out the same for the same design.
        CarMeshes a = CarBodyBuilder.Build(CarDesigns.All[12]);
        CarMeshes b = CarBodyBuilder.Build(CarDesigns.All[12]);
        Assert.Equal(a.Body.Vertices, b.Body.Vertices);

        var looks = CarDesigns.All.Select(d => (d.Spec.Class, d.Paint, d.Livery, d.Spoiler, d.WheelStyle)).ToList();
        // Tuples compare field by field, so two cars may share a class and paint as long as
        // livery, spoiler or wheel style differs.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(10, CarDesigns.All.Select(d => d.Spec.Class).Distinct().Count());
        Assert.Equal(CarClass.Classic, CarDesigns.All[7].Spec.Class);
        Assert.Equal(Livery.ClearCoat, CarDesigns.All[54].Livery);
    }

    [Fact]
    public void CopiesShareTheBodyMeshUntilOneIsDented()
    {
        using var world = new TestWorld();
        SceneObject a = world.Runtime.Instantiate(CarFactory.Templates[3]);
        SceneObject b = world.Runtime.Instantiate(CarFactory.Templates[3]);
        MeshFilter fa = a.Transform.Find(CarNodes.Body)!.SceneObject.GetComponent<MeshFilter>()!;
        MeshFilter fb = b.Transform.Find(CarNodes.Body)!.SceneObject.GetComponent<MeshFilter>()!;
        Assert.Same(fa.SharedMesh, fb.SharedMesh);
        // Reading Mesh gives this filter a copy of its own, so the check for sharing has to come
        // first.
        Mesh dentable = fa.Mesh!;
        Assert.NotSame(dentable, fb.SharedMesh);
    }

    [Fact]
    public void TheFrontOfTheCarIsPlusZAndTheWheelsTouchTheGround()
    {
        CarMeshes m = CarFactory.MeshesOf(0);
        Assert.True(m.FrontAxleZ > 0 && m.RearAxleZ < 0);
        Assert.True(m.Headlights.Bounds.Center.Z > 0 && m.Taillights.Bounds.Center.Z < 0);
        // The lowest point of the body must clear Y = 0.05, which leaves a gap under the car.
        Assert.True(m.Body.Bounds.Min.Y > 0.05f);
    }
}
