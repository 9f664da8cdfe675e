using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Levels;

public sealed partial class CourseShape
{
    const int SawTeeth = 18;

    /// <summary>
    /// A circular saw turning about the x axis through <paramref name="center"/>: a toothed steel disc
    /// <paramref name="thickness"/> thick with its tips at <paramref name="radius"/>, three marks that show it turning,
    /// and a thicker hub.
    /// </summary>
    public static Mesh BuildSaw(float thickness, float radius, Vector3 center, Color32 steel, Color32 hub)
    {
        var b = new ShapeBuilder();
        float t = MathF.Max(0.005f, thickness) / 2, r = MathF.Max(0.05f, radius);
        float root = r * 0.86f, mid = root * 0.62f, pitch = MathF.Tau / SawTeeth;
        int points = SawTeeth * 2;
        // The outline runs round +x: a tooth's face rises steeply to its tip, its back falls slowly to the next root, so
        // the teeth lead when the disc turns about -x.
        Vector3 Outline(int i, float x) => At(x, (i & 1) == 0 ? root : r, (i >> 1) * pitch + ((i & 1) == 0 ? 0f : pitch * 0.2f));
        Vector3 Ring(int i, float x) => At(x, mid, (i >> 1) * pitch + ((i & 1) == 0 ? 0f : pitch * 0.2f));
        Vector3 At(float x, float rr, float a) => center + new Vector3(x, rr * MathF.Cos(a), rr * MathF.Sin(a));
        for (int i = 0; i < points; i++)
        {
            int j = (i + 1) % points;
            bool mark = i % (points / 3) < 2;
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * t;
                var outward = new Vector3(side, 0, 0);
                b.Triangle(center + new Vector3(x, 0, 0), Ring(i, x), Ring(j, x), outward, mark ? hub : steel);
                b.Quad(Ring(i, x), Outline(i, x), Outline(j, x), Ring(j, x), outward, steel);
            }
            var edge = Outline(j, t) - Outline(i, t);
            b.Quad(Outline(i, -t), Outline(j, -t), Outline(j, t), Outline(i, t), Vector3.Cross(edge, Vector3.UnitX), steel);
        }
        const int hubSides = 12;
        float hubRadius = r * 0.2f, hubHalf = t * 1.6f;
        for (int i = 0; i < hubSides; i++)
        {
            float a0 = MathF.Tau * i / hubSides, a1 = MathF.Tau * (i + 1) / hubSides;
            for (int side = -1; side <= 1; side += 2)
                b.Triangle(center + new Vector3(side * hubHalf, 0, 0), At(side * hubHalf, hubRadius, a0), At(side * hubHalf, hubRadius, a1), new Vector3(side, 0, 0), hub);
            var edge = At(0, hubRadius, a1) - At(0, hubRadius, a0);
            b.Quad(At(-hubHalf, hubRadius, a0), At(-hubHalf, hubRadius, a1), At(hubHalf, hubRadius, a1), At(hubHalf, hubRadius, a0), Vector3.Cross(edge, Vector3.UnitX), hub);
        }
        return b.ToMesh("Saw");
    }
}
