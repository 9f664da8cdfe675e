/*
 * Turns a point on a plane into a smooth height that repeats across the plane. The constructor
 * fills a square table with unit vectors, and GetValue sums GetHeight over the octaves, doubling
 * the frequency each time. GetHeight finds the table cell under the point and blends the
 * contributions of its four corners. Unusable table sizes leave the table empty, which GetValue
 * answers with 0.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Course;

/// <summary>Fractal gradient noise over a repeating table of random unit vectors.</summary>
public sealed class PerlinNoise
{
    public readonly Vector2[] vectorTable;
    public readonly float persistence;
    public readonly int octaves;
    public readonly int tableResolution;
    public readonly float tableWorldSize;

    /// <param name="uniform">draws from [0, 1]; the engine's shared generator in a game</param>
    public PerlinNoise(float persistence, int octaves, int tableResolution, float tableWorldSize, Func<float> uniform)
    {
        this.persistence = persistence;
        this.octaves = octaves;
        this.tableResolution = tableResolution;
        this.tableWorldSize = tableWorldSize;
        // The negated comparison also catches NaN, which `tableWorldSize <= 0` would let through.
        if (tableResolution <= 0 || !(tableWorldSize > 0) || !float.IsFinite(tableWorldSize))
        {
            Log.Error($"PerlinNoise: tableResolution {tableResolution} and tableWorldSize {tableWorldSize} must be positive; the road gets no relief");
            vectorTable = [];
            return;
        }
        if (octaves <= 0) Log.Error($"PerlinNoise: octaves {octaves} must be at least 1; the road gets no relief");
        vectorTable = new Vector2[tableResolution * tableResolution];
        for (int i = 0; i < vectorTable.Length; i++)
        {
            // Maps the draw to an angle from -π to π. Each cell takes one draw, so the table size
            // decides how far a shared generator advances.
            float phi = (uniform() * 2f - 1f) * MathF.PI;
            vectorTable[i] = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
        }
    }

    /// <summary>The octave sum divided by the sum of the amplitudes; 0 when there is nothing to sum.</summary>
    public float GetValue(float x, float z)
    {
        if (vectorTable.Length == 0 || octaves <= 0) return 0f;
        float sum = 0f, amplitudeSum = 0f, amplitude = 1f, frequency = 1f;
        for (int k = 0; k < octaves; k++)
        {
            sum += amplitude * GetHeight(frequency * x, frequency * z, vectorTable, tableResolution, tableWorldSize);
            amplitudeSum += amplitude;
            amplitude *= persistence;
            frequency *= 2f;
        }
        float v = sum / amplitudeSum;
        // A negative persistence can cancel the amplitudes: -1 over two octaves sums to 0, and the
        // division is not finite.
        return float.IsFinite(v) ? v : 0f;
    }

    public static float GetHeight(float x, float z, Vector2[] randomVectors, int resolution, float tableWorldSize)
    {
        if (resolution <= 0 || randomVectors.Length < resolution * resolution) return 0f;
        // With x 23, world size 10 and resolution 8, the fraction 0.3 gives u 2.4: cell 2, 0.4 of
        // the way across.
        float u = Frac(x / tableWorldSize) * resolution;
        float v = Frac(z / tableWorldSize) * resolution;
        if (!float.IsFinite(u) || !float.IsFinite(v)) return 0f;
        // frac of a tiny negative number rounds to 1, which would land one cell past the table's edge.
        int i = Wrap((int)u, resolution), k = Wrap((int)v, resolution);
        int i1 = Wrap(i + 1, resolution), k1 = Wrap(k + 1, resolution);
        // Subtracts the unwrapped cell, so u equal to the resolution gives 0 here, matching its
        // wrap to cell 0.
        float fu = u - (int)u, fv = v - (int)v;
        float c00 = Vector2.Dot(randomVectors[i + resolution * k], new Vector2(fu, fv));
        float c01 = Vector2.Dot(randomVectors[i + resolution * k1], new Vector2(fu, fv - 1f));
        float c10 = Vector2.Dot(randomVectors[i1 + resolution * k], new Vector2(fu - 1f, fv));
        float c11 = Vector2.Dot(randomVectors[i1 + resolution * k1], new Vector2(fu - 1f, fv - 1f));
        return Interpolate(Interpolate(c00, c01, fv), Interpolate(c10, c11, fv), fu);
    }

    /// <summary>
    /// The weight 3t² - 2t³ is flat at both ends, so neighbouring cells meet without a crease.
    /// </summary>
    public static float Interpolate(float v0, float v1, float t) => v0 + (v1 - v0) * (3f * t * t - 2f * t * t * t);

    static float Frac(float x)
    {
        // Truncation goes towards zero, so -0.25 leaves -0.25 and becomes 0.75; the pattern
        // continues below zero instead of mirroring.
        float f = x - MathF.Truncate(x);
        return f < 0f ? f + 1f : f;
    }

    /// <summary>
    /// One subtraction is enough because callers pass at most the resolution itself.
    /// </summary>
    static int Wrap(int i, int resolution) => i >= resolution ? i - resolution : i < 0 ? 0 : i;
}
