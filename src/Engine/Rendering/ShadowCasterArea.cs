using System.Numerics;

namespace Ragsprint.Engine.Rendering;

/// <summary>
/// The rectangle of a shadow map (uv, 0..1) that this frame's casters cover. A receiver whose own rectangle misses it,
/// widened by the filter's reach, cannot be in shadow, so it is drawn without the shadow lookup.
/// </summary>
public struct ShadowCasterArea
{
    /// <summary>Texels past a caster's edge that its shadow still reaches: the filter plus the receivers' normal offset.</summary>
    public const float PadTexels = 3f;

    Vector2 min, max;

    public int Casters { get; private set; }
    public readonly Vector2 Min => min;
    public readonly Vector2 Max => max;

    public void Clear()
    {
        Casters = 0;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
    }

    public void Add(in ShadowFit fit, Bounds box)
    {
        var (lo, hi) = fit.MapRect(box);
        if (Casters++ == 0)
        {
            min = lo;
            max = hi;
            return;
        }
        min = Vector2.Min(min, lo);
        max = Vector2.Max(max, hi);
    }

    /// <summary>The covered rectangle widened by <see cref="PadTexels"/> as (min x, min y, max x, max y); an empty one when nothing casts.</summary>
    public readonly Vector4 Padded(int mapSize)
    {
        if (Casters == 0) return new Vector4(2f, 2f, -1f, -1f);
        float pad = PadTexels / Math.Max(1, mapSize);
        return new Vector4(min.X - pad, min.Y - pad, max.X + pad, max.Y + pad);
    }

    /// <summary>Whether a receiver with these world bounds can lie in a caster's shadow inside the map.</summary>
    public readonly bool Reaches(in ShadowFit fit, Bounds receiver, int mapSize)
    {
        if (Casters == 0) return false;
        var r = Padded(mapSize);
        var (lo, hi) = fit.MapRect(receiver);
        return lo.X <= r.Z && hi.X >= r.X && lo.Y <= r.W && hi.Y >= r.Y && hi.X >= 0f && lo.X <= 1f && hi.Y >= 0f && lo.Y <= 1f;
    }
}
