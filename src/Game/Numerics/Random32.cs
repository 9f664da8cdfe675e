namespace Orvane;

/// <summary>Seedable 32-bit xorshift generator (shifts 13, 17, 5); each owner keeps its own sequence.</summary>
public sealed class Random32
{
    const float TwoPowMinus32 = 2.3283064e-10f;

    uint x;

    /// <summary>Seed 0 takes the local clock instead, so the sequence differs per run.</summary>
    public Random32(int seed) : this(seed, TimeProvider.System) { }

    /// <param name="clock">read only when <paramref name="seed"/> is 0.</param>
    public Random32(int seed, TimeProvider clock)
    {
        x = seed != 0 ? unchecked((uint)seed) : unchecked((uint)clock.GetLocalNow().Ticks) | 1u;
    }

    public uint NextRaw()
    {
        uint r = x;
        Next();
        return r;
    }

    public void Next()
    {
        uint s = x;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        x = s;
    }

    /// <summary>In [0, 1], both ends included.</summary>
    public float Value => Unit(NextRaw());

    public float Next(float maxIncluded) => (float)(NextRaw() - 1u) * maxIncluded * TwoPowMinus32;

    public float Range(float minIncluded, float maxIncluded) =>
        minIncluded + (maxIncluded - minIncluded) * (float)(NextRaw() - 1u) * TwoPowMinus32;

    /// <summary>Unsigned remainder; 0 gives the raw value.</summary>
    public int Next(int maxExcluded)
    {
        uint r = NextRaw();
        uint m = unchecked((uint)maxExcluded);
        return unchecked((int)(m == 0 ? r : r % m));
    }

    public int Range(int minIncluded, int maxExcluded)
    {
        uint r = NextRaw();
        unchecked
        {
            uint span = (uint)(maxExcluded - minIncluded);
            uint offset = span == 0 ? r : r % span;
            return (int)(offset + (uint)minIncluded);
        }
    }

    /// <summary>Uniform over the unit disc.</summary>
    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Unit(NextRaw()) * 6.2831855f;
            float radius = MathF.Sqrt(Unit(NextRaw()));
            return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    // r − 1 wraps in 32 bits and rounds to float before scaling, so the top of the range gives exactly 1.
    static float Unit(uint r) => (float)(r - 1u) * TwoPowMinus32;
}
