using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Settings;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using EngineCamera = Skidline.Engine.Rendering.Camera;

namespace Skidline.Game.Vehicle.CarCamera;

/// <summary>
/// The game map's main camera: a smoothed chase view behind the player's car, the car's own fixed
/// viewpoints, a free orbit and the customization orbit; the chosen view is stored. It also refreshes
/// the driving display every frame (see ShowCarUI).
/// </summary>
public sealed partial class VehicleCamera : Component
{
    public const string CamSwitchPlayerPref = "CamSwitchPlayerPref";

    /// <summary>
    /// Filled by Awake so that the static ResetCamera can read the settings without an instance.
    /// </summary>
    private static readonly ClassWide<SettingsStore?> s_store = new("VehicleCamera.store");
    private static readonly ClassWide<Action?> s_onChangeCameraOrbitMode = new("VehicleCamera.OnChangeCameraOrbitMode");
    private static readonly ClassWide<int> s_switchCarCamera = new("VehicleCamera.SwitchCarCamera");

    public Transform? PlayerCar;
    public float _smooth = 0.2f;
    public float _distance = 6f;
    public float _height = 1.3f;
    public float _angle = 4f;
    public List<Transform> cameraSwitchView = new();

    public Image? tachometerNeedle;
    public Image? barShiftGUI;
    public TextLabel? speedText;
    public TextLabel? speedUnitText;
    public TextLabel? GearText;
    public TextLabel? TransmissionText;
    public float gearTextAlpha = 0.45f;
    public ColorRGBA _gearTextWhite = new(1, 1, 1, 0.5f);
    public ColorRGBA _gearTextRed = new(1, 0, 0, 0.5f);
    public ColorRGBA _gearTextGreen = new(0, 1, 0, 0.5f);
    public int gearst;
    public float thisAngle = -150f;

    public float yVelocity;
    public float xVelocity;
    public VehicleControl? _vehicleControl;
    public EngineCamera? mainCam;
    public bool speedFOV = true;
    public float rotationSpeed = 8f;
    public float orbitX;
    public float orbitY;
    public float smoothedOrbitX;
    public float smoothedOrbitY;
    public Vector3 mouse_Pos;
    public float minOrbitY;
    public float maxOrbitY = 60f;
    public float orbitXSpeed = 250f;
    public float orbitYSpeed = 250f;
    public Vector3 orbitPosition;

    /// <summary>The customization panel, set with the scene: the customization orbit frames the car in the part of the screen it leaves free.</summary>
    public UiElement? framingPanel;

    /// <summary>Keyboard (W A S D) and right-stick orbit speeds while customizing, in degrees a second.</summary>
    public float keyOrbitSpeed = 90f;
    public Quaternion orbitRotation = Quaternion.Identity;

    /// <summary>Raised whenever the view may have changed.</summary>
    public static event Action? OnChangeCameraOrbitMode
    {
        add => s_onChangeCameraOrbitMode.Value += value;
        remove => s_onChangeCameraOrbitMode.Value -= value;
    }

    /// <summary>The current view: 0 chase, 1–5 and 7+ the car's viewpoints, 6 the orbit.</summary>
    public static int SwitchCarCamera
    {
        get => s_switchCarCamera.Value;
        // Setting this neither stores the view nor raises the event; ChangeCamera and ResetCamera
        // do that part themselves.
        set => s_switchCarCamera.Value = value;
    }

    /// <summary>Follows this car; a car with a controller also gives its viewpoints and, 0.06 s later, its chase height.</summary>
    public void SetPlayerCar(SceneObject player)
    {
        PlayerCar = player.Transform;
        _carBody = player.GetComponent<Rigidbody>();
        TakeHull(player);
        ResetClearance();
        if (player.GetComponent<VehicleControl>() is { } vc)
        {
            _vehicleControl = vc;
            cameraSwitchView = vc.carSetting.cameraSwitchView;
            Invoke(nameof(TakeCarHeight), 0.06f);
        }
    }

