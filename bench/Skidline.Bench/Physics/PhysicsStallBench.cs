/*
 * Runs a fixed number of 0.02 s physics steps in a settled room and reports how the step time
 * spreads and what slow steps spent it on. Run borrows the room and its Drive routine from
 * MapPhysicsBench, warms up for 1,000 unrecorded steps, then times each step while summing
 * Jitter's stage timings. Unusual steps are printed as they happen and the summary follows the
 * loop. Top turns a timing array into text for both.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Skidline.Engine.Physics;

namespace Skidline.Bench.Physics;

/// <summary>
/// Many physics steps on one map in a full room with the parked cars awake: median, p90 and max of the
/// step, bytes per warm step, and for every step over 2 ms where the time went (Jitter's own stage
/// timings and the collections the GC ran). Goal: no step over 2 ms in 20,000, p90 ≤ 1 ms, median ≤ 0.5 ms, 0 B.
/// </summary>
internal static class PhysicsStallBench
{
    private const double StallMs = 2.0;

    /// <summary>
    /// The map index counts from zero, and steps must be at least 1 because the summary indexes
    /// into the samples.
    /// </summary>
    public static void Run(TextWriter output, int mapIndex, int steps)
    {
        using var room = new MapPhysicsBench.Room(mapIndex, awake: true);
        PhysicsSystem physics = room.Physics;
        World world = physics.World;

        // Warm-up: collections grow to their working sizes.
        for (int i = 0; i < 1000; i++)
        {
            MapPhysicsBench.Drive(room.Cars, i);
            physics.CallOnFixedStep(0.02f);
        }

        var samples = new double[steps];
        // Last serves as the stage count, so each array index doubles as the enum value that Top
        // looks up.
        var worldMs = new double[(int)World.Timings.Last];
        var treeMs = new double[(int)DynamicTree.Timings.Last];
        var worldSum = new double[(int)World.Timings.Last];
        long bytes = 0;
        int stalls = 0;
        int allocatingSteps = 0;
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < steps; i++)
        {
            MapPhysicsBench.Drive(room.Cars, i);
            int gc0 = GC.CollectionCount(0);
            int gc2 = GC.CollectionCount(2);
            // Read after Drive, so only the physics step on this thread is counted; the reporting
            // below falls outside both readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.CallOnFixedStep(0.02f);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            samples[i] = us;
            world.DebugTimings.CopyTo(worldMs);
            for (int k = 0; k < worldMs.Length; k++)
            {
                worldSum[k] += worldMs[k];
            }

            bytes += b;
            // The increment runs only when b > 0 and goes on past 10, so the total stays complete
            // while only the first ten are printed.
            if (b > 0 && allocatingSteps++ < 10)
            {
                output.WriteLine($"  step {i,6} allocated {b} B ({physics.ContactPairCount} contact pairs, {world.DynamicTree.HashSetInfo.Count} broad-phase pairs)");
            }

            if (us > StallMs * 1000.0 && stalls++ < 20)
            {
                world.DebugTimings.CopyTo(worldMs);
                world.DynamicTree.DebugTimings.CopyTo(treeMs);
                // A gen 2 collection also raises the gen 0 count, so a single one reads as gc0 +1
                // gc2 +1.
                output.WriteLine(
                    $"  step {i,6}: {us / 1000.0,6:0.00} ms, {b} B, gc0 +{GC.CollectionCount(0) - gc0} gc2 +{GC.CollectionCount(2) - gc2}; world: {Top(worldMs, typeof(World.Timings))}; tree: {Top(treeMs, typeof(DynamicTree.Timings))}");
            }
        }

        int gcs = GC.CollectionCount(0) - gcBefore;
        for (int k = 0; k < worldSum.Length; k++)
        {
            worldSum[k] /= steps;
        }

        output.WriteLine($"  mean world stages (ms): {Top(worldSum, typeof(World.Timings), 0.005)}; broad-phase pair slots {world.DynamicTree.HashSetInfo.TotalSize}, {world.DynamicTree.Proxies.ActiveCount} active proxies");
        // Percentiles are read by position, so sorting must come first: with 20,000 steps, p90 is
        // samples[18000].
        Array.Sort(samples);
        output.WriteLine(
            $"{room.Map.Definition.SceneName}, {room.Cars.Count} driven + {room.Parked.Count} parked awake, {steps} steps: median {samples[steps / 2] / 1000.0:0.000} ms  " +
            $"p90 {samples[steps * 9 / 10] / 1000.0:0.000} ms  p99 {samples[steps * 99 / 100] / 1000.0:0.000} ms  max {samples[^1] / 1000.0:0.00} ms  " +
            $"{stalls} steps over {StallMs} ms  {(double)bytes / steps:0.##} B/step ({allocatingSteps} steps allocated)  {gcs} gen0 collections");
    }

    /// <summary>
    /// Keeps enum order rather than ranking by cost, and drops stages under the threshold; the
    /// per-step means pass a lower one to stay visible.
    /// </summary>
    private static string Top(double[] ms, Type names, double least = 0.1)
    {
        var parts = new List<string>();
        for (int i = 0; i < ms.Length; i++)
        {
            if (ms[i] >= least)
            {
                parts.Add($"{Enum.GetName(names, i)} {ms[i]:0.000}");
            }
        }

        return parts.Count == 0 ? "-" : string.Join(", ", parts);
    }
}
