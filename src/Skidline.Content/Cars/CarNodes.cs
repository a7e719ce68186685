/*
 * Holds the node names as shared strings, so the code that builds a car template and the code that
 * searches it can agree on spelling. Single nodes have constants, while sets that are walked by
 * position are lists whose order carries meaning.
 */
namespace Skidline.Content.Cars;

/// <summary>Child names of a car template that the game's components and tests look up.</summary>
public static class CarNodes
{
    /// <summary>
    /// Constants are copied into the assemblies that use them at compile time, so after renaming
    /// one, every dependent assembly must be rebuilt or it keeps looking for the old name.
    /// </summary>
    public const string Body = "Body";
    public const string Glass = "Glass";
    public const string Cabin = "Cabin";
    public const string Headlights = "Headlights";
    public const string Taillights = "Taillights";
    public const string Plates = "Plates";
    public const string Wheels = "Wheels";
    public const string WheelFrontLeft = "Wheel_front_L";
    public const string WheelFrontRight = "Wheel_front_R";
    public const string WheelRearLeft = "Wheel_rear_L";
    public const string WheelRearRight = "Wheel_rear_R";
    public const string Brakes = "Brakes";
    public const string SteeringWheel = "Steering Wheel";
    public const string ReverseLights = "Reverse Lights";
    public const string BoostFlames = "Boost Flames";
    public const string CameraViews = "Camera Views";
    public const string RearViewCamera = "Rear View Camera";
    public const string Shadow = "Shadow";
    public const string RemoteShadow = "Remote Shadow";
    public const string RaycastOriginMain = "RaycastOriginMain";
    public const string NameTags = "Name Tags";
    public const string OwnerName = "Owner Name";
    public const string PlayerNickName = "Player Nick Name";
    public const string RemoteEngineSound = "Remote Engine Sound";
    public const string LightBar = "Light Bar";

    /// <summary>Wheel nodes in wheel order: front left, front right, rear left, rear right.</summary>
    public static IReadOnlyList<string> WheelOrder { get; } = [WheelFrontLeft, WheelFrontRight, WheelRearLeft, WheelRearRight];

    /// <summary>
    /// Follows the same corner order as WheelOrder, so one index picks matching parts: index 2 is
    /// Wheel_rear_L, Caliper_rear_L and BrakeDisc_rear_L.
    /// </summary>
    public static IReadOnlyList<string> CaliperOrder { get; } = ["Caliper_front_L", "Caliper_front_R", "Caliper_rear_L", "Caliper_rear_R"];

    /// <summary>
    /// Reordering this list alone would pair discs with the wrong corners wherever the lists are
    /// read by a common index.
    /// </summary>
    public static IReadOnlyList<string> DiscOrder { get; } = ["BrakeDisc_front_L", "BrakeDisc_front_R", "BrakeDisc_rear_L", "BrakeDisc_rear_R"];

    /// <summary>Fixed camera viewpoints, in the order the chase camera cycles them.</summary>
    public static IReadOnlyList<string> ViewOrder { get; } = ["View Bonnet", "View Bumper", "View Cockpit", "View Rear", "View High"];
}