    /// <summary>The next view, wrapping after the last viewpoint; stored.</summary>
    public void ChangeCamera()
    {
        SwitchCarCamera++;
        // Views count from 1 while the list counts from 0, so the last view equals Count: with
        // four viewpoints the cycle is 0, 1, 2, 3, 4, 0. The orbit at 6 comes up here only when
        // the car has at least six.
        if (SwitchCarCamera > cameraSwitchView.Count)
        {
            SwitchCarCamera = 0;
        }

        Settings.SetInt(CamSwitchPlayerPref, SwitchCarCamera);
        s_onChangeCameraOrbitMode.Value?.Invoke();
    }

    /// <summary>Back to the stored view (the customization panel closed).</summary>
    public static void ResetCamera()
    {
        // Falls back to the chase view while no camera has run Awake yet.
        SwitchCarCamera = s_store.Value?.GetInt(CamSwitchPlayerPref, 0) ?? 0;
        s_onChangeCameraOrbitMode.Value?.Invoke();
    }

    /// <summary>Orbits by a drag of the drag panel, in pixels.</summary>
    public void OnDrag(PointerEventData pointerData)
    {
        // At the default speed of 250 a drag of 40 pixels turns the orbit by 10 degrees. Pitch is
        // not limited here but in the orbit methods, before it is used.
        orbitX += pointerData.Delta.X * orbitXSpeed / 1000f;
        orbitY -= pointerData.Delta.Y * orbitYSpeed / 1000f;
    }

    /// <summary>Orbits by plain amounts.</summary>
    public void OnDrag(float x, float y)
    {
        // One unit is 25 degrees at the default speed.
        orbitX += x * orbitXSpeed / 10f;
        orbitY -= y * orbitYSpeed / 10f;
    }

    /// <summary>
    /// Runs delayed from SetPlayerCar, so the car may be gone by now; the height then stays as it
    /// was.
    /// </summary>
    public void TakeCarHeight()
    {
        if (_vehicleControl.IsAlive())
        {
            _height = _vehicleControl.CameraTPSHeight;
        }
    }

    protected override void Awake()
    {
        // Keeps physics from turning the camera, whose rotation is set here every frame.
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.FreezeRotation = true;
        }

