using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Overlay;

/// <summary>A unit quad in the xy plane facing −z (a camera looking at it), uv 0..1 from the bottom left.</summary>
public static class QuadMesh
{
    public static Mesh Create(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv0 = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [Color32.White, Color32.White, Color32.White, Color32.White],
        };
        mesh.SetTriangles(0, [0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }
}
