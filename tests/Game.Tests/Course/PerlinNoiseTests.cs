/*
 * Pins down the gradient noise that gives the road its relief: zero at lattice points, periodic,
 * bounded, smooth and repeatable by seed. Most tests share one setup from Noise, a 16 by 16 table
 * spread over 512 m, so lattice points lie 512 / 16 = 32 m apart. GetHeight is called for a single
 * layer, and GetValue for the finished noise.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Course;

public class PerlinNoiseTests
{
    /// <summary>
    /// A new Random(7) per call gives each test the same table.
    /// </summary>
    static PerlinNoise Noise(int octaves = 6) => new(0.5f, octaves, 16, 512, new Random(7).NextSingle);

    /// <summary>
    /// The coordinates are multiples of 32, negative ones included, so the offset from the lattice
    /// point is zero and so is its product with any gradient.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(32f, 64f)]
    [InlineData(480f, 96f)]
    [InlineData(-32f, -480f)]
    public void A_lattice_point_gives_zero(float x, float z)
    {
        var n = Noise();
        Assert.Equal(0f, PerlinNoise.GetHeight(x, z, n.vectorTable, 16, 512), 5);
    }

    [Theory]
    [InlineData(3.3f, 7.1f)]
    [InlineData(-100.25f, 40f)]
    [InlineData(200f, -0.5f)]
    public void The_noise_repeats_every_table_world_size(float x, float z)
    {
        var n = Noise();
        Assert.Equal(n.GetValue(x, z), n.GetValue(x + 512, z), 3);
    }

    /// <summary>
    /// Tiny negatives are risky when wrapped: -1e-9 + 512 rounds to 512 in float, which is cell 16
    /// where the last is 15. The literal 511.99999f also rounds to 512.
    /// </summary>
    [Theory]
    [InlineData(-1e-9f, 0f)]
    [InlineData(0f, -1e-9f)]
    [InlineData(-1e-7f, -1e-7f)]
    [InlineData(511.99999f, 0f)]
    public void A_lookup_on_the_table_edge_stays_inside_the_table(float x, float z)
    {
        var n = Noise();
        float v = PerlinNoise.GetHeight(x, z, n.vectorTable, 16, 512);
        Assert.True(float.IsFinite(v));
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void Values_stay_within_the_unit_range_and_interpolate_smoothly()
    {
        var n = Noise();
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            float x = (float)rng.NextDouble() * 1000 - 500, z = (float)rng.NextDouble() * 1000 - 500;
            float v = n.GetValue(x, z);
            Assert.InRange(v, -1f, 1f);
            // A step of 1 cm may change the value by less than 0.05, which would catch a jump at a
            // cell border.
            Assert.True(MathF.Abs(n.GetValue(x + 0.01f, z) - v) < 0.05f);
        }
        Assert.Equal(0.5f, PerlinNoise.Interpolate(0, 1, 0.5f), 6);
        Assert.Equal(2f, PerlinNoise.Interpolate(2, 5, 0f));
        Assert.Equal(5f, PerlinNoise.Interpolate(2, 5, 1f));
    }

    /// <summary>
    /// Each row zeroes one setting, and the error must name that one. The sample point is off the
    /// lattice, so a zero there can't be the ordinary lattice zero.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 512f, "octaves")]
    [InlineData(4, 0, 512f, "tableResolution")]
    [InlineData(4, 16, 0f, "tableWorldSize")]
    public void Degenerate_settings_log_an_error_and_give_no_relief(int octaves, int resolution, float size, string named)
    {
        using var log = new LogCapture();
        var n = new PerlinNoise(0.5f, octaves, resolution, size, new Random(1).NextSingle);
        Assert.True(log.Contains(LogLevel.Error, named));
        Assert.Equal(0f, n.GetValue(12.3f, 45.6f));
    }

    [Fact]
    public void The_table_holds_unit_vectors_drawn_from_the_source()
    {
        var a = new PerlinNoise(0.5f, 4, 16, 512, new Random(9).NextSingle);
        var b = new PerlinNoise(0.5f, 4, 16, 512, new Random(9).NextSingle);
        // 16 × 16 entries, one gradient per lattice point.
        Assert.Equal(256, a.vectorTable.Length);
        Assert.All(a.vectorTable, v => Assert.Equal(1f, v.Length(), 4));
        Assert.Equal(a.vectorTable, b.vectorTable);
        Assert.NotEqual(new Vector2(0, 0), a.vectorTable[0]);
    }
}
