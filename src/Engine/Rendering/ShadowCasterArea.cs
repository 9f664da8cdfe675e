using System.Numerics;

namespace Ragsprint.Engine.Rendering;

/// <summary>
/// The rectangles of a shadow map (uv, 0..1) that this frame's casters cover, each on its own and all together.
/// A receiver whose own rectangle misses every caster's, widened by the filter's reach, cannot be in shadow, so it
/// is drawn without the shadow lookup. Casters past <see cref="Capacity"/> share the last rectangle.
/// </summary>
public sealed class ShadowCasterArea
{
    /// <summary>Texels past a caster's edge that its shadow still reaches: the filter plus the receivers' normal offset.</summary>
    public const float PadTexels = 3f;

    public const int Capacity = 64;

    readonly Vector2[] mins = new Vector2[Capacity];
    readonly Vector2[] maxs = new Vector2[Capacity];
    Vector2 min, max;

    public int Casters { get; private set; }
    public Vector2 Min => min;
    public Vector2 Max => max;

    public void Clear() => Casters = 0;

    public void Add(in ShadowFit fit, Bounds box)
    {
        var (lo, hi) = fit.MapRect(box);
        int slot = Math.Min(Casters, Capacity - 1);
        if (Casters == 0) { min = lo; max = hi; }
        else { min = Vector2.Min(min, lo); max = Vector2.Max(max, hi); }
        if (Casters < Capacity) { mins[slot] = lo; maxs[slot] = hi; }
        else { mins[slot] = Vector2.Min(mins[slot], lo); maxs[slot] = Vector2.Max(maxs[slot], hi); }
        Casters++;
    }

    /// <summary>All casters' rectangle widened by <see cref="PadTexels"/> as (min x, min y, max x, max y); an empty one when nothing casts.</summary>
    public Vector4 Padded(int mapSize)
    {
        if (Casters == 0) return new Vector4(2f, 2f, -1f, -1f);
        float pad = Pad(mapSize);
        return new Vector4(min.X - pad, min.Y - pad, max.X + pad, max.Y + pad);
    }

    /// <summary>Whether a receiver with these world bounds can lie in a caster's shadow inside the map.</summary>
    public bool Reaches(in ShadowFit fit, Bounds receiver, int mapSize)
    {
        if (Casters == 0) return false;
        var (lo, hi) = fit.MapRect(receiver);
        if (hi.X < 0f || lo.X > 1f || hi.Y < 0f || lo.Y > 1f) return false;
        float pad = Pad(mapSize);
        lo -= new Vector2(pad);
        hi += new Vector2(pad);
        if (!Overlap(lo, hi, min, max)) return false;
        int n = Math.Min(Casters, Capacity);
        for (int i = 0; i < n; i++)
            if (Overlap(lo, hi, mins[i], maxs[i])) return true;
        return false;
    }

    static float Pad(int mapSize) => PadTexels / Math.Max(1, mapSize);

    static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y;
}
