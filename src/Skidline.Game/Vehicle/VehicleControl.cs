using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.Sound;
using Torvane.EditorTools;

namespace Skidline.Game.Vehicle;

/// <summary>
/// The car controller: the car's tuning (set with its template) and driving state. When created it finds
/// the scene's manager and driving buttons, decides whether this client drives the car and builds the four
/// wheel colliders; on its first frame it applies the stored drive train and wheel set; every physics step
/// it runs the drive step.
/// </summary>
public sealed partial class VehicleControl : Component, IVehicleEngineState
{
    /// <summary>Stored gearbox kind: 1 automatic, 0 manual.</summary>
    public const string AutomaticGearKey = "automaticGear";

    /// <summary>Stored drive-train mode 0, 1 or 2.</summary>
    public const string DriveTrainKey = "DriveTrainPref";

    public bool drawCubeGizmo;
    public bool drawCentreSphere;
    public bool drawViewGizmo;
    public bool drawWheelsGizmo;

    public NetView? netView;
    public Camera? _carCamera;
    public NetRigidbodySync? m_bodySync;
    public CarSetting carSetting = new();
    public CarBody _carBody = new();
    public CarBrakes carBrakes = new();
    public BrakeDiscs brakeDiscs = new();
    public CarWheels carWheels = new();
    public float wheelCircumference;
    public CarLights carLights = new();
    public Taillights _taillights = new();
    public Material? taillightsMaterial;
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public DriveButtons? _driveButtons;
    public float steer;
    public float accel;
    public bool brake;
    public bool shiftmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public bool shift;
    /// <summary>
    /// Set when a shift is accepted and cleared by Update 0.2 s after the last shift call that got
    /// past shiftDelay.
    /// </summary>
    public bool isShifting;
    public float speed;

