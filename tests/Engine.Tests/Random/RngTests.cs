/*
 * Checks the seeded generator Rng: a seed fixes the sequence, ranges respect their bounds, and the
 * sampled values spread evenly. The tests build their generators from fixed seeds, so the
 * statistical checks draw the same numbers on each run and their tolerances give a repeatable
 * result.
 */
using System.Numerics;
using Ragsprint.Engine.Random;

namespace Ragsprint.Engine.Tests.Random;

public class RngTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void The_same_seed_gives_the_same_sequence(int seed)
    {
        var a = new Rng(seed);
        var b = new Rng(seed);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        // After 100 draws, Reseed must put a back where a new Rng with that seed starts, so its
        // next Range has to match the first one from c.
        a.Reseed(seed);
        var c = new Rng(seed);
        Assert.Equal(c.Range(0, 1000), a.Range(0, 1000));
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_exclude_the_maximum_and_reach_every_value(int min, int max)
    {
        var r = new Rng(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The span is computed as long because int.MaxValue - int.MinValue overflows int. Only
        // spans of at most 10 are counted, where 2000 draws are plenty to hit each value.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        Assert.Equal(min, new Rng(3).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]
    public void Float_ranges_stay_between_the_bounds(float min, float max)
    {
        var r = new Rng(9);
        // Reversed bounds such as (5, -5) are legal input, so they are sorted before the check.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(min, max), lo, hi);
    }

    [Fact]
    public void Floats_are_uniform_enough()
    {
        var r = new Rng(5);
        var buckets = new int[10];
        // Value must stay below 1, since exactly 1 would index bucket 10 and throw. Each bucket
        // expects 10,000 hits, give or take 5%.
        for (int i = 0; i < 100_000; i++) buckets[(int)(r.Value * 10)]++;
        Assert.All(buckets, b => Assert.InRange(b, 9_500, 10_500));
    }

    [Fact]
    public void Sphere_points_lie_on_and_in_the_unit_sphere_and_spread_evenly()
    {
        var r = new Rng(11);
        var sum = Vector3.Zero;
        int inner = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            var on = r.OnUnitSphere;
            Assert.Equal(1f, on.Length(), 3);
            sum += on;
            var inside = r.InsideUnitSphere;
            Assert.True(inside.Length() <= 1f + 1e-5f);
            if (inside.Length() < 0.5f) inner++;
        }
        // Evenly spread directions cancel out: the mean of 20,000 has a typical length near
        // 1/√20000 ≈ 0.007, so 0.03 reveals a bias.
        Assert.True((sum / n).Length() < 0.03f);
        // uniform in volume: an eighth of the points within half the radius
        Assert.InRange(inner / (float)n, 0.11f, 0.14f);
    }
}
