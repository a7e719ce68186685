namespace Skidline.Content.Cars;

/// <summary>
/// One body style as numbers: length, width, ground clearance and wheel radius in metres, axle positions
/// as fractions of the length from the nose, cabin tumblehome, plan-view roundness at nose and tail,
/// beltline, and the side profile as (fraction of length, roof height) points. Then the driving tuning.
/// </summary>
public sealed record CarClassSpec(
    CarClass Class,
    float Length,
    float Width,
    float Clearance,
    float WheelRadius,
    float AxleFront,
    float AxleRear,
    float Tumble,
    float RoundFront,
    float RoundRear,
    float Belt,
    float Wedge,
    (float T, float H)[] Profile,
    bool FourDoors,
    bool Bed,
    bool ChromeBumpers,
    CarTuning Tuning);

/// <summary>What a car template sets on its controller and rigid body (<see cref="Drag"/> is the body's linear drag).</summary>
public sealed record CarTuning(
    float Mass,
    float CarPower,
    float ShiftPower,
    float BrakePower,
    float MaxSteerAngle,
    float Springs,
    float Dampers,
    float Stiffness,
    float Drag,
    float[] Gears,
    float LimitForwardSpeed,
    float CenterOfMassY,
    bool FrontDrive,
    bool RearDrive);
