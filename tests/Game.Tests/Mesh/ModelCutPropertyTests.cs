/*
 * Cuts a fixed set of capsules and spheres by thousands of random planes and checks each result
 * against laws that hold wherever the plane lies, so no expected mesh is needed. A sample is a
 * model index, a normal and a point; PlaneThrough turns the last two into the plane. A sample
 * fails by throwing. One test checks closure, face size and volume, the other runs the structural
 * checks of Problems.
 */
using System.Numerics;
using CsCheck;
using Orvane;
using static Ragsprint.Game.Tests.Mesh.ModelFixtures;

namespace Ragsprint.Game.Tests.Mesh;

public class ModelCutPropertyTests
{
    /// <summary>
    /// Must stay above SourceVolumes and Planes: static initialisers run in textual order, and both
    /// read this array.
    /// </summary>
    static readonly Model[] Sources =
    [
        Capsule(3, 1), Capsule(8, 2), Capsule(16, 4), Capsule(8, 2, sharp: true), Capsule(5, 3, axis: Vector3.Normalize(new Vector3(1, -2, 0.5f))),
        Sphere(1), Sphere(2), Sphere(4),
    ];

    static readonly double[] SourceVolumes = Sources.Select(Volume).ToArray();

    /// <summary>
    /// Points outside the unit ball are dropped so that directions are evenly spread instead of
    /// favouring the cube's corners; the lower bound keeps Normalize away from near-zero vectors.
    /// </summary>
    static readonly Gen<Vector3> UnitVector =
        Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))
           .Where(v => v.Length() is > 0.05f and <= 1f)
           .Select(Vector3.Normalize);

    static readonly Gen<(int model, Vector3 normal, Vector3 point)> Planes =
        Gen.Select(Gen.Int[0, Sources.Length - 1], UnitVector,
            Gen.Select(Gen.Float[-0.3f, 0.3f], Gen.Float[-0.3f, 0.3f], Gen.Float[-0.3f, 0.3f], (x, y, z) => new Vector3(x, y, z)));

    [Fact]
    public void Random_planes_through_capsules_and_spheres_give_two_closed_halves_that_keep_the_volume()
    {
        Planes.Sample((model, normal, point) =>
        {
            var src = Sources[model];
            var front = new Model("f");
            var back = new Model("b");
            var plane = PlaneThrough(normal, point);

            bool ok = src.Cut(front, back, plane, 0f, 0, new Vector2(0.5f, 1f), 0f);

            if (!ok) throw new Exception("the cut was refused");
            foreach (var half in new[] { front, back })
            {
                if (UnpairedEdges(half) != 0 || !half.IsClosed) throw new Exception($"{half.Name} is open");
                if (half.Faces().Any(f => f.EdgeCount < 3)) throw new Exception($"{half.Name} has a face under 3 corners");
            }
            double sum = Volume(front) + Volume(back);
            // Relative error, because positions are floats and the solids differ in volume.
            double rel = Math.Abs(sum - SourceVolumes[model]) / SourceVolumes[model];
            if (rel > 1e-5) throw new Exception($"volume off by {rel:E2} of the source");
        }, iter: 12_000, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void Random_planes_leave_no_structural_fault_in_either_half()
    {
        Planes.Sample((model, normal, point) =>
        {
            var front = new Model("f");
            var back = new Model("b");
            Sources[model].Cut(front, back, PlaneThrough(normal, point), 0f, 0, Vector2.Zero, 0f);

            var problems = Problems(front).Concat(Problems(back)).ToList();
            if (problems.Count > 0) throw new Exception(string.Join("; ", problems.Take(3)));
        }, iter: 2_000, seed: "0N0XIzNsQ0O2");
    }
}
