namespace Ragsprint.Tools.SoundGen.Dsp;

/// <summary>SplitMix64: tiny, fast and fully specified, so a seed always gives the same clip.</summary>
internal sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextU64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => 2.0 * Next() - 1.0;

    /// <summary>Log-uniform in [min, max]: even spread over octaves.</summary>
    public double LogRange(double min, double max) => min * Math.Pow(max / min, Next());

    public int Int(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));

    public double Gauss()
    {
        double u = 1.0 - Next();
        double v = Next();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }

    /// <summary>Exponentially distributed with the given mean.</summary>
    public double Exponential(double mean) => -mean * Math.Log(1.0 - Next());

    /// <summary>An independent stream, so adding a layer does not shift the others' randomness.</summary>
    public Rng Fork() => new(NextU64());
}
