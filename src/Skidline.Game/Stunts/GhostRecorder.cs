using System.Numerics;

namespace Skidline.Game.Stunts;

/// <summary>
/// Keeps the car's recent poses, one a physics step, so that the run of a chain can be cut out once the
/// chain is banked: <see cref="LeadIn"/> seconds before its first move up to a second after its last.
/// A chain longer than the buffer keeps its first <see cref="Ghost.MaxPoses"/> poses. Allocates nothing per step.
/// </summary>
public sealed class GhostRecorder
{
    public const double LeadIn = 2.0;
    public const double Tail = 1.0;

    private readonly Vector3[] _positions = new Vector3[Ghost.MaxPoses];
    private readonly Quaternion[] _rotations = new Quaternion[Ghost.MaxPoses];
    private readonly double[] _times = new double[Ghost.MaxPoses];
    private long _count;
    private double _holdFrom = double.NaN;

    public void Add(double time, Vector3 position, Quaternion rotation)
    {
        // While a chain runs, its start is never overwritten: the ghost then ends where the buffer did.
        if (!double.IsNaN(_holdFrom) && _count >= Ghost.MaxPoses && _times[(int)(_count % Ghost.MaxPoses)] >= _holdFrom)
        {
            return;
        }

        int i = (int)(_count % Ghost.MaxPoses);
        _positions[i] = position;
        _rotations[i] = rotation;
        _times[i] = time;
        _count++;
    }

    /// <summary>A chain began at <paramref name="started"/>: keep from its lead-in on.</summary>
    public void Hold(double started) => _holdFrom = started - LeadIn;

    public void Release() => _holdFrom = double.NaN;

    /// <summary>Forgets every pose (a new car).</summary>
    public void Clear()
    {
        _count = 0;
        _holdFrom = double.NaN;
    }

    /// <summary>The poses from the lead-in before <paramref name="started"/> to the tail after <paramref name="ended"/>; null when none are kept.</summary>
    public Ghost? Cut(string map, float step, int points, double started, double ended)
    {
        long first = Math.Max(0, _count - Ghost.MaxPoses);
        long from = -1, to = -1;
        for (long n = first; n < _count; n++)
        {
            double t = _times[(int)(n % Ghost.MaxPoses)];
            if (from < 0 && t >= started - LeadIn - 1e-6)
            {
                from = n;
            }

            if (t <= ended + Tail + 1e-6)
            {
                to = n;
            }
        }

        Release();
        if (from < 0 || to < from)
        {
            return null;
        }

        int count = (int)(to - from + 1);
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (int k = 0; k < count; k++)
        {
            int i = (int)((from + k) % Ghost.MaxPoses);
            positions[k] = _positions[i];
            rotations[k] = _rotations[i];
        }

        return new Ghost(map, step, points, positions, rotations);
    }
}