        mainCam = GetComponent<EngineCamera>();
        s_store.Value = Settings;
        SwitchCarCamera = Settings.GetInt(CamSwitchPlayerPref, 0);
        // Rebuilds the colours with gearTextAlpha, which replaces the alpha given in the field
        // initialisers.
        _gearTextWhite = new ColorRGBA(1, 1, 1, gearTextAlpha);
        _gearTextRed = new ColorRGBA(1, 0, 0, gearTextAlpha);
        _gearTextGreen = new ColorRGBA(0, 1, 0, gearTextAlpha);
    }

    protected override void OnEnable()
    {
        // Every enabling restores the default speeds, so other values must be set after it.
        orbitXSpeed = 250f;
        orbitYSpeed = 250f;
    }

    protected override void Start()
    {
        TakeSpeedUnits();
        // Tells the listeners subscribed by now about the view that Awake loaded.
        s_onChangeCameraOrbitMode.Value?.Invoke();
    }

    protected override void Update()
    {
        if (!HasCar)
        {
            return;
        }

        ShowCarUI();
        if (Input.ShortcutUp(Key.C))
        {
            ChangeCamera();
        }
    }

    protected override void LateUpdate()
    {
        if (!HasCar)
        {
            return;
        }

        Transform car = PlayerCar!;
        float dt = Time.DeltaTime;
        int view = SwitchCarCamera;
        if (view != 0)
        {
            ResetClearance();
        }

        switch (view)
        {
            case 0:
                Chase(car, dt);
                break;
            case 6:
                if (CustomizationState.InCustomizeMode)
                {
                    CustomizationOrbit(car, dt);
                }
                else
                {
                    FreeOrbit(car, dt);
                }

                break;
            case 1 or 4:
                Blended(0 + (view == 4 ? 3 : 0), dt, fovFromSpeed: false);
                break;
            case 2 or 3 or 5:
                Exact(view - 1);
                break;
            default:
                Blended(view - 1, dt, fovFromSpeed: true);
                break;
        }

        if (speedFOV && mainCam is not null)
        {
            float speed = _vehicleControl.IsAlive() ? _vehicleControl.speed : 0f;
            mainCam.FieldOfView = Math.Clamp((speed / 24f) + 60f, 60f, 80f);
        }
    }

    private bool HasCar => PlayerCar is not null && PlayerCar.SceneObject.IsAlive();

    private void Chase(Transform car, float dt)
    {
        Vector3 carAngles = car.EulerAngles;
        Vector3 camAngles = Transform.EulerAngles;
        float pitch = SmoothDampAngle(camAngles.X, carAngles.X + _angle, ref xVelocity, _smooth, dt);
        float yaw = SmoothDampAngle(camAngles.Y, carAngles.Y, ref yVelocity, _smooth, dt);
        Quaternion rot = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
        Vector3 back = -Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 at = ChasePosition(car, back, dt);
        Transform.SetPositionAndRotation(at, _overCar ? LookAt(at, Pivot(car), rot) : rot);
        speedFOV = true;
    }

    private void Blended(int index, float dt, bool fovFromSpeed)
    {
        // A stored view from a car with more viewpoints than this one keeps the camera where it is.
        if ((uint)index >= (uint)cameraSwitchView.Count || !cameraSwitchView[index].SceneObject.IsAlive())
        {
            return;
        }

        Transform vp = cameraSwitchView[index];
        // Only the rotation lags; the position is taken over at once. At 60 frames per second and
        // speed 8 each frame covers about 13% of the gap, and the clamp stops a long frame from
        // overshooting.
        Quaternion rot = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, vp.Rotation, Math.Clamp(dt * rotationSpeed, 0f, 1f)));
        Transform.SetPositionAndRotation(vp.Position, rot);
        speedFOV = fovFromSpeed;
    }

    private void Exact(int index)
    {
        // The unsigned comparison rejects negative indexes as well as those past the end.
        if ((uint)index >= (uint)cameraSwitchView.Count || !cameraSwitchView[index].SceneObject.IsAlive())
        {
            return;
        }

        Transform vp = cameraSwitchView[index];
        Transform.SetPositionAndRotation(vp.Position, vp.Rotation);
        speedFOV = false;
    }

    private void FreeOrbit(Transform car, float dt)
    {
        orbitY = MathUtil.Clamp(orbitY, minOrbitY, maxOrbitY);
        PlaceOrbit(car, MathUtil.FromEulerDegrees(orbitY, orbitX, 0f), dt);
    }

    private void CustomizationOrbit(Transform car, float dt)
    {
        mouse_Pos = mainCam is not null
            ? mainCam.ScreenToViewportPoint(new Vector3(Input.PointerPosition, 0f))
            : new Vector3(Input.PointerPosition.X / Math.Max(1, Runtime.Screen.Width), 1f - (Input.PointerPosition.Y / Math.Max(1, Runtime.Screen.Height)), 0f);
        bool dragging = !CustomizationState.DisableCarOrbitRotation && Input.GetMouseButton(0) && mouse_Pos.Y > 0.3f && mouse_Pos.Y < 0.75f;
        Vector2 keys = CustomizationState.DisableCarOrbitRotation ? Vector2.Zero : KeyOrbit();
        if (dragging)
        {
            smoothedOrbitX += dt * (Input.GetAxis("Mouse X") * orbitXSpeed * 0.35f);
            smoothedOrbitY = MathUtil.Clamp(smoothedOrbitY - (dt * (Input.GetAxis("Mouse Y") * orbitYSpeed * 0.35f)), minOrbitY, maxOrbitY);
        }

        if (keys != Vector2.Zero)
        {
            smoothedOrbitX += dt * keys.X * keyOrbitSpeed;
            smoothedOrbitY = MathUtil.Clamp(smoothedOrbitY + (dt * keys.Y * keyOrbitSpeed), minOrbitY, maxOrbitY);
        }

        if (dragging || keys != Vector2.Zero)
        {
            float k = Math.Clamp(3.5f * dt, 0f, 1f);
            orbitX += (smoothedOrbitX - orbitX) * k;
            orbitY += (smoothedOrbitY - orbitY) * k;
        }

        orbitY = MathUtil.Clamp(orbitY, minOrbitY, maxOrbitY);
        Quaternion rot = MathUtil.FromEulerDegrees(orbitY, orbitX + 45f, 0f);

        // Round the car's middle rather than its wheels' contact, looking past it by as much as puts it in
        // the middle of what the panel leaves free.
        Vector3 aim = Pivot(car) + (Vector3.Transform(Vector3.UnitX, rot) * FramingShift(5f));
        PlaceOrbit(car, rot, aim, dt);
    }

    /// <summary>Orbit turns from W A S D and the right stick: x to the right, y up.</summary>
    private Vector2 KeyOrbit()
    {
        InputState input = Input;
        var v = new Vector2((input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.A) ? 1f : 0f), (input.GetKey(Key.W) ? 1f : 0f) - (input.GetKey(Key.S) ? 1f : 0f));
        GamepadState pad = input.Gamepad(0);
        float sx = pad.Axis(GamepadAxis.RightX), sy = -pad.Axis(GamepadAxis.RightY);
        v += new Vector2(MathF.Abs(sx) > 0.2f ? sx : 0f, MathF.Abs(sy) > 0.2f ? sy : 0f);
        return Vector2.Clamp(v, -Vector2.One, Vector2.One);
    }

    /// <summary>How far right of the car to look, at <paramref name="distance"/>, so the car sits in the middle of the screen left of the panel.</summary>
    private float FramingShift(float distance)
    {
        float width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        if (framingPanel is not { IsActiveAndEnabled: true } panel || width < 1f || height < 1f)
        {
            return 0f;
        }

        float free = Math.Clamp(panel.ScreenRect.X / width, 0.3f, 1f);
        float fov = mainCam?.FieldOfView ?? 60f;
        float halfWidth = MathF.Tan(fov * MathF.PI / 360f) * (width / height) * distance;
        return (1f - free) * halfWidth;
    }

    // The orbit's place and turn stay the targets; ground, rails and walls pull the camera in towards
    // the car, which it then keeps in the middle of the view.
    private void PlaceOrbit(Transform car, Quaternion rot, float dt) => PlaceOrbit(car, rot, car.Position, dt);

    private void PlaceOrbit(Transform car, Quaternion rot, Vector3 aim, float dt)
    {
        orbitRotation = rot;
        orbitPosition = aim + Vector3.Transform(new Vector3(0, 0, -5), rot);
        Vector3 at = OrbitPlace(car, orbitPosition, dt);
        bool moved = Vector3.DistanceSquared(at, orbitPosition) > 1e-4f;
        Transform.SetPositionAndRotation(at, moved ? LookAt(at, Pivot(car), rot) : rot);
    }

    private static Quaternion LookAt(Vector3 from, Vector3 to, Quaternion fallback)
    {
        Vector3 d = to - from;
        if (!(d.LengthSquared() > 1e-6f))
        {
            return fallback;
        }

        d = Vector3.Normalize(d);
        return MathF.Abs(d.Y) > 0.999f ? MathUtil.LookRotation(d, Vector3.Transform(Vector3.UnitZ, fallback)) : MathUtil.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>A critically damped spring towards the target over the shortest way round, with no speed limit.</summary>
    internal static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Moves the target next to the current angle: from 350 towards 10 it becomes 370, a turn
        // of 20 degrees instead of 340. The result can therefore lie outside 0 to 360.
        target = current + MathUtil.DeltaAngle(current, target);
        // With no time passed nothing moves, and the division by dt below is avoided.
        if (dt <= 0f)
        {
            return current;
        }

        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        float output = target + ((change + temp) * decay);
        // True when the step reached or passed the target; the angle then lands on it and the
        // velocity becomes zero, so it cannot swing back and forth.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
