/*
 * Builds capsules and spheres as vertex arrays plus polygon indices and hands them to the Model
 * constructor. Both generators lay their points out in a regular order, rings for the capsule and
 * octant rows for the sphere, so the indices follow from arithmetic. Points on texture seams and
 * octant borders are repeated at equal coordinates: the copies can carry different UVs, while the
 * shared position is what joins the faces. Division counts that are too small are logged and yield
 * an empty model, not an exception.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Orvane;

/// <summary>Builds the closed models the game cuts: capsules for body parts, octahedron spheres for obstacles.</summary>
public static class ModelGenerator
{
    /// <summary>
    /// A capsule along <paramref name="axis"/>: <paramref name="horizontalDivision"/> corners around,
    /// <paramref name="roundingDivision"/> rings per rounded end of height <paramref name="roundingHeight"/>.
    /// </summary>
    public static Model GenerateCapsule(string name, Vector3 axis, float radius, float height, float roundingHeight,
        int horizontalDivision, int roundingDivision, Vector2 uRange, Vector2 vRange)
    {
        int h = horizontalDivision, r = roundingDivision;
        // The empty model returned here has no open sides, so it still reports IsClosed.
        if (h < 3 || r < 0 || !axis.IsFinite() || axis.Normalized() == Vector3.Zero)
        {
            Log.Error($"ModelGenerator.GenerateCapsule({name}): needs at least 3 divisions around, no negative rounding division and a non-zero axis; the model is left empty.");
            return new Model(name);
        }
        var a = axis;
        // The helper direction must not be parallel to the axis, or the cross product below would
        // vanish; an axis close to Y therefore uses Z.
        var reference = MathF.Abs(a.Y) > 0.707f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0);
        var b1 = Vector3.Cross(a, reference).Normalized();
        var b2 = Vector3.Cross(b1, a).Normalized();

        // One column more than there are corners, because the seam needs a second vertex with the
        // closing u.
        int ring = h + 1;
        // Two sets of r + 1 rings plus two poles: h = 8 and r = 2 give 2 * 9 * 3 + 2 = 56, with
        // the top pole at 0 and the bottom pole at 55.
        int count = 2 * ring * (r + 1) + 2;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        float uMid = (uRange.X + uRange.Y) * 0.5f;
        positions[0] = a * (height / 2f);
        normals[0] = a;
        uvs[0] = new Vector2(uMid, vRange.Y);
        int bottom = count - 1;
        positions[bottom] = -a * (height / 2f);
        normals[bottom] = -a;
        uvs[bottom] = new Vector2(uMid, vRange.X);

        for (int ri = 0; ri <= r; ri++)
        {
            float b, c, drop, ringRadius;
            if (ri < r)
            {
                // b and c are the height and radius fractions of a quarter arc, with b² + c² = 1.
                // For r = 2 the first ring has s = 1/3, b = 2/3 and c about 0.745.
                float s = (float)(ri + 1) / (r + 1);
                b = 1f - s;
                c = MathF.Sqrt(1f - b * b);
                drop = s * roundingHeight;
                ringRadius = c * radius;
            }
            else
            {
                b = 0f;
                c = 1f;
                drop = roundingHeight;
                ringRadius = radius;
            }
            float dd = height / 2f - drop;
            float e = vRange.X + (vRange.Y - vRange.X) * dd / height;
            // Rings are stored from top to bottom, so the lower ones fill from the end. With h = 8
            // and r = 2, the upper rings start at 1, 10 and 19 and their lower partners at 46, 37
            // and 28.
            int upper = 1 + ri * ring;
            int lower = 1 + (2 * r + 1 - ri) * ring;
            for (int i = 0; i < h; i++)
            {
                // Runs from -π to just short of π, which puts the seam opposite b2.
                float theta = 2f * MathF.PI * ((float)i / h - 0.5f);
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                var o = b1 * (-ringRadius * sin) + b2 * (ringRadius * cos);
                var n = b2 * cos - b1 * sin;
                float u = uRange.X + (uRange.Y - uRange.X) * i / h;
                positions[upper + i] = a * dd + o;
                normals[upper + i] = a * b + c * n;
                uvs[upper + i] = new Vector2(u, 0.5f + e);
                positions[lower + i] = o - a * dd;
                normals[lower + i] = c * n - a * b;
                uvs[lower + i] = new Vector2(u, 0.5f - e);
            }
            // Copied rather than computed at π, where rounding could differ: the seam's faces join
            // by exactly equal coordinates.
            positions[upper + h] = positions[upper];
            normals[upper + h] = normals[upper];
            uvs[upper + h] = new Vector2(uRange.Y, uvs[upper].Y);
            positions[lower + h] = positions[lower];
            normals[lower + h] = normals[lower];
            uvs[lower + h] = new Vector2(uRange.Y, uvs[lower].Y);
        }

        // Each polygon is its corner count followed by its corners, hence 4 entries per triangle
        // and 5 per quad.
        var indices = new List<int>(4 * h + 5 * h * (2 * r + 1) + 4 * h);
        for (int i = 1; i <= h; i++) indices.AddRange([3, i, 0, i + 1]);
        for (int row = 0; row < 2 * r + 1; row++)
        {
            int start = 1 + row * ring;
            // Corners go lower, upper, next upper, next lower, so neighbouring faces run along
            // their common side in opposite directions.
            for (int k = 0; k < h; k++) indices.AddRange([4, start + k + h + 1, start + k, start + k + 1, start + k + h + 2]);
        }
        // bottom - h - 1 is the start of the last ring, 46 in the case of h = 8 and r = 2.
        for (int k = 0; k < h; k++) indices.AddRange([3, bottom, bottom - h - 1 + k, bottom - h + k]);

        return new Model(name, positions, normals, null, uvs, null,
            [new Model.PrimitiveList(Model.PrimitiveType.Polygons, indices)]);
    }

    /// <summary>A sphere from eight subdivided octants (<paramref name="division"/> steps per octant side).</summary>
    public static Model GenerateOctahedoronBasedSphere(string name, float radius, int division, Vector2 uRange, Vector2 vRange)
    {
        int n = division;
        if (n < 1)
        {
            Log.Error($"ModelGenerator.GenerateOctahedoronBasedSphere({name}): division must be at least 1; the model is left empty.");
            return new Model(name);
        }
        // Row i holds i + 1 points, so a division of 2 gives 1 + 2 + 3 = 6 per octant and 48 in
        // all.
        int d = (n + 1) * (n + 2) / 2;
        var octant = new Vector3[d];
        for (int i = 0, idx = 0; i <= n; i++)
        {
            for (int j = 0; j <= i; j++, idx++)
            {
                // The coordinates add up to 1, a flat octahedron face that normalizing pushes out
                // to the sphere. Subtracting two quotients makes x exactly zero at j == i, so the
                // border lies exactly on the plane shared with the next octant.
                var p = new Vector3((float)i / n - (float)j / n, 1f - (float)i / n, (float)j / n);
                octant[idx] = p.Normalized() * radius;
            }
        }
        var positions = new Vector3[8 * d];
        for (int k = 0; k < 8; k++)
        {
            for (int i = 0; i < d; i++)
            {
                var (x, y, z) = (octant[i].X, octant[i].Y, octant[i].Z);
                // Octants 0 to 3 are quarter turns about Y; 4 to 7 are the same with y negated.
                positions[k * d + i] = k switch
                {
                    0 => new Vector3(x, y, z),
                    1 => new Vector3(-z, y, x),
                    2 => new Vector3(-x, y, -z),
                    3 => new Vector3(z, y, -x),
                    4 => new Vector3(x, -y, z),
                    5 => new Vector3(-z, -y, x),
                    6 => new Vector3(-x, -y, -z),
                    _ => new Vector3(z, -y, -x),
                };
            }
        }
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            normals[i] = p.Normalized();
            float phi = MathF.Atan2(p.Z, p.X) / (2f * MathF.PI);
            if (phi < 0f) phi += 1f;
            // Rounding can push y/radius a hair past ±1.
            float cosPolar = Math.Clamp(p.Y / radius, -1f, 1f);
            uvs[i] = new Vector2(uRange.X + (uRange.Y - uRange.X) * phi,
                vRange.X + (vRange.Y - vRange.X) * (1f - MathF.Acos(cosPolar) / MathF.PI));
        }
        // The angle is undefined at a pole, so each octant's pole vertex takes the u at the middle
        // of its quarter, such as 0.125 for 0 to 0.25.
        float[] poleFractions = [0.125f, 0.375f, 0.625f, 0.875f];
        for (int k = 0; k < 8; k++)
        {
            uvs[k * d] = new Vector2(uRange.X + (uRange.Y - uRange.X) * poleFractions[k % 4], k < 4 ? vRange.Y : vRange.X);
        }
        // The last point of each row in octants 3 and 7 is back at angle 0, but there u must end
        // the range instead of starting it. Row 0 is the pole, which is already set.
        for (int i = 1; i <= n; i++)
        {
            int last = i * (i + 1) / 2 + i;
            uvs[3 * d + last].X = uRange.Y;
            uvs[7 * d + last].X = uRange.Y;
        }

        // Each octant has n² triangles: a division of 2 gives 4 per octant, 32 in all and 96
        // indices.
        var tri = new List<int>(8 * n * n * 3);
        for (int k = 0; k < 8; k++)
        {
            int off = k * d;
            bool mirrored = k >= 4;
            for (int j = 0; j < n; j++)
            {
                // t and t2 are the first points of rows j and j + 1. Between them lie j + 1
                // triangles with their tip in the upper row and j with their tip in the lower.
                int t = j * (j + 1) / 2, t2 = t + j + 1;
                for (int q = 0; q <= j; q++) AddTri(tri, off, mirrored, t + q, t2 + q + 1, t2 + q);
                for (int q = 0; q < j; q++) AddTri(tri, off, mirrored, t + q, t + q + 1, t2 + q + 1);
            }
        }
        return new Model(name, positions, normals, null, uvs, null,
            [new Model.PrimitiveList(Model.PrimitiveType.Triangles, tri)]);
    }

    /// <summary>
    /// Negating y turns the winding round, so mirrored octants list their corners in reverse to
    /// keep facing the same way as the others.
    /// </summary>
    static void AddTri(List<int> tri, int off, bool mirrored, int a, int b, int c)
    {
        if (mirrored) tri.AddRange([off + c, off + b, off + a]);
        else tri.AddRange([off + a, off + b, off + c]);
    }
}
