/*
 * Turns the markers below the road's node into curves, and the curves into a mesh. MakeSplines
 * must run first: it fills the spline fields that UpdateMesh and the position queries read, and
 * returns the samples that form the cache key. UpdateMesh then also needs perlinNoise, which is
 * seeded from that key; it lays one row of vertices per step along the route, stitches
 * neighbouring rows, and hands the result to SplitIntoChunks. Without curves or length it returns
 * an empty mesh. RoadPrebuild runs UpdateMesh on a worker, so it must only read the component's
 * fields.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Course;

public sealed partial class RouteTerrain
{
    /// <summary>One control point as the curves see it.</summary>
    public readonly record struct PointSample(Vector3 Position, Vector3 Parameters, Vector3 Parameters2, float Gap, Quaternion? NodeUp);

    /// <summary>What building a road produces: the whole mesh, the chunks that draw it and the collider's triangles.</summary>
    public sealed record BuiltRoad(Mesh Mesh, Mesh[] Chunks, Vector3[] Vertices, int[] Triangles);

    /// <summary>Depth-first in child order from this node; inactive subtrees are skipped, marker renderers switched off.</summary>
    public List<RouteTerrainPoint> CollectPoints()
    {
        var list = new List<RouteTerrainPoint>();
        Collect(Node, list);
        return list;
    }

    static void Collect(Node node, List<RouteTerrainPoint> list)
    {
        var p = node.GetComponent<RouteTerrainPoint>();
        if (p != null)
        {
            list.Add(p);
            var r = node.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = false;
        }
        // Only children are tested for ActiveSelf, so the starting node is walked even when it is
        // inactive itself. A node's own point comes before those of its descendants, which fixes
        // the order of the route.
        foreach (var child in node.Children)
            if (child.ActiveSelf) Collect(child, list);
    }

    /// <summary>Builds the centre line, the parameter curves, the gap steps and the up directions.</summary>
    public List<PointSample> MakeSplines(bool zFlipped)
    {
        var markers = CollectPoints();
        var samples = new List<PointSample>(markers.Count);
        var positions = new List<Vector3>(markers.Count);
        var parameters = new List<Vector3>(markers.Count);
        var parameters2 = new List<Vector3>(markers.Count);
        var gaps = new List<float>(markers.Count);
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            var pos = m.Node.Position;
            if (zFlipped) pos.Z = -pos.Z;
            float angle = m.sectorAngle;
            // The negated test also catches NaN, which would pass a plain "angle <= 0".
            if (!(angle > 0f) || !float.IsFinite(angle))
            {
                Log.Error($"RouteTerrain: point {i} ('{m.Node.Name}') has sectorAngle {angle}; it must be above 0. The road is flat there.");
                angle = 0f;
            }
            // UpdateMesh and GetRoadWidth read these values back by component, so the packing
            // order must match there.
            var prm = new Vector3(angle, m.width, m.tangentGridSize);
            var prm2 = new Vector3(m.bumpFactor, m.meshUpOffset, 0f);
            float gap = m.isGap ? 0f : 1f;
            positions.Add(pos);
            parameters.Add(prm);
            parameters2.Add(prm2);
            gaps.Add(gap);
            // The rotation is recorded only where it shapes the road, so turning any other marker
            // leaves the cache key unchanged.
            samples.Add(new PointSample(pos, prm, prm2, gap, m.usesUpVector ? m.Node.Rotation : null));
        }

        // All curves share this time array, so a single t addresses the same spot in each of them.
        var times = SplineUtility.GenerateTimeArrayByDistance(positions, 1f);
        routeSpline = new NaturalCubicSpline(positions, times);
        parameterSpline = new PlateauCubicSpline(parameters, times);
        parameterSpline2 = new PlateauCubicSpline(parameters2, times);
        gapSpline = new ConstSpline1d(gaps, times);

        var ups = new List<Vector3>(markers.Count);
        // q carries the orientation from marker to marker. One without an up vector turns the
        // previous frame by the smallest rotation between the two tangents, so the road does not
        // twist about its own line; normalising stops rounding from building up. A marker with an
        // up vector restarts the chain from its own.
        var q = Quaternion.Identity;
        var prevF = Vector3.Zero;
        for (int i = 0; i < markers.Count; i++)
        {
            var f = routeSpline.EvaluateDerivative(times[i]);
            var m = markers[i];
            if (i == 0) q = Quat.LookRotation(f, m.usesUpVector ? m.Node.Up : Vec.Up);
            else if (m.usesUpVector) q = Quat.LookRotation(f, m.Node.Up);
            else q = Quaternion.Normalize(Quat.FromToRotation(prevF, f) * q);
            ups.Add(q.Rotate(Vec.Up));
            prevF = f;
        }
        upVectorSpline = new LinearSpline3d(ups, times);
        return samples;
    }

    /// <summary>Generates the surface rows along the route. Throws when the mesh would pass the 16-bit vertex limit.</summary>
    public BuiltRoad UpdateMesh()
    {
        float end = EndTime;
        int g = xMeshGridCount;
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        var rowStarts = new List<int>();
        var rowTriangleStarts = new List<int>();
        var noise = perlinNoise;
        if (g < 0) g = 0;
        if (end > 0f && routeSpline != null && parameterSpline != null && parameterSpline2 != null && upVectorSpline != null && gapSpline != null)
        {
            float t = 0f, v = 0f;
            int row = 0;
            while (t < end)
            {
                var c = routeSpline.Evaluate(t);
                var f = routeSpline.EvaluateDerivative(t);
                var q = Quat.LookRotation(f, upVectorSpline.Evaluate(t));
                var up = q.Rotate(Vec.Up);
                var right = q.Rotate(Vec.Right);
                var prm = parameterSpline.Evaluate(t);
                var prm2 = parameterSpline2.Evaluate(t);
                float a = MathF.Max(prm.X, 0f), w = prm.Y, step = prm.Z;
                float b = prm2.X, h = prm2.Y;
                float gap = gapSpline.Evaluate(t);
                float alpha = a * (MathF.PI / 180f);

                int first = positions.Count;
                rowStarts.Add(first);
                rowTriangleStarts.Add(triangles.Count);
                for (int j = 0; j <= g; j++)
                {
                    // Runs from -0.5 to 0.5 across the road: g = 4 gives -0.5, -0.25, 0, 0.25,
                    // 0.5. With g = 0 a row is one centre vertex and gets no triangles.
                    float u = g > 0 ? (float)j / g - 0.5f : 0f;
                    float theta = alpha * u;
                    float n = noise?.GetValue(w * u, t) ?? 0f;
                    float bump = b * n * yScale;
                    // The arc of radius R = w / alpha about c + up (R + h), written so a nearly flat arc keeps its precision.
                    float s = alpha > 1e-6f ? MathF.Sin(theta) / alpha : u;
                    // 2 sin²(θ/2) equals 1 - cos θ without subtracting two nearly equal numbers.
                    // For 180 degrees and w = 128, the edge u = 0.5 has s = k = 1/π, so it lies
                    // about 40.7 to the side and 40.7 up.
                    float k = alpha > 1e-6f ? 2f * MathF.Sin(theta / 2f) * MathF.Sin(theta / 2f) / alpha : 0f;
                    // The bump moves the vertex along (-sin θ, cos θ), towards the arc's centre:
                    // straight up in the middle, inwards on the walls.
                    var vertex = c + right * (w * s - bump * MathF.Sin(theta)) + up * (h + w * k + bump * MathF.Cos(theta));
                    positions.Add(vertex);
                    uvs.Add(new Vector2(w * u * uvScale, v));
                    colors.Add(SurfaceColor(u, v, n, g));
                }
                // The gap value belongs to the current row and drops the strip leading to it. The
                // row's vertices stay, so row offsets remain regular.
                if (row > 0 && gap > 0f && g >= 1)
                {
                    int prev = rowStarts[row - 1];
                    for (int kx = 0; kx < g; kx++)
                    {
                        int p0 = prev + kx, c0 = first + kx;
                        triangles.Add(p0); triangles.Add(c0); triangles.Add(p0 + 1);
                        triangles.Add(c0); triangles.Add(c0 + 1); triangles.Add(p0 + 1);
                    }
                }
                row++;
                t += step;
                // Tested after a full row, so at most 65535 vertices pass: with 129 per row, 508
                // rows fit and the 509th throws. It also ends the loop when a step of zero or less
                // keeps t from reaching the end.
                if (positions.Count >= 65536)
                    throw new InvalidOperationException("65536頂点超えた! tangentGridSize小さすぎるか、コース長すぎる。t=" + t + " / " + end);
                v += step * uvScale;
            }
        }
        Log.Info("RouteTerrain: vertices=" + positions.Count + " Len=" + end);

        var full = new Mesh { Name = MeshName };
        full.Positions = [.. positions];
        full.Uv0 = [.. uvs];
        full.Colors = [.. colors];
        full.SetSubmeshCount(1);
        full.SetTriangles(0, [.. triangles]);
        // Computed before the split, so both copies of a chunk boundary row get the same normals
        // and no seam shows in the lighting.
        full.RecalculateNormals();
        full.RecalculateTangents();
        full.RecalculateBounds();
        // At least one row per chunk, or the loop in SplitIntoChunks would not advance.
        var chunks = SplitIntoChunks(full, rowStarts, rowTriangleStarts, Math.Max(1, chunkRows));
        return new BuiltRoad(full, chunks, full.Positions, full.GetTriangles(0));
    }

    /// <summary>
    /// Bands across the road every few metres, dashed lane lines and darker striped kerbs, so speed, the centre and
    /// the edges read at a glance; the relief shades it a little.
    /// </summary>
    static Color32 SurfaceColor(float u, float v, float n, int g)
    {
        float shade = (((int)MathF.Floor(v / 5f) & 1) == 0 ? 1f : 0.84f) * (0.94f + 0.2f * n);
        float edge = MathF.Abs(u);
        // Width of one grid column in u. Colours sit on vertices, and 0.6 of a column is just over
        // half, so each dashed line catches at least one column whatever g is.
        float cell = g > 0 ? 1f / g : 0.01f;
        bool dash = ((int)MathF.Floor(v / 3f) & 1) == 0;
        // The outermost band is tested first; with g = 128 it covers four columns a side, and the
        // striped kerb the next four.
        if (edge > 0.47f) shade *= 0.62f;
        else if (edge > 0.44f) shade *= ((int)MathF.Floor(v / 2f) & 1) == 0 ? 1.12f : 0.66f;
        else if (dash && (edge < cell * 0.6f || MathF.Abs(edge - 0.25f) < cell * 0.6f)) shade *= 1.22f;
        byte c = (byte)Math.Clamp(shade * 220f, 0f, 255f);
        return new Color32(c, c, c, 255);
    }

    /// <summary>Rows [k·n, (k+1)·n] make chunk k; the shared boundary row is copied so every chunk stands alone.</summary>
    static Mesh[] SplitIntoChunks(Mesh full, List<int> rowStarts, List<int> rowTriangleStarts, int rowsPerChunk)
    {
        int rows = rowStarts.Count;
        if (rows < 2) return [];
        var src = full.Positions;
        var nrm = full.Normals;
        var tan = full.Tangents;
        var uv = full.Uv0;
        var col = full.Colors;
        var tris = full.GetTriangles(0);
        var list = new List<Mesh>();
        // Consecutive chunks share a row: 50 rows at 24 per chunk give rows 0-24, 24-48 and 48-49.
        for (int r0 = 0; r0 < rows - 1; r0 += rowsPerChunk)
        {
            int r1 = Math.Min(r0 + rowsPerChunk, rows - 1);
            int v0 = rowStarts[r0];
            int v1 = r1 + 1 < rows ? rowStarts[r1 + 1] : src.Length;
            // A row's triangles join it to the row before, so the chunk's first strip is stored
            // under r0 + 1; the one under r0 belongs to the previous chunk.
            int t0 = rowTriangleStarts[r0 + 1];
            int t1 = r1 + 1 < rows ? rowTriangleStarts[r1 + 1] : tris.Length;
            // A stretch that is all gap yields no chunk, and chunk names count only those kept.
            if (t1 <= t0) continue;
            int count = v1 - v0;
            var m = new Mesh { Name = MeshName + "Chunk" + list.Count };
            m.Positions = src.AsSpan(v0, count).ToArray();
            m.Normals = nrm.AsSpan(v0, count).ToArray();
            m.Tangents = tan.AsSpan(v0, count).ToArray();
            m.Uv0 = uv.AsSpan(v0, count).ToArray();
            m.Colors = col.AsSpan(v0, count).ToArray();
            var local = new int[t1 - t0];
            // Indices become relative to the chunk's first vertex; none falls below zero, as these
            // strips use only rows r0 to r1.
            for (int i = 0; i < local.Length; i++) local[i] = tris[t0 + i] - v0;
            m.SetSubmeshCount(1);
            m.SetTriangles(0, local);
            m.RecalculateBounds();
            list.Add(m);
        }
        return [.. list];
    }
}
