using System.Numerics;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.TestSupport.Physics;

/// <summary>A flat (optionally gently waved) static triangle grid standing in for the road in tests and benchmarks.</summary>
public static class RoadGrid
{
    /// <summary>Vertices and indices of a grid of <paramref name="columns"/> × <paramref name="rows"/> quads centred on x, starting at z = <paramref name="startZ"/>.</summary>
    public static (Vector3[] vertices, int[] indices) Build(int columns, int rows, float cell, float startZ = -10f, float wave = 0f)
    {
        var vertices = new Vector3[(columns + 1) * (rows + 1)];
        float x0 = -columns * cell * 0.5f;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                float x = x0 + c * cell, z = startZ + r * cell;
                float y = wave == 0f ? 0f : wave * MathF.Sin(z * 0.3f) * MathF.Cos(x * 0.2f);
                vertices[r * (columns + 1) + c] = new Vector3(x, y, z);
            }
        var indices = new int[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                // Clockwise seen from above (+y), so the face normals point up.
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
                indices[k++] = b; indices[k++] = d; indices[k++] = e;
            }
        return (vertices, indices);
    }

    /// <summary>Adds a road node with a triangle-mesh collider to <paramref name="scene"/>.</summary>
    public static TriangleMeshCollider Add(Scene scene, int columns = 40, int rows = 50, float cell = 1f, float startZ = -10f, float wave = 0f)
    {
        var (vertices, indices) = Build(columns, rows, cell, startZ, wave);
        var node = scene.CreateNode("Road");
        var collider = node.AddComponent<TriangleMeshCollider>();
        collider.Data = TriangleMeshData.Build(vertices, indices, "road");
        return collider;
    }
}
