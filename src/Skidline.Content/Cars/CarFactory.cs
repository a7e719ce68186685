/*
 * Turns each CarDesign into a Template whose recipe, Build, assembles a complete car under a root
 * object. Meshes and paint, accent and plate materials sit in lazy arrays indexed by the design's
 * catalogue index, so copies of a car share them while nodes, components and the mirror texture
 * are made per build. Build adds physics, visuals, effects, cameras and sounds, then sets the draw
 * distances, which needs the renderers to exist already. It gathers the results in a CarParts,
 * from which AddController and AddDamage wire the driving and dent components, and raises Built
 * last. Child and Draw are the helpers that nearly every visible node goes through.
 */
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Content.Sounds;
using Skidline.Content.Wheels;
using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization.Mirror;
using Skidline.Game.Multiplayer.Remote;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Police;
using Skidline.Game.Vehicle.Shadows;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Cars;

/// <summary>
/// Builds the car templates: one recipe per catalogue entry, the meshes made once per car and shared by
/// every copy (the body is copied by its filter on the first dent).
/// </summary>
public static class CarFactory
{
    /// <summary>
    /// Entries are created in catalogue order but looked up by d.Index, so a design's Index must
    /// equal its position in CarDesigns.All. Lazy runs its factory once even when several threads
    /// ask together, which Prebuild's parallel loop relies on.
    /// </summary>
    private static readonly Lazy<CarMeshes>[] Meshes = CarDesigns.All.Select(d => new Lazy<CarMeshes>(() => CarBodyBuilder.Build(d))).ToArray();
    /// <summary>
    /// The far mesh is derived from the full set, so asking for it first builds Meshes for the same
    /// index. That is why Prebuild only has to touch this array.
    /// </summary>
    private static readonly Lazy<Mesh>[] FarMeshes = CarDesigns.All.Select(d => new Lazy<Mesh>(() => CarBodyBuilder.BuildFar(d, Meshes[d.Index].Value))).ToArray();
    /// <summary>
    /// The paint needs the panel texture that comes with the car's meshes, so the first use of a
    /// paint also builds those meshes.
    /// </summary>
    private static readonly Lazy<Material>[] Paints = CarDesigns.All.Select(d => new Lazy<Material>(() => WithPanels(CarMaterials.Paint(d), d))).ToArray();
    /// <summary>
    /// The plate texture is drawn from the design itself, so each catalogue entry has its own plate
    /// material, and that material does not depend on the meshes.
    /// </summary>
    private static readonly Lazy<Material>[] PlateMaterials = CarDesigns.All.Select(d => new Lazy<Material>(() => CarMaterials.Plate(PlateTexture.Build(d)))).ToArray();
    private static readonly Lazy<Material>[] Accents = CarDesigns.All.Select(d => new Lazy<Material>(() => WithPanels(CarMaterials.Accent(d), d))).ToArray();

    /// <summary>Templates in catalogue order, each named exactly as its entry.</summary>
    public static IReadOnlyList<Template> Templates { get; } = CarDesigns.All.Select(d => new Template(d.Name, root => Build(root, d))).ToArray();

    /// <summary>Called after a car's parts exist, to wire the game's components onto them.</summary>
    public static event Action<CarParts>? Built
    {
        // Handlers are kept in s_built's Value, which Build reads at the moment it finishes a car.
        // A handler added later is not told about cars already built.
        add => s_built.Value += value;
        remove => s_built.Value -= value;
    }

    private static readonly ClassWide<Action<CarParts>?> s_built = new("CarFactory.Built");

    /// <summary>
    /// The index is the position in the catalogue, and one outside it throws. The first call for a
    /// car builds its meshes on the calling thread, and later calls return the same instance.
    /// </summary>
    public static CarMeshes MeshesOf(int index) => Meshes[index].Value;

    /// <summary>The one mesh a car draws beyond <see cref="CarBodyBuilder.FarDistance"/>.</summary>
    public static Mesh FarMeshOf(int index) => FarMeshes[index].Value;

    /// <summary>
    /// Changes the material it is given and returns that same object, so the caller must pass one
    /// that belongs to this design alone, or another car would take over its panel texture.
    /// </summary>
    private static Material WithPanels(Material m, CarDesign d)
    {
        m.MainTexture = Meshes[d.Index].Value.Panels;
        return m;
    }

