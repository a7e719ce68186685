using System.Numerics;
using Skidline.Engine.Random;

namespace Skidline.Engine.Tests.Random;

public sealed class GameRandomTests
{
    // The first draw of each seed, x then z, as a start point in a spawn area is drawn.
    private static Vector2 FirstPoint(int seed)
    {
        var r = new GameRandom(seed);
        float x = r.Range(0f, 100f);
        return new Vector2(x, r.Range(0f, 100f));
    }

    [Fact]
    public void Start_points_from_consecutive_seeds_lie_on_no_lattice()
    {
        Vector2[] p = Enumerable.Range(1, 24).Select(FirstPoint).ToArray();

        // On a lattice the step from one seed's point to the next repeats (modulo the area, as a
        // lattice wraps round it); here consecutive steps differ.
        static float Wrap(float v) => v - (100f * MathF.Round(v / 100f));
        int sameStep = 0;
        for (int i = 0; i + 2 < p.Length; i++)
        {
            Vector2 a = p[i + 1] - p[i], b = p[i + 2] - p[i + 1];
            sameStep += new Vector2(Wrap(b.X - a.X), Wrap(b.Y - a.Y)).Length() < 5f ? 1 : 0;
        }

        Assert.True(sameStep <= 2, $"{sameStep} of 22 consecutive steps repeat");

        // And they spread over the area: every quarter gets some.
        Assert.All(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, q =>
            Assert.Contains(p, v => (int)(v.X / 50f) == q.Item1 && (int)(v.Y / 50f) == q.Item2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void A_seed_repeats_its_sequence_and_reseeding_starts_it_again(int seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        float[] first = Enumerable.Range(0, 50).Select(_ => a.Range(-3f, 7f)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(-3f, 7f)));
        a.Reseed(seed);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(-3f, 7f)));
        Assert.Equal(seed, a.Seed);
    }

    [Fact]
    public void Ranges_keep_to_their_bounds_and_reach_every_integer()
    {
        var r = new GameRandom(3);
        var counts = new int[6];
        for (int i = 0; i < 6000; i++)
        {
            int k = r.Range(-2, 4);
            Assert.InRange(k, -2, 3);
            counts[k + 2]++;
            Assert.InRange(r.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(r.Value, 0f, 1f);
        }

        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.Equal(7, r.Range(7, 7));
        Assert.Equal(7, r.Range(7, 2));
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
