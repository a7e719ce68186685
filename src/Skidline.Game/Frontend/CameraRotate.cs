/*
 * Orbits a camera around a target by keeping wanted values (xDeg, yDeg, desiredDistance) apart
 * from the current ones and closing part of the gap each frame. OnEnable seeds both sets from the
 * camera's present pose. LateUpdate then reads pointer, wheel and gamepad, changes the wanted
 * values, lets Turn blend the rotation, and places the camera with OrbitPosition. The rotation
 * must be updated before the position, because the position is derived from it.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Game.Frontend;

/// <summary>
/// The showroom camera's orbit around the car: a primary drag in the middle of the screen (or the right
/// stick) turns it, a middle drag or the wheel zooms, and after a second without turning it drifts round
/// by itself, easing in, unless the auto-rotate box is off. Rates use the fixed 0.02 s step per frame.
/// </summary>
public sealed class CameraRotate : Component
{
    private const float Step = 0.02f;
    private const float StickDeadZone = 0.15f;

    /// <summary>Pointer-axis units per frame that a full stick deflection stands for.</summary>
    private const float StickTurn = 0.5f;

    public Transform? targetObject { get; set; }

    public Vector3 targetOffset;
    public float averageDistance = 4.2f;
    public float maxDistance = 6f;
    public float minDistance = 3f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = 2;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;
    /// <summary>
    /// Both the switch and the idle delay: 0 stops the drift, while 1 also means idleTimer must
    /// pass 1, about 50 frames of 0.02.
    /// </summary>
    public float rotateOnOff = 1f;
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation;
    public Quaternion desiredRotation;
    public Quaternion rotation;
    public Vector3 position;
    public float idleTimer;
    public float idleSmooth;
    public Vector3 mouse_Pos;

    public Camera? main_Camera { get; set; }

    public Toggle? mCheck { get; set; }

    /// <summary>Auto-rotation on (1) or off (0) from the check box; bound to it.</summary>
    public void AutoRotateOnOff() => rotateOnOff = mCheck is { IsOn: true } ? 1f : 0f;

    public static float ClampAngle(float angle, float min, float max)
    {
        // One turn at most is added or removed before clamping: with limits 2 and 80, 370 becomes
        // 10, while 725 becomes 365 and ends at 80.
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>The orbit's viewport area in which a primary drag turns the camera (edges excluded).</summary>
    public static bool InTurnArea(Vector3 viewport) => viewport.X > 0.2f && viewport.X < 0.8f && viewport.Y > 0.25f && viewport.Y < 0.85f;

    protected override void OnEnable()
    {
        // Without an assigned target, one is made averageDistance straight ahead, so the orbit
        // starts around what the camera already faces. It is kept for later enables.
        if (targetObject is null)
        {
            SceneObject target = Runtime.CreateObject("Cam Target");
            target.Transform.Position = Transform.Position + (Transform.Forward * averageDistance);
            targetObject = target.Transform;
        }

        currentDistance = averageDistance;
        desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = Transform.Rotation;
        currentRotation = rotation;
        desiredRotation = rotation;
        xDeg = AngleBetween(Vector3.UnitX, Transform.Right);
        yDeg = AngleBetween(Vector3.UnitY, Transform.Up);
        position = OrbitPosition();
        AutoRotateOnOff();
    }

    protected override void LateUpdate()
    {
        Vector2 pointer = Input.PointerPosition;
        // Without a camera the pointer counts as (0, 0), which lies outside the turn area, so only
        // the stick can turn the view.
        mouse_Pos = main_Camera is null ? Vector3.Zero : main_Camera.ScreenToViewportPoint(new Vector3(pointer, 0f));
        GamepadState pad = Input.Gamepad(0);
        float stickX = DeadZone(pad.Axis(GamepadAxis.RightX));
        float stickY = -DeadZone(pad.Axis(GamepadAxis.RightY));
        // The wheel over a carousel scrolls the carousel, not the camera.
        bool overUi = Runtime.GetSystem<RetainedUiSystem>()?.Events.IsPointerOverUi == true;
        float scroll = (overUi ? 0f : Input.GetAxis("Mouse ScrollWheel")) - (DeadZone(pad.Axis(GamepadAxis.LeftY)) * 0.05f);

        // Tested anew each frame, so a drag stops turning as soon as the pointer leaves the area.
        bool dragTurn = Input.GetMouseButton(0) && InTurnArea(mouse_Pos);
        if (Input.GetMouseButton(2))
        {
            // The factors come to -0.1 at zoomSpeed 40: a Mouse Y of 1 at distance 4.2 takes off
            // 0.42. This branch neither turns the camera nor touches the idle timer.
            desiredDistance += MathF.Abs(desiredDistance) * (Input.GetAxis("Mouse Y") * -0.02f * zoomSpeed * 0.125f);
        }
        else if (dragTurn || stickX != 0f || stickY != 0f)
        {
            float ax = (dragTurn ? Input.GetAxis("Mouse X") : 0f) + (stickX * StickTurn);
            float ay = (dragTurn ? Input.GetAxis("Mouse Y") : 0f) + (stickY * StickTurn);
            // At speed 200 a pointer axis of 1 adds 4 degrees, and a full stick 2 degrees, per
            // frame.
            xDeg += ax * xSpeed * Step;
            yDeg -= ay * ySpeed * Step;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            Turn(zoomDampening * Step);
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                // Adding Step lets the easing leave zero: the first increment is 0.0001, then
                // growth is about 0.5% a frame, reaching 1 after roughly 790 frames. Full drift is
                // 0.2 degrees a frame at xSpeed 200.
                idleSmooth = Math.Clamp(idleSmooth + ((idleSmooth + Step) * 0.005f), 0f, 1f);
                xDeg += xSpeed * 0.001f * idleSmooth;
            }

            // Needed here too, since the pitch taken in OnEnable is not limited; a level start at
            // 0 is eased up to 2.
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            Turn(zoomDampening * Step * 2f);
        }

        desiredDistance -= scroll * Step * zoomSpeed * MathF.Abs(desiredDistance);
        // Limiting the wanted distance before the blend keeps the zoom easing towards a value in
        // range; each frame closes a tenth of the gap, so 4.2 heading for 6 becomes 4.38.
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, zoomDampening * Step);
        position = OrbitPosition();
        Transform.Position = position;
    }

    private void Turn(float t)
    {
        desiredRotation = MathUtil.FromEulerDegrees(yDeg, xDeg, 0f);
        currentRotation = Transform.Rotation;
        // Starts from the transform's actual rotation, so t is the share of the remaining turn
        // made this frame: 0.1 while turning, 0.2 when idle.
        rotation = Quaternion.Lerp(currentRotation, desiredRotation, Math.Clamp(t, 0f, 1f));
        Transform.Rotation = rotation;
    }

    private Vector3 OrbitPosition()
    {
        Vector3 target = targetObject?.Position ?? Vector3.Zero;
        // Steps back from the target along the view direction. The offset is subtracted as well,
        // so a positive Y offset lowers the camera. With no target the orbit centre is the world
        // origin.
        return target - ((Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance) + targetOffset);
    }

    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float lengths = a.LengthSquared() * b.LengthSquared();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine just past 1, for which Acos would return NaN.
        float cos = Math.Clamp(Vector3.Dot(a, b) / MathF.Sqrt(lengths), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