    // Smoothed change of speed per physics step, seen by the automatic gearbox.
    private float _speedTrend;
    private float _speedAtLastShiftCheck;
    public float lastSpeed = -10f;
    public float[] efficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];
    public float efficiencyTableStep = 250f;
    public float shiftDelay;
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public bool Backward;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    public float wantedRPM;
    public float w_rotate;
    public float slip;
    public SceneObject?[] Particle = new SceneObject?[4];

    // Loop passes of each wheel's surface sound seen at the last step: a new pass is where the clip ended.
    private readonly int[] _wheelSoundPasses = new int[4];
    public Vector3 steerCurAngle;
    public Rigidbody? carRigid;
    /// <summary>
    /// A WheelType value held as an int. A stored mode outside 0 to 2 leaves it as it was, and
    /// ChangeDrivingWheels then applies the present value again.
    /// </summary>
    public int _wheelTypeChoise;
    /// <summary>
    /// Front wheels come first, then rear. ChangeDrivingWheels takes indices 0 and 1 as the front
    /// axle, and a wheel that is not set gets no entry, so both front wheels must be set for the
    /// indices to match the axles.
    /// </summary>
    public WheelComponent[] _carWheels = [];

    private readonly List<Transform> _allWheelModels = new(4);
    /// <summary>
    /// Time at which isShifting is to be cleared; a negative value means nothing is pending.
    /// </summary>
    private double _isShiftingFalseAt = -1;

    /// <summary>
    /// Holds the source function, not its result, so ChangePlayerCarWheels asks for the list again
    /// each time it fits a set.
    /// </summary>
    private static readonly ClassWide<Func<IReadOnlyList<Template>?>?> s_wheelSets = new("VehicleControl.WheelSets");

    /// <summary>Where the fitted wheel sets come from (the catalogue's changeable wheels).</summary>
    public static Func<IReadOnlyList<Template>?>? WheelSets
    {
        get => s_wheelSets.Value;
        set => s_wheelSets.Value = value;
    }

    /// <summary>The scene manager, found when the car is created.</summary>
    public GameManager? GameManager { get; private set; }

    /// <summary>The drive step reads the controls (false for a car driven elsewhere, or while customizing).</summary>
    public bool ActiveControl { get; set; } = true;

    /// <summary>This client drives the car.</summary>
    public bool IsPlayerCar { get; private set; } = true;

    /// <summary>Squared distance (m²) from the scene camera; refreshed only for cars driven elsewhere.</summary>
    public float CamDistance { get; private set; } = 800000f;

    /// <summary>Height of the chase camera above this car.</summary>
    public float CameraTPSHeight { get; private set; } = 1.3f;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<Transform> AllWheelModels => _allWheelModels;

    /// <summary>
    /// These members are implemented explicitly, so they are reached only through
    /// IVehicleEngineState. They return the current field values, with the idle speed and forward
    /// limit taken from the tuning.
    /// </summary>
    float IVehicleEngineState.MotorRpm => motorRPM;

    float IVehicleEngineState.Speed => speed;

    float IVehicleEngineState.Accel => accel;

    float IVehicleEngineState.AccelFwd => accelFwd;

    bool IVehicleEngineState.Shift => shift;

    int IVehicleEngineState.CurrentGear => currentGear;

    bool IVehicleEngineState.IsShifting => isShifting;

    bool IVehicleEngineState.Backward => Backward;

    float IVehicleEngineState.IdleRpm => carSetting.idleRPM;

    float IVehicleEngineState.LimitForwardSpeed => carSetting.LimitForwardSpeed;

    protected override void Awake()
    {
        FindSceneManagers();
        Set_VehicleCamera_TPSHeight();
        carRigid = GetComponent<Rigidbody>();
        m_bodySync = GetComponent<NetRigidbodySync>();
        netView = GetComponent<NetView>();
        bool single = GameManager.IsSinglePlayer;
        bool owned = netView is not null && netView.IsMine;
        // In multiplayer a car without a NetView, or with one owned by another client, is not the
        // player's; in single player the car is the player's whatever its NetView says.
        IsPlayerCar = (GameManager.IsMultiPlayer && owned) || single;
        if (IsPlayerCar && carRigid is not null)
        {
            // Only the driven car sweeps its contacts; remote cars stay discrete (below).
            carRigid.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }

        // The flames stay hidden until ActivateShiftParticles runs, one second after Start, and on
        // a remote car that method leaves them hidden.
        foreach (ParticleSystem ps in carParticles.shiftParticles)
        {
            ps.SceneObject.SetActive(false);
        }

        _allWheelModels.Clear();
        ConnectWheel w = carWheels.wheels;
        foreach (Transform? t in (Transform?[])[w.frontLeft, w.frontRight, w.rearLeft, w.rearRight])
        {
            if (t is not null)
            {
                _allWheelModels.Add(t);
            }
        }

        if (_taillights.taillightsRend is not null)
        {
            // Must be fetched before SetUpRemoteCar, which darkens the tail lights through this
            // material and skips that step when it is null.
            taillightsMaterial = _taillights.taillightsRend.Material;
        }

        if (GameManager.IsMultiPlayer && !owned)
        {
            SetUpRemoteCar();
        }

        if (IsPlayerCar)
        {
            // With nothing stored the gearbox is automatic. A remote car keeps its template's
            // setting, since the stored choice belongs to this client's player.
            carSetting.automaticGear = Settings.GetInt(AutomaticGearKey, 1) != 0;
        }
        else
        {
            // Until the first measurement after 0.25 s, CamDistance keeps its starting 800000,
            // which is about 894 m away.
            InvokeRepeating(nameof(DistanceToCamera), 0.25f, 0.12f);
        }

        if (single)
        {
            // Done only after ownership has been read from the NetView. Clearing both fields as
            // well keeps later code from using removed components.
            RuntimeExtensions.RemoveComponent<NetView>(SceneObject);
            RuntimeExtensions.RemoveComponent<NetTransformSync>(SceneObject);
            RuntimeExtensions.RemoveComponent<NetRigidbodySync>(SceneObject);
            netView = null;
            m_bodySync = null;
        }

        // NeutralGear starts true, so an automatic car has to leave it here. This must follow the
        // loading of the stored gearbox kind above; a manual car starts in neutral.
        if (carSetting.automaticGear)
        {
            NeutralGear = false;
        }

        // IsPlayerCar must be final by now, because SetWheelComponent uses it to decide whether a
        // wheel gets a skid emitter.
        SetupCarWheels();
        // 6.28 stands for two pi, so the default rear radius of 0.5 gives 3.14.
        wheelCircumference = carWheels.setting.rearRadius * 6.28f;
    }

    protected override void Start()
    {
        // Relies on the wheel records made in Awake. A missing key reads as 0, all-wheel drive.
        GetDriveTrainModeFromPrefs(Settings.GetInt(DriveTrainKey, 0));
        // Without a stored choice the car keeps the wheels of its template.
        if (Settings.HasKey(GamePrefs.WheelsSliderPrefs))
        {
            int n = Settings.GetInt(GamePrefs.WheelsSliderPrefs, 0);
            if (GameManager.IsMultiPlayer)
            {
                // Only the owner announces its wheels, and only from inside a room. Other clients'
                // copies of the car skip this, so one client's stored choice is not put on
                // somebody else's car.
                if (netView is not null && netView.IsMine && netView.Service is { InRoom: true })
                {
                    Multiplayer.RpcCatalog.ChangePlayerCarWheels.Send(netView, n);
                }
            }
            else if (GameManager.IsSinglePlayer)
            {
                ChangePlayerCarWheels(n);
            }
        }

        Invoke(nameof(ActivateShiftParticles), 1f);
        // Checks every two seconds, so a velocity spike that is over between two checks goes
        // unnoticed.
        InvokeRepeating(nameof(DisconnectOnHighVelocity), 2f, 2f);
    }

    protected override void FixedUpdate() => DriveStep(Time.FixedDeltaTime);

    protected override void Update() => RunIsShiftingFalseIfDue();

    private void FindSceneManagers()
    {
        // Looks at the root objects themselves, not their children. The loop does not stop at a
        // match, because the manager and the buttons may sit on different roots; if there are
        // several, the last one wins.
        IReadOnlyList<SceneObject> roots = Runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            GameManager? gm = roots[i].GetComponent<GameManager>();
            if (gm is not null)
            {
                GameManager = gm;
                _carCamera = gm.MainCamera;
            }

            DriveButtons? buttons = roots[i].GetComponent<DriveButtons>();
            if (buttons is not null)
            {
                _driveButtons = buttons;
            }
        }
    }

    /// <summary>The chase camera sits 0.7 of the body's height plus 0.45 m above the car.</summary>
    public void Set_VehicleCamera_TPSHeight()
    {
        MeshRenderer? body = _carBody.carBody?.SceneObject.GetComponent<MeshRenderer>();
        Mesh? mesh = body?.Mesh;
        // Without a body mesh to measure, the default height of 1.3 stays.
        if (mesh is null)
        {
            return;
        }

        // Extents are half sizes, hence the doubling. A body 1.2 m high has Y extents of 0.6 and
        // gives 0.84 + 0.45 = 1.29.
        float h = (2f * mesh.Bounds.Extents.Y * 0.7f) + 0.45f;
        CameraTPSHeight = (float)Math.Round(h, 3, MidpointRounding.ToEven);
    }

    private void SetUpRemoteCar()
    {
        ActiveControl = false;
        if (carRigid is not null)
        {
            carRigid.Interpolation = RigidbodyInterpolation.Extrapolate;
            carRigid.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }

        if (taillightsMaterial is not null)
        {
            // Emission is switched on but black, so the tail lights start dark and a change of
            // colour is enough to light them.
            taillightsMaterial.EnableKeyword("_EMISSION");
            taillightsMaterial.SetColor("_EmissionColor", new ColorRGBA(0f, 0f, 0f, 1f));
        }

        foreach (Light l in carLights.reverseLights)
        {
            l.Enabled = false;
        }
    }

    private void SetupCarWheels()
    {
        ConnectWheel w = carWheels.wheels;
        var records = new List<WheelComponent>(4);
        // The order of these four calls fixes the wheel indices. Rear wheels get a steering limit
        // of 0.
        AddWheel(records, w.frontLeft, carSetting.maxSteerAngle, w.frontWheelDrive);
        AddWheel(records, w.frontRight, carSetting.maxSteerAngle, w.frontWheelDrive);
        AddWheel(records, w.rearLeft, 0f, w.rearWheelDrive);
        AddWheel(records, w.rearRight, 0f, w.rearWheelDrive);
        _carWheels = records.ToArray();

        if (carSetting.carSteer is not null)
        {
            // Remembers the steering wheel's modelled angles, taken before the first drive step
            // can turn it.
            steerCurAngle = carSetting.carSteer.LocalEulerAngles;
        }

        WheelSetting s = carWheels.setting;
        foreach (WheelComponent wc in _carWheels)
        {
            WheelCollider col = wc.collider;
            col.SuspensionDistance = s.Distance;
            col.SuspensionSpring = new JointSpring(carSetting.springs, carSetting.dampers, carSetting.targetPos);
            string name = wc.wheel.Name;
            // The model's name picks the radius, not the slot it was assigned to. Case is ignored,
            // "front" is tested first, and a name with neither word leaves the collider's own
            // radius, so keep these words when renaming wheel models.
            if (name.Contains("front", StringComparison.OrdinalIgnoreCase))
            {
                col.Radius = s.frontRadius;
            }
            else if (name.Contains("rear", StringComparison.OrdinalIgnoreCase))
            {
                col.Radius = s.rearRadius;
            }

            col.Mass = s.Weight;
            col.Center = s.Center;
            // Both friction curves take the same stiffness, so that one tuning value moves forward
            // and sideways grip together.
            col.ForwardFriction = new WheelFrictionCurve
            {
                ExtremumSlip = 2f,
                ExtremumValue = 1f,
                AsymptoteSlip = 20f,
                AsymptoteValue = 5000f,
                Stiffness = carSetting.stiffness,
            };
            col.SidewaysFriction = new WheelFrictionCurve
            {
                ExtremumSlip = 3f,
                ExtremumValue = 2.4f,
                AsymptoteSlip = 30f,
                AsymptoteValue = 8500f,
                Stiffness = carSetting.stiffness,
            };
        }
    }

    private void AddWheel(List<WheelComponent> records, Transform? wheel, float maxSteer, bool isDrivingWheel)
    {
        if (wheel is not null)
        {
            records.Add(SetWheelComponent(wheel, maxSteer, isDrivingWheel));
        }
    }

    /// <summary>Makes the collider node for one wheel model and its run-time record.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool isDrivingWheel)
    {
        SceneObject node = Runtime.CreateObject(wheel.Name + " - WheelCol", Transform);
        node.Layer = Layers.NameToLayer("CarBody");
        // Takes the place of the wheel model but the rotation of the car, so a turned or mirrored
        // model does not tilt the collider. The local position recorded below is valid only after
        // this call.
        node.Transform.SetPositionAndRotation(wheel.Position, Transform.Rotation);
        if (IsPlayerCar)
        {
            node.AddComponent<TyreSkidEmitter>();
        }

        WheelCollider collider = node.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            collider = collider,
            IsDrivingWheel = isDrivingWheel,
            maxSteer = maxSteer,
            posY = node.Transform.LocalPosition.Y,
            startPos = node.Transform.LocalPosition,
        };
    }

    /// <summary>On the player's car, shows the boost flames (remote cars never do).</summary>
    public void ActivateShiftParticles()
    {
        if (!IsPlayerCar)
        {
            return;
        }

        foreach (ParticleSystem ps in carParticles.shiftParticles)
        {
            ps.SceneObject.SetActive(true);
        }
    }

    /// <summary>Remote cars: squared distance to the scene camera, for the wheel animation cut-off.</summary>
    public void DistanceToCamera()
    {
        // If the camera is gone, the last distance is kept.
        if (_carCamera.IsAlive())
        {
            // Squared to save the root, so limits compared with it must be squared too: 50 m is
            // 2500.
            CamDistance = Vector3.DistanceSquared(_carCamera.Transform.Position, Transform.Position);
        }
    }

    /// <summary>An owned car in a room faster than about 173 m/s leaves the room service.</summary>
    public void DisconnectOnHighVelocity()
    {
        if (!GameManager.IsMultiPlayer || netView is null || !netView.IsMine || carRigid is null)
        {
            return;
        }

        // Compares squares: the root of 30000 is about 173.2.
        if (carRigid.Velocity.LengthSquared() > 30000f)
        {
            Runtime.GetService<IRoomService>()?.Disconnect();
        }
    }

    /// <summary>Fits the wheel set at index <paramref name="wheelsSliderValuePrefs"/>; also a remote call.</summary>
    public void ChangePlayerCarWheels(int wheelsSliderValuePrefs)
    {
        // The list may be null when no source is set or the source has none; that and an empty
        // list both end in the first warning.
        IReadOnlyList<Template>? sets = WheelSets?.Invoke();
        if (sets is null || sets.Count == 0)
        {
            // Said out loud: a stored choice that silently never shows is hard to trace to an empty catalogue.
            Log.Warning($"Wheel set {wheelsSliderValuePrefs} is not fitted to '{Name}': no wheel sets are loaded.");
            return;
        }

        // The index comes from stored settings or a remote call and may not fit the loaded list.
        // With 5 sets, 0 to 4 are accepted.
        if (wheelsSliderValuePrefs < 0 || wheelsSliderValuePrefs >= sets.Count)
        {
            Log.Warning($"Wheel set {wheelsSliderValuePrefs} is not fitted to '{Name}': there are {sets.Count} wheel sets.");
            return;
        }

        CustomizationState.ChangeWheels(this, sets[wheelsSliderValuePrefs]);
    }

    /// <summary>Asks the car's crash deformation to restore the meshes; also a remote call.</summary>
    public void RepairCarDamage()
    {
        foreach (Component c in SceneObject.Components)
        {
            // Only raises a flag on the first live component that can repair; the restoring is
            // left to that component. A car without one is left unchanged.
            if (c is ICarDamageRepair repair && !c.IsDestroyed)
            {
                repair.repairNow = true;
                return;
            }
        }
    }
}
