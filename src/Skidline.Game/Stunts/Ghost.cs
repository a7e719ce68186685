using System.Numerics;

namespace Skidline.Game.Stunts;

/// <summary>A recorded run: the car's pose every <see cref="Step"/> seconds, on the map it was driven on.</summary>
public sealed class Ghost
{
    public const int MaxPoses = 90 * 50;

    public Ghost(string map, float step, int points, Vector3[] positions, Quaternion[] rotations)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(rotations);
        if (positions.Length != rotations.Length || positions.Length is 0 or > MaxPoses)
        {
            throw new ArgumentException($"A ghost holds 1 to {MaxPoses} poses, as many positions as rotations.", nameof(positions));
        }

        Map = map;
        Step = step;
        Points = points;
        Positions = positions;
        Rotations = rotations;
    }

    public string Map { get; }

    public float Step { get; }

    /// <summary>The chain's points.</summary>
    public int Points { get; }

    public Vector3[] Positions { get; }

    public Quaternion[] Rotations { get; }

    public int Count => Positions.Length;

    public float Duration => (Count - 1) * Step;

    /// <summary>The pose <paramref name="time"/> seconds into the run, between the two recorded around it.</summary>
    public void PoseAt(float time, out Vector3 position, out Quaternion rotation)
    {
        float at = Math.Clamp(time / Step, 0f, Count - 1);
        int i = Math.Min((int)at, Count - 1);
        int j = Math.Min(i + 1, Count - 1);
        float k = at - i;
        position = Vector3.Lerp(Positions[i], Positions[j], k);
        rotation = Quaternion.Slerp(Rotations[i], Rotations[j], k);
    }

    /// <summary>The velocity at the start, from the first two poses.</summary>
    public Vector3 StartVelocity => Count > 1 ? (Positions[1] - Positions[0]) / Step : Vector3.Zero;
}
