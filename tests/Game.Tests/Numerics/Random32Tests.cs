/*
 * Pins the exact output of Random32, so that a change to its step, scaling or modulus shows up as
 * a wrong number. Seed 1 serves as the worked case: a draw uses the state as it stood before the
 * step, so the seed itself is the first result. Helpers that discard draws bring the generator to
 * a larger state before the draw under test, and two loops check the bounds over long runs.
 */
using System.Numerics;
using Orvane;

namespace Ragsprint.Game.Tests.Numerics;

public class Random32Tests
{
    [Fact]
    public void Seed_one_gives_the_xorshift_sequence()
    {
        var r = new Random32(1);
        uint[] got = [r.NextRaw(), r.NextRaw(), r.NextRaw(), r.NextRaw()];
        Assert.Equal(new uint[] { 1, 270369, 67634689, 2647435461 }, got);
    }

    /// <summary>
    /// Naming UTC as the local zone makes local time equal the given instant, so the expected ticks
    /// do not depend on the machine's time zone.
    /// </summary>
    sealed class FixedClock(DateTimeOffset utc) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Seed_zero_takes_the_low_bits_of_the_local_clock_made_odd()
    {
        var when = new DateTimeOffset(2026, 12, 22, 10, 30, 0, TimeSpan.Zero);
        // A whole minute has an even tick count, so the | 1 changes it here; one tick more sets
        // that same bit, and both clocks lead to one seed.
        uint expected = unchecked((uint)when.Ticks) | 1u;
        Assert.Equal(expected, new Random32(0, new FixedClock(when)).NextRaw());
        Assert.Equal(expected, new Random32(0, new FixedClock(when.AddTicks(1))).NextRaw() | 1u);
    }

    [Fact]
    public void Float_draws_are_computed_from_the_value_before_the_step()
    {
        Assert.Equal(0f, new Random32(1).Value);
        Assert.Equal(1f, new Random32(-1).Value); // r − 1 = 2³² − 2 rounds to 2³²
        Assert.Equal(0f, new Random32(1).Next(5f));
        Assert.Equal(270368f * 2.3283064e-10f * 3f, Second(r => r.Next(3f)), 1e-12f);
        Assert.Equal(2f + 270368f * 2.3283064e-10f * 4f, Second(r => r.Range(2f, 6f)), 1e-9f);
    }

    /// <summary>
    /// Discarding one draw moves seed 1 on to 270369. The very first draw would scale 1 − 1 = 0 and
    /// hide a wrong factor.
    /// </summary>
    static float Second(Func<Random32, float> draw)
    {
        var r = new Random32(1);
        r.Next();
        return draw(r);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-7f)]
    [InlineData(0f)]
    public void Float_range_with_equal_bounds_yields_the_bound(float v)
    {
        var r = new Random32(12345);
        for (int i = 0; i < 100; i++) Assert.Equal(v, r.Range(v, v));
    }

    [Fact]
    public void Value_stays_in_the_unit_interval()
    {
        var r = new Random32(99);
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Value, 0f, 1f);
    }

    [Theory]
    [InlineData(10, new[] { 1, 9, 9 })]
    [InlineData(0, new[] { 1, 270369, 67634689 })]
    [InlineData(7, new[] { 1, 270369 % 7, 67634689 % 7 })]
    public void Integer_draws_are_unsigned_remainders(int maxExcluded, int[] expected)
    {
        var r = new Random32(1);
        // The expected array only sets the number of draws here; ToArray runs them in order on the
        // one generator.
        Assert.Equal(expected, expected.Select(_ => r.Next(maxExcluded)).ToArray());
    }

    /// <summary>
    /// The result is r % (max − min) + min with r = 1, so 5 and 15 give 1 % 10 + 5 = 6. For 3 and 1
    /// the difference −2 becomes 4294967294, which leaves 1 + 3 = 4.
    /// </summary>
    [Theory]
    [InlineData(5, 15, 6)]
    [InlineData(-10, 10, -9)]
    [InlineData(7, 7, 8)]     // empty range: r + min
    [InlineData(3, 1, 4)]     // the difference wraps to a huge unsigned modulus
    public void Integer_range_of_the_first_draw(int min, int maxExcluded, int expected) =>
        Assert.Equal(expected, new Random32(1).Range(min, maxExcluded));

    /// <summary>
    /// The fourth raw draw is the first above 2³¹. As a modulus −5 is 4294967291, so the draw
    /// passes through whole and reads as −1647531835 when cast to int; a signed remainder would
    /// give 0.
    /// </summary>
    [Fact]
    public void Negative_max_is_taken_as_an_unsigned_modulus() =>
        Assert.Equal(unchecked((int)(2647435461u % unchecked((uint)-5))), Fourth(r => r.Next(-5)));

    static int Fourth(Func<Random32, int> draw)
    {
        var r = new Random32(1);
        r.Next(); r.Next(); r.Next();
        return draw(r);
    }

    [Fact]
    public void InsideUnitCircle_uses_two_draws_and_stays_in_the_disc()
    {
        var r = new Random32(1);
        Vector2 first = r.InsideUnitCircle; // angle from r₁ − 1 = 0, radius from r₂ − 1 = 270368
        Assert.Equal(new Vector2(MathF.Sqrt(270368f * 2.3283064e-10f), 0f), first);
        // Meeting the third raw value here shows that exactly two were consumed.
        Assert.Equal(67634689u, r.NextRaw());

        var s = new Random32(2024);
        for (int i = 0; i < 5000; i++) Assert.True(s.InsideUnitCircle.Length() <= 1.000001f);
    }
}