    /// <summary>Builds every car's meshes now (start-up or a benchmark) rather than on first use.</summary>
    public static void Prebuild() => Parallel.For(0, Meshes.Length, i => _ = FarMeshes[i].Value);

    /// <summary>Name labels over the roof, and the remote engine sound a copy of another player's car switches on.</summary>
    private static (SceneObject Owner, SceneObject Nick, SceneObject Sound) AddRemoteParts(SceneObject root, float roofHeight)
    {
        // Both labels hang from this node, the nickname 0.4 m above the owner name. With a roof at
        // 1.4 m they sit at 2.3 m and 2.7 m.
        SceneObject tags = Child(root, CarNodes.NameTags, new Vector3(0, roofHeight + 0.9f, 0));
        CarLabel owner = Child(tags, CarNodes.OwnerName).AddComponent<CarLabel>();
        owner.cameraTag = Game.World.CameraFacingMap.MapCameraTag;
        CarLabel nick = Child(tags, CarNodes.PlayerNickName, new Vector3(0, 0.4f, 0)).AddComponent<CarLabel>();
        root.AddComponent(new Nametag { ownerNameMap = owner, playerNickName = nick });
        // The remote engine loop stays off on the own car; a copy switches it on.
        SceneObject sound = Child(root, CarNodes.RemoteEngineSound);
        sound.AddComponent(new CarAudio_RemoteCars { remoteCarEngineSound = sound });
        sound.SetActive(false);
        // Added here with nothing to switch; Build fills its two lists at the end, once the
        // objects they name exist.
        root.AddComponent<RemoteCarDisableEnableStuff>();
        return (owner.SceneObject, nick.SceneObject, sound);
    }

    /// <summary>The hull's friction against anything it hits.</summary>
    public const float CarContactFriction = 0.15f;

    /// <summary>The hull's bounce off anything it hits.</summary>
    public const float CarContactBounciness = 0.25f;

