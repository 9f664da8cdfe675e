using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane;
using Color32 = Ragsprint.Engine.Rendering.Color32;

namespace Ragsprint.Bench.Mesh;

/// <summary>
/// One plane cut of a body-part capsule plus the export of both halves to mesh arrays, the work a
/// blade hit costs. Planes are random but fixed, through the capsule's middle; outputs and export
/// lists are reused, as a steady stream of cuts would reuse them.
/// </summary>
[MemoryDiagnoser]
public class ModelCutBenchmarks
{
    [Params("3x1", "16x4", "32x8", "64x16")]
    public string Capsule { get; set; } = "3x1";

    [Params(false, true)]
    public bool Sharp { get; set; }

    Model source = null!;
    Plane[] planes = null!;
    int next;
    readonly Model front = new("f");
    readonly Model back = new("b");
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector4> tangents = [];
    readonly List<Vector2> uvs = [];
    readonly List<Color32> colors = [];
    readonly List<List<int>> triangles = [];

    [GlobalSetup]
    public void Setup()
    {
        var parts = Capsule.Split('x');
        source = ModelGenerator.GenerateCapsule("part", Vector3.UnitY, 0.5f, 1f, 0.2f, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        if (Sharp) source.SharpenEdges();
        planes = MiddlePlanes(64, seed: 5);
        // Grow every table once so the measured cuts run on warm storage.
        foreach (var _ in planes) CutAndExport();
    }

    internal static Plane[] MiddlePlanes(int count, int seed)
    {
        var rnd = new Random(seed);
        var result = new Plane[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 n;
            do n = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            while (n.Length() is < 0.1f or > 1f);
            n = Vector3.Normalize(n);
            var p = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 0.4f;
            result[i] = new Plane(n, -Vector3.Dot(n, p));
        }
        return result;
    }

    [Benchmark]
    public int CutAndExport()
    {
        var plane = planes[next++ & (planes.Length - 1)];
        source.Cut(front, back, plane, 0f, 1, new Vector2(0.5f, 1f), 0f);
        front.ToArrays(positions, normals, tangents, uvs, colors, triangles);
        int n = positions.Count;
        back.ToArrays(positions, normals, tangents, uvs, colors, triangles);
        return n + positions.Count;
    }
}
