using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Skidline.Engine.Physics;

/// <summary>
/// Room made ahead in Jitter's own collections, which it grows when a count first passes its size: a body's
/// contact set when it first touches something (a ground chunk a car drives onto), the world's arbiter pool
/// and table when the room's contacts peak. Jitter has no setting for these, so the fields are looked up
/// once by name; with another Jitter the lookup finds nothing and the collections grow as before.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>Arbiters a world keeps ready: a full room on a map touches about a hundred shape pairs.</summary>
    public const int Arbiters = 512;

    /// <summary>Shape pairs one body may touch at once before its set grows: a ground chunk under many cars.</summary>
    public const int StaticContacts = 64;

    public const int DynamicContacts = 32;

    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Inner);
    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Inner);
    private static readonly FieldInfo? ArbiterTable = typeof(World).GetField("arbiters", Inner);

    public static void Reserve(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(Arbiters);
            while (pool.Count < Arbiters)
            {
                pool.Push(new Arbiter());
            }
        }

        if (ArbiterTable?.GetValue(world) is { } table
            && table.GetType().GetField("dictionaries", Inner)?.GetValue(table) is Array shards)
        {
            foreach (object? shard in shards)
            {
                // Each shard is a Dictionary<ArbiterKey, Arbiter>; its EnsureCapacity is public.
                shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [(Arbiters / shards.Length) + 16]);
            }
        }
    }

    public static void Reserve(RigidBody body, int contacts)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set)
        {
            set.EnsureCapacity(contacts);
        }
    }
}