    /// <summary>
    /// Puts the whole car together under root and returns its parts. The order matters: the layer
    /// comes before the children, renderers before the draw distances, and the parts record before
    /// the controller, damage and Built handlers that read from it.
    /// </summary>
    public static CarParts Build(SceneObject root, CarDesign d)
    {
        GameRuntime rt = root.Runtime;
        CarMeshes m = Meshes[d.Index].Value;
        CarTuning tune = d.Spec.Tuning;
        // Set before any child is made, because Child copies the parent's layer at creation;
        // changing it later would leave existing children on the old layer.
        root.Layer = Layers.CarBody;

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = tune.Mass;
        // Measured from the root, which lies at ground level because the wheel hubs sit one wheel
        // radius above it. The sedan gives -0.28 + 0.15 + 0.45 = 0.32 m, so a more negative
        // CenterOfMassY lowers the car's balance point.
        body.CenterOfMass = new Vector3(0, tune.CenterOfMassY + d.Spec.Clearance + 0.45f, 0);
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.AngularDrag = 0.05f;
        body.Drag = tune.Drag;

        // A stunt car's hull glances off walls, rails and cars and bounces back a little, where the
        // world's grip would hold it dead on the spot it touched.
        body.ContactFriction = CarContactFriction;
        body.ContactBounciness = CarContactBounciness;
        // Discrete until the controller knows the car is the driven one (continuous detection costs).
        body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        root.AddComponent<NetView>();
        root.AddComponent<NetRigidbodySync>();
        root.AddComponent<NetTransformSync>();
        (SceneObject owner, SceneObject nick, SceneObject remoteSound) = AddRemoteParts(root, m.RoofHeight);
        BoxCollider hull = root.AddComponent<BoxCollider>();
        // The box starts 0.12 m above the ground clearance and ends at the roof, leaving the lower
        // part of the wheels below it. For a clearance of 0.15 and a roof at 1.43 it spans 0.27 to
        // 1.43, so its centre is at 0.85 and its height is 1.16.
        float hullBottom = d.Spec.Clearance + 0.12f;
        hull.Center = new Vector3(0, (hullBottom + m.RoofHeight) / 2, 0);
        // Slightly smaller than the drawn body, 5% in width and 3% in length, so contact begins
        // just inside the visible skin.
        hull.Size = new Vector3(m.Width * 0.95f, m.RoofHeight - hullBottom, m.Length * 0.97f);

        SceneObject bodyNode = Child(root, CarNodes.Body);
        (MeshFilter bodyFilter, MeshRenderer bodyRenderer) = Draw(bodyNode, m.Body, Paints[d.Index].Value, CarMaterials.Trim, CarMaterials.Chrome, Accents[d.Index].Value);
        (MeshFilter glassFilter, _) = Draw(Child(bodyNode, CarNodes.Glass), m.Glass, CarMaterials.Glass);
        // The cabin, like the plates below, has a node of its own so that it can stop drawing at a
        // shorter distance than the body.
        SceneObject cabin = Child(bodyNode, CarNodes.Cabin);
        Draw(cabin, m.Cabin, CarMaterials.Interior);
        Draw(Child(bodyNode, CarNodes.Headlights), m.Headlights, CarMaterials.Headlights);
        (_, MeshRenderer tail) = Draw(Child(bodyNode, CarNodes.Taillights), m.Taillights, CarMaterials.Taillights);
        SceneObject plates = Child(bodyNode, CarNodes.Plates);
        (MeshFilter platesFilter, _) = Draw(plates, m.Plates!, PlateMaterials[d.Index].Value);

        SceneObject wheelsNode = Child(root, CarNodes.Wheels);
        SceneObject brakesNode = Child(root, CarNodes.Brakes);
        // These three arrays share one order: front left, front right, rear left, rear right.
        // AddController picks entries by fixed index, so the order here, in the CarNodes name
        // lists and there must change together.
        var wheels = new Transform[4];
        var calipers = new Transform[4];
        var discs = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Odd indices are on the right and the first two are in front: i = 1 is front right,
            // and i = 2 is rear left with a negative X and the rear axle's Z.
            bool right = i % 2 == 1, front = i < 2;
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius, right);
            var pos = new Vector3((right ? 1 : -1) * m.TrackHalf, d.WheelRadius, front ? m.FrontAxleZ : m.RearAxleZ);
            SceneObject wheel = Child(wheelsNode, CarNodes.WheelOrder[i], pos);
            // Overrides the body layer inherited through Child; the discs and calipers below keep
            // the inherited one.
            wheel.Layer = Layers.Wheels;
            Draw(wheel, w.Wheel, CarMaterials.Rubber, CarMaterials.Rim(new ColorRGBA(0.78f, 0.79f, 0.8f)));
            wheels[i] = wheel.Transform;
            // Discs and calipers hang under the brakes node rather than under the wheel, so
            // turning a wheel's transform does not carry them along; the controller receives each
            // transform separately.
            SceneObject disc = Child(brakesNode, CarNodes.DiscOrder[i], pos);
            Draw(disc, w.Disc, CarMaterials.BrakeDisc);
            discs[i] = disc.Transform;
            SceneObject caliper = Child(brakesNode, CarNodes.CaliperOrder[i], pos);
            Draw(caliper, w.Caliper, CarMaterials.Caliper);
            calipers[i] = caliper.Transform;
        }

        // Negative X is the left side, so the driver sits on the left: -0.364 m for a body 1.82 m
        // wide. The steering wheel and the driver's view both use this value.
        float driverX = -m.Width * 0.2f;
        SceneObject steering = Child(root, CarNodes.SteeringWheel, new Vector3(driverX, m.BeltHeight + 0.06f, m.CabinFrontZ - 0.45f));
        steering.Transform.LocalEulerAngles = new Vector3(-20f, 0, 0);
        Draw(steering, m.SteeringWheel, CarMaterials.Interior);

        SceneObject reverse = Child(root, CarNodes.ReverseLights, new Vector3(0, m.BeltHeight - 0.1f, -m.Length / 2));
        var reverseLights = new List<Light>();
        foreach (int side in (int[])[-1, 1])
        {
            SceneObject o = Child(reverse, side < 0 ? "Reverse Light L" : "Reverse Light R", new Vector3(side * m.Width * 0.28f, 0, -0.05f));
            Light l = o.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = new ColorRGBA(1f, 0.97f, 0.9f);
            l.Range = 8f;
            l.Intensity = 1.2f;
            // Starts dark; the controller gets the light through its reverseLights list.
            l.Enabled = false;
            // Half a turn about the vertical axis points the light towards the tail, as the car
            // faces along positive Z.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            reverseLights.Add(l);
        }

        SceneObject flamesNode = Child(root, CarNodes.BoostFlames, new Vector3(0, d.Spec.Clearance + 0.18f, (-m.Length / 2) - 0.05f));
        var flames = new List<ParticleSystem>();
        foreach (int side in (int[])[-1, 1])
        {
            SceneObject o = Child(flamesNode, side < 0 ? "Boost Flame L" : "Boost Flame R", new Vector3(side * m.Width * 0.22f, 0, 0));
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            ParticleSystem ps = o.AddComponent<ParticleSystem>();
            // With lifetimes of 0.08 to 0.16 s, 60 particles a second keep about 5 to 10 alive per
            // flame, and at 4 to 7 m/s they travel roughly 0.3 to 1.1 m, which sets the flame's
            // length.
            ps.EmissionRate = 60;
            ps.StartColor = new ColorRGBA(1f, 0.55f, 0.15f, 0.9f);
            ps.StartSizeMin = 0.18f;
            ps.StartSizeMax = 0.3f;
            ps.StartSpeedMin = 4f;
            ps.StartSpeedMax = 7f;
            ps.StartLifetimeMin = 0.08f;
            ps.StartLifetimeMax = 0.16f;
            ps.ConeAngle = 6f;
            ps.EndSizeFactor = 0.3f;
            // Local space keeps the short flame attached to the moving car; in world space the
            // particles would be left behind at speed.
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.Blend = BlendKind.Additive;
            flames.Add(ps);
        }

        SceneObject views = Child(root, CarNodes.CameraViews);
        float roof = m.RoofHeight;
        // In order: over the front of the cabin, ahead of the nose, the driver's seat, behind the
        // tail, and a chase view. The driver's eye stays at least 0.2 m under the roof: a belt at
        // 0.72 and a roof at 1.13 give min(1.02, 0.93) = 0.93. A new view also needs a name at the
        // same index in CarNodes.ViewOrder.
        Vector3[] viewPos =
        [
            new(0, m.BeltHeight + 0.25f, m.CabinFrontZ + 0.25f),
            new(0, d.Spec.Clearance + 0.32f, (m.Length / 2) + 0.12f),
            new(driverX, MathF.Min(m.BeltHeight + 0.3f, roof - 0.2f), m.CabinFrontZ - 0.72f),
            new(0, roof * 0.7f, (-m.Length / 2) - 0.3f),
            new(0, roof + 2.4f, (-m.Length / 2) - 4.5f),
        ];
        var viewList = new List<Transform>();
        for (int i = 0; i < viewPos.Length; i++)
        {
            SceneObject v = Child(views, CarNodes.ViewOrder[i], viewPos[i]);
            // Index 3 is the view behind the tail, the only one that looks backwards; reordering
            // viewPos means changing this test too.
            if (i == 3)
            {
                v.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            }

            viewList.Add(v.Transform);
        }

        SceneObject rear = Child(root, CarNodes.RearViewCamera, new Vector3(0, roof + 0.05f, m.CabinRearZ - 0.2f));
        rear.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Camera mirror = rear.AddComponent<Camera>();
        // Created per build, unlike the meshes, because each car's mirror shows its own
        // surroundings. The camera draws into it and RearViewMirrorCam holds the same texture.
        mirror.TargetTexture = new RenderTexture(512, 192, 24, d.Name + " Mirror");
        mirror.FieldOfView = 40f;
        mirror.FarClipPlane = 400f;
        mirror.Depth = -2;
        // Off when built, so a car does not render a second view until something enables its
        // mirror; Built handlers can reach it as RearViewCamera.
        mirror.Enabled = false;
        RearViewMirrorCam mirrorCam = rear.AddComponent<RearViewMirrorCam>();
        mirrorCam.renderTexture = mirror.TargetTexture;
        rear.AddComponent<Rear_LayerCullDistance>();

        SceneObject shadowNode = Child(root, CarNodes.Shadow, new Vector3(0, 0.03f, 0));
        // Keeps the shadow quad out of ray casts that skip this layer; the quad lies just under
        // the probe's origin, in the path of its downward ray.
        shadowNode.Layer = Layers.IgnoreRaycast;
        (_, MeshRenderer shadow) = Draw(shadowNode, m.Shadow, CarMaterials.Shadow);
        // On the car, not under the shadow the probe moves, and looking down: the probe casts along its forward.
        // Low, so a car at rest is well inside the probe's 0.4 m: the full shadow then lies just above the ground.
        SceneObject rayOrigin = Child(root, CarNodes.RaycastOriginMain, new Vector3(0, 0.05f, 0));
        // The up hint is Z because the usual Y would be parallel to the downward view direction
        // and leave the rotation undefined.
        rayOrigin.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        RaycastShadowPlayer shadowProbe = shadowNode.AddComponent<RaycastShadowPlayer>();
        shadowProbe.carTransform = root.Transform;
        shadowProbe.RaycastOriginMain = rayOrigin.Transform;
        shadowProbe.m_renderer = shadow;
        // A copy of another player's car swaps to the remote quad, which fades over 12 m instead of 1 m.
        SceneObject remoteShadowNode = Child(root, CarNodes.RemoteShadow, new Vector3(0, 0.03f, 0));
        remoteShadowNode.Layer = Layers.IgnoreRaycast;
        (_, MeshRenderer remoteShadow) = Draw(remoteShadowNode, m.Shadow, CarMaterials.RemoteShadow);
        // Uses the same ray origin as the own car's shadow. That origin hangs from the root, so it
        // stays active when a remote copy switches the other shadow node off.
        remoteShadowNode.AddComponent(new RemoteCarShadow { carTransform = root.Transform, RaycastOriginMain = rayOrigin.Transform, m_renderer = remoteShadow });
        remoteShadowNode.SetActive(false);

        List<EngineSoundComponent> engines = CarSoundKit.AddEngineSounds(root);
        var engineChoice = new Game.Customization.CarEngineSoundsConfig();
        // Copies the references into the component's own list, so the list kept in CarParts is a
        // separate one over the same sounds.
        engineChoice.EngineSoundsList.AddRange(engines);
        root.AddComponent(engineChoice);
        AudioSource nitro = CarSoundKit.AddBoostSound(root);
        AudioSource gear = CarSoundKit.AddGearShiftSound(root);
        CarSoundKit.AddWindSound(root);
        (AudioSource hard, AudioSource low) = CarSoundKit.AddCrashSounds(root);

        // Built before the draw distances are set, so that the light bar and its halos are covered
        // by them too. It stays null for cars without the police livery.
        PoliceParts? police = d.IsPolice ? BuildPolice(root, m) : null;
        // Must come after the last Draw call: a renderer added later would get no far distance and
        // would go on drawing on top of the far mesh.
        UseFarLevel(root, bodyRenderer, [shadow, remoteShadow], FarMeshes[d.Index].Value);
        // Must follow UseFarLevel, which writes the same LodDistance on these renderers; in the
        // reverse order the shorter distance would be overwritten.
        UseDetailDistance([.. calipers, .. discs, steering.Transform, cabin.Transform, plates.Transform]);

        var parts = new CarParts
        {
            Root = root,
            Design = d,
            Body = bodyRenderer,
            BodyFilter = bodyFilter,
            Taillights = tail,
            Wheels = wheels,
            Calipers = calipers,
            Discs = discs,
            SteeringWheel = steering.Transform,
            ReverseLights = reverseLights,
            BoostFlames = flames,
            CameraViews = viewList,
            RearViewCamera = mirror,
            Shadow = shadow,
            RaycastOriginMain = rayOrigin.Transform,
            EngineSounds = engines,
            Nitro = nitro,
            SwitchGear = gear,
            HardCrash = hard,
            LowCrash = low,
            OwnerName = owner,
            PlayerNickName = nick,
            RemoteEngineSound = remoteSound,
            RemoteShadow = remoteShadow,
            RemoteCarDisable = [engines[0].SceneObject.Transform.Parent!.SceneObject, rear, flamesNode, shadowNode],
            RemoteCarEnable = [remoteSound, remoteShadowNode],
            DeformableMeshes = [bodyFilter, glassFilter, platesFilter],
            Police = police,
        };
        // A copy of another player's car is silent with its own engines running besides the remote loop.
        RemoteCarDisableEnableStuff remoteSwitches = root.GetComponent<RemoteCarDisableEnableStuff>()!;
        // On a remote copy the engine sounds' parent, the mirror, the flames and the own shadow go
        // off, while the remote engine loop and remote shadow come on. Taking the parent of
        // engines[0] requires at least one engine sound and a common parent for them.
        remoteSwitches.remoteCarDisableGameObjects.AddRange(parts.RemoteCarDisable);
        remoteSwitches.remoteCarEnableGameObjects.AddRange(parts.RemoteCarEnable);
        AddController(parts);
        AddDamage(parts);
        if (police is not null)
        {
            AddPoliceLights(root, police);
        }

        // Raised last, so handlers find the controller, damage and police components in place.
        // They run before Build returns, and an exception from one of them leaves Build without a
        // result.
        s_built.Value?.Invoke(parts);
        return parts;
    }

    /// <summary>
    /// Far from the camera the body draws its far mesh, which carries glass and wheels too, and every
    /// other part but the blob shadows stop drawing; distances are from the car's root, so all switch at once.
    /// </summary>
    private static void UseFarLevel(SceneObject root, MeshRenderer body, MeshRenderer[] shadows, Mesh far)
    {
        // Inactive objects are included because the police lamps, with their halos, are switched
        // off at this point and would otherwise be missed.
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The blob shadows keep their default distance, so a car drawn as its far mesh still
            // has one beneath it.
            if (Array.IndexOf(shadows, r) >= 0)
            {
                continue;
            }

            r.LodDistance = CarBodyBuilder.FarDistance;
            r.LodOrigin = root.Transform;
        }

        body.FarMesh = far;
    }

    /// <summary>
    /// Brake discs, calipers, the steering wheel and the cabin are a few pixels past a few car lengths, yet
    /// each is a draw of its own: ten of a car's twenty-six. Other cars leave them out from there on.
    /// </summary>
    private static void UseDetailDistance(Transform[] details)
    {
        foreach (Transform t in details)
        {
            // Looks only at the node itself, not its children, and passes over a node without a
            // renderer. The distance is still measured from the root, as UseFarLevel has set
            // LodOrigin.
            if (t.SceneObject.GetComponent<MeshRenderer>() is { } r)
            {
                r.LodDistance = CarBodyBuilder.DetailDistance;
            }
        }
    }

    /// <summary>The controller with the car's tuning and every node it drives; it wakes once the whole car exists.</summary>
    private static void AddController(CarParts p)
    {
        CarDesign d = p.Design;
        CarTuning t = d.Spec.Tuning;
        VehicleControl vc = p.Root.AddComponent<VehicleControl>();
        VehicleControl.CarSetting s = vc.carSetting;
        s.springs = t.Springs;
        s.dampers = t.Dampers;
        s.carPower = t.CarPower;
        s.shiftPower = t.ShiftPower;
        s.brakePower = t.BrakePower;
        s.maxSteerAngle = t.MaxSteerAngle;
        s.stiffness = t.Stiffness;
        // The tuning record is shared by every car of the class, so the controller gets its own
        // copy; a change to one car's ratios would otherwise reach the others.
        s.gears = (float[])t.Gears.Clone();
        s.LimitForwardSpeed = t.LimitForwardSpeed;
        // A second height derived from CenterOfMassY, based on the wheel radius instead of the
        // clearance used for the rigid body. The sedan gets 0.33 + 0.28 - 0.28 = 0.33 m, and
        // changing the tuning value moves both.
        s.shiftCenter = new Vector3(0, d.WheelRadius + 0.28f + t.CenterOfMassY, 0);
        s.carSteer = p.SteeringWheel;
        s.hitGround = CarSurfaces.All.Select(g => new VehicleControl.HitGround
        {
            tag = g.Tag,
            grounded = g.Grounded,
            brakeSound = g.BrakeSound,
            groundSound = g.GroundSound,
            brakeColor = g.DustColor,
        }).ToArray();
        // A list of its own, so adding or removing views in the controller leaves
        // CarParts.CameraViews as it was.
        s.cameraSwitchView = new List<Transform>(p.CameraViews);
        vc._carBody.carBody = p.Body.Transform;
        // Fixed indices into the order set by Build's wheel loop: 0 and 1 are the front pair, 2
        // and 3 the rear, with left before right. The discs and wheels below follow the same
        // scheme.
        vc.carBrakes.brake_L_Tsf = p.Calipers[0];
        vc.carBrakes.brake_R_Tsf = p.Calipers[1];
        vc.carBrakes.brakeRL_Tsf = p.Calipers[2];
        vc.carBrakes.brakeRR_Tsf = p.Calipers[3];
        vc.brakeDiscs.brake_disc_L = p.Discs[0];
        vc.brakeDiscs.brake_disc_R = p.Discs[1];
        vc.brakeDiscs.brake_discRL = p.Discs[2];
        vc.brakeDiscs.brake_discRR = p.Discs[3];
        VehicleControl.ConnectWheel w = vc.carWheels.wheels;
        w.frontLeft = p.Wheels[0];
        w.frontRight = p.Wheels[1];
        w.rearLeft = p.Wheels[2];
        w.rearRight = p.Wheels[3];
        // The two flags are independent, and both set means all four wheels are driven: the sedan
        // sets both, the hatchback only the front, the coupe only the rear.
        w.frontWheelDrive = t.FrontDrive;
        w.rearWheelDrive = t.RearDrive;
        vc.carWheels.setting.frontRadius = d.WheelRadius;
        vc.carWheels.setting.rearRadius = d.WheelRadius;
        vc.carWheels.setting.Weight = 20f;
        vc.carWheels.setting.Distance = 0.15f;
        vc.carWheels.setting.Center = Vector3.Zero;
        vc.carLights.reverseLights = new List<Light>(p.ReverseLights);
        vc._taillights.taillightsRend = p.Taillights;
        vc.carSounds.nitro = p.Nitro;
        vc.carSounds.switchGear = p.SwitchGear;
        vc.carParticles.shiftParticles = new List<ParticleSystem>(p.BoostFlames);
        // Hands over the template, not an effect already in the scene, so the same recipe serves
        // all the cars.
        vc.carParticles.brakeParticlePerfab = WheelDust;
        // Relies on the Rigidbody that Build adds to the root before calling this method.
        p.Root.AddComponent<CarSelfRighting>().m_Rigidbody = p.Root.GetComponent<Rigidbody>();
        p.Root.AddComponent(new Game.Customization.CarsBodyColor_Game { _vehicleControl = vc, _gameCarBody = p.Body.SceneObject });
        var wheels = new Game.Customization.WheelsCustomizations { _vehicleControl = vc };
        wheels._wheelModelsList.AddRange(p.Wheels);
        p.Root.AddComponent(wheels);
    }

    /// <summary>Dents on the body and glass, with the crash and bump sounds.</summary>
    private static void AddDamage(CarParts p)
    {
        PlayerCar_MeshDamage dmg = p.Root.AddComponent<PlayerCar_MeshDamage>();
        // Body, glass and plates can all be dented. The array holds the car's own filters, while
        // the meshes in them start out shared with other copies.
        dmg.deformableMeshFilters = p.DeformableMeshes.ToArray();
        dmg.hardCrashSound = p.HardCrash;
        dmg.lowCrashSound = p.LowCrash;
        // The clips are shared but the list is new for each car, so editing it does not alter the
        // sound library.
        dmg.carImpact = new List<AudioClip>(SoundLibrary.Shared.CrashImpacts);
        dmg.softCarBump = new List<AudioClip>(SoundLibrary.Shared.SoftBumps);
    }

    /// <summary>
    /// Called only when BuildPolice has run, since it copies the siren, bar and lamp references
    /// from its result.
    /// </summary>
    private static void AddPoliceLights(SceneObject root, PoliceParts police)
    {
        PoliceLights2 lights = root.AddComponent<PoliceLights2>();
        lights.policeAudioSource = police.Siren;
        lights.policeAudioClips = police.SirenClips;
        lights.policeCarAccessories = police.LightBar;
        lights.RedLights = police.RedLights;
        lights.BlueLights = police.BlueLights;
    }

    /// <summary>The wheel particle effect: dust or smoke tinted by the surface.</summary>
    public static Template WheelDust { get; } = new("Wheel Dust", root =>
    {
        // Child is not used here, so the layer is set directly. No colour is set either: the tint
        // comes from the brakeColor given to the controller for each surface.
        root.Layer = Layers.WheelParticles;
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.StartSizeMin = 0.4f;
        ps.StartSizeMax = 0.9f;
        ps.StartSpeedMin = 0.5f;
        ps.StartSpeedMax = 1.5f;
        ps.StartLifetimeMin = 0.6f;
        ps.StartLifetimeMax = 1.2f;
        // Particles grow to 2.5 times their starting size, from 0.4 to 0.9 m up to 1.0 to 2.25 m,
        // so the cloud spreads as it ages.
        ps.EndSizeFactor = 2.5f;
        ps.ConeAngle = 40f;
        ps.Drag = 1.5f;
        // A negative factor turns gravity round, so the dust drifts slowly upwards.
        ps.GravityModifier = -0.05f;
        // Silent until emission is switched on, so a freshly made effect shows nothing while the
        // car merely rolls.
        ps.EmissionEnabled = false;
    });

    /// <summary>
    /// Builds the roof bar, two red and two blue lamps and the siren, and returns them for
    /// AddPoliceLights to wire up after the controller exists.
    /// </summary>
    private static PoliceParts BuildPolice(SceneObject root, CarMeshes m)
    {
        float z = (m.CabinFrontZ + m.CabinRearZ) / 2;
        SceneObject bar = Child(root, CarNodes.LightBar, new Vector3(0, m.RoofHeight + 0.02f, z));
        // Half the bar's width, capped at 0.6 m: a body 1.82 m wide gives 0.58, and the cap takes
        // over above 1.875 m.
        float half = MathF.Min(0.6f, m.Width * 0.32f);
        (_, MeshRenderer barRenderer) = Draw(bar, PoliceBar.Mesh(half), CarMaterials.LightBar);

        // Makes one colour's pair of lamps; the sign of x chooses the side, so red goes left and
        // blue right.
        SceneObject[] Lights(string name, float x, ColorRGBA c)
        {
            var list = new SceneObject[2];
            for (int i = 0; i < 2; i++)
            {
                // The lamps sit at 0.35 and 0.85 of x, so with a half width of 0.6 they are 0.21 m
                // and 0.51 m from the middle, number 1 being the inner one.
                SceneObject o = Child(bar, $"{name} {i + 1}", new Vector3(x * (0.35f + (0.5f * i)), 0.1f, 0));
                // A faint pool on the ground round the car and on its roof, not a floodlight.
                Light l = o.AddComponent<Light>();
                l.Color = c;
                l.Range = PoliceBar.GlowRange;
                l.Intensity = PoliceBar.GlowIntensity;
                // The halo is a child of the lamp object, so one SetActive call switches the light
                // and its visible glow together.
                Draw(Child(o, "Halo"), PoliceBar.HaloMesh, PoliceBar.Halo(c));
                o.SetActive(false);
                list[i] = o;
            }

            return list;
        }

        SceneObject[] red = Lights("Red Light", -half, new ColorRGBA(1f, 0.1f, 0.05f));
        SceneObject[] blue = Lights("Blue Light", half, new ColorRGBA(0.1f, 0.3f, 1f));
        AudioSource siren = CarSoundKit.AddSiren(root);
        return new PoliceParts(bar, barRenderer, red, blue, siren, SoundLibrary.Shared.Sirens.ToArray());
    }

    /// <summary>
    /// Creates a node under parent on the parent's current layer, at its origin unless a position
    /// is given. Callers that need another layer set it on the result before adding children of
    /// their own.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        SceneObject o = parent.Runtime.CreateObject(name, parent.Transform);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Gives the node a filter and a renderer that refer to the shared mesh and materials, with the
    /// materials in the order passed. Meant to be called once per node, as each call adds a new
    /// pair of components.
    /// </summary>
    internal static (MeshFilter Filter, MeshRenderer Renderer) Draw(SceneObject o, Mesh mesh, params Material[] materials)
    {
        MeshFilter f = o.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return (f, r);
    }
}
