using System.Numerics;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Chooses the few point and spot lights each drawn object is lit by: the ones nearest to the object
/// that reach it. Many lights in a scene (a row of police cars) then never take the lights another
/// object needs, as taking the first few of the scene's list would.
/// </summary>
public sealed class PointLightPicker
{
    /// <summary>How many lights a draw takes (the shaders' array size).</summary>
    public const int MaxLights = 4;

    private readonly List<Light> _candidates = new();
    private readonly Light?[] _chosen = new Light?[MaxLights];
    private readonly float[] _chosenDist = new float[MaxLights];

    /// <summary>The lights of the last <see cref="Pick"/>, nearest first.</summary>
    public ReadOnlySpan<Light?> Chosen => _chosen.AsSpan(0, Count);

    /// <summary>How many lights the last <see cref="Pick"/> chose.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Keeps the lights that are on and within <paramref name="viewReach"/> plus their range of the camera,
    /// and forgets the last choice (lights move between frames).
    /// </summary>
    public void Gather(IReadOnlyList<Light> lights, Vector3 cameraPosition, float viewReach)
    {
        _candidates.Clear();
        Array.Clear(_chosen);
        Count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type != LightType.Directional && l.Intensity > 0f && l.Range > 0f
                && Vector3.Distance(l.Transform.Position, cameraPosition) < l.Range + viewReach)
            {
                _candidates.Add(l);
            }
        }
    }

    /// <summary>
    /// Picks up to <see cref="MaxLights"/> lights that reach the sphere (<paramref name="center"/>,
    /// <paramref name="radius"/>), nearest first; true when the choice differs from the previous pick.
    /// </summary>
    public bool Pick(Vector3 center, float radius)
    {
        int oldCount = Count;
        Light? o0 = _chosen[0], o1 = _chosen[1], o2 = _chosen[2], o3 = _chosen[3];
        int n = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Light l = _candidates[i];
            float d = Vector3.Distance(l.Transform.Position, center) - radius;
            if (d >= l.Range)
            {
                continue;
            }

            // Insertion into the short sorted list.
            int at = n;
            while (at > 0 && _chosenDist[at - 1] > d)
            {
                at--;
            }

            if (at >= MaxLights)
            {
                continue;
            }

            for (int k = Math.Min(n, MaxLights - 1); k > at; k--)
            {
                _chosen[k] = _chosen[k - 1];
                _chosenDist[k] = _chosenDist[k - 1];
            }

            _chosen[at] = l;
            _chosenDist[at] = d;
            n = Math.Min(n + 1, MaxLights);
        }

        for (int k = n; k < MaxLights; k++)
        {
            _chosen[k] = null;
        }

        Count = n;
        return n != oldCount || _chosen[0] != o0 || _chosen[1] != o1 || _chosen[2] != o2 || _chosen[3] != o3;
    }
}
