/*
 * Stores one 32-bit mask per layer: bit b of entry a is set while layers a and b collide. Changes
 * are written to both layers' masks, so a query in either order needs to read only one.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Physics;

/// <summary>Which pairs of layers collide; every pair does until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _collides = new uint[Layers.Count];

    public LayerCollisionMatrix() => Array.Fill(_collides, uint.MaxValue);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            // Ignoring layers 2 and 5 clears bit 5 of entry 2, and the next line clears bit 2 of
            // entry 5.
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        Check(a);
        Check(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    /// <summary>
    /// Skips the range check, so callers must pass layers from 0 to 31; a shift by 32 would wrap to
    /// bit 0.
    /// </summary>
    internal bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void Check(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }
}
