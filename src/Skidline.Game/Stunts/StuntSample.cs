using System.Numerics;

namespace Skidline.Game.Stunts;

/// <summary>
/// The own car's physics state after one step, as the stunt detector reads it: pose, velocity, how many
/// wheels touch the ground and the hardest hit the body took in the step (m/s of closing speed).
/// </summary>
public readonly record struct StuntSample(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, int WheelsGrounded, float ImpactSpeed);
