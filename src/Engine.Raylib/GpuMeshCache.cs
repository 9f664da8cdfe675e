/*
 * Keeps a GPU copy of each mesh that is asked for and hands it out for drawing. Get finds or
 * creates the entry, stamps it with the current frame and, when the mesh's version differs, frees
 * the old buffers and uploads new ones. EndFrame advances the frame counter that those stamps are
 * compared with, so it must run once per frame for eviction to work. Callers must check Drawable,
 * because a refused or empty mesh still gets an entry.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Raylib_cs;
using Mesh = Ragsprint.Engine.Rendering.Mesh;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>One mesh's vertex array on the GPU: all vertices once, submeshes as ranges of one 16-bit index buffer.</summary>
sealed class GpuMesh
{
    public uint Vao;
    public uint[] Vbos = [];
    /// <summary>
    /// Start and count are in indices, not bytes or triangles, and are indexed by submesh.
    /// </summary>
    public int[] SubmeshStart = [];
    public int[] SubmeshCount = [];
    /// <summary>
    /// Starts at −1 so that a new entry differs from a mesh version of 0 or above and gets
    /// uploaded.
    /// </summary>
    public int Version = -1;
    public Bounds LocalBounds;
    public bool Drawable;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads meshes lazily, on the render thread, when their version changes; frees copies of meshes not drawn for a while.
/// Meshes above <see cref="Mesh.MaxVertices"/> or with out-of-range indices are refused once per version, with a logged error.
/// </summary>
sealed class GpuMeshCache : IDisposable
{
    const int EvictAfterFrames = 300;
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents keep separate copies.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    int frame;

    public int Uploads { get; private set; }
    public int Count => meshes.Count;

    public GpuMesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu)) meshes[mesh] = gpu = new GpuMesh();
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            Free(gpu);
            // Recorded before the upload, so a refused mesh is not validated and logged again
            // until its version changes.
            gpu.Version = mesh.Version;
            Upload(mesh, gpu);
        }
        return gpu;
    }

    public void EndFrame()
    {
        frame++;
        // Stale meshes are looked for every 60 frames only. A mesh last used at frame 100 is 260
        // frames old at 360 and stays; at 420 it is 320 old and is freed.
        if (frame % 60 != 0) return;
        List<Mesh>? stale = null;
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > EvictAfterFrames) (stale ??= []).Add(mesh);
        if (stale == null) return;
        foreach (var m in stale)
        {
            Free(meshes[m]);
            meshes.Remove(m);
        }
    }

    /// <summary>Checks a mesh can go into a 16-bit index buffer; the reason when it cannot.</summary>
    public static string? Validate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n > Mesh.MaxVertices) return $"{n} vertices (at most {Mesh.MaxVertices})";
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length % 3 != 0) return $"submesh {s} has {tris.Length} indices, not a multiple of 3";
            // The unsigned cast catches negative indices in the same test: −1 becomes 4294967295,
            // which is beyond any vertex count.
            foreach (var i in tris)
                if ((uint)i >= (uint)n) return $"submesh {s} refers to vertex {i} of {n}";
        }
        return null;
    }

    static unsafe void Upload(Mesh mesh, GpuMesh gpu)
    {
        // Stays false on each early return below; only a finished upload sets it.
        gpu.Drawable = false;
        int n = mesh.VertexCount;
        if (n == 0 || mesh.SubmeshCount == 0) return;
        if (Validate(mesh) is { } problem)
        {
            Log.Error($"Mesh '{mesh.Name}' not drawn: {problem}");
            return;
        }

        var pos = mesh.Positions;
        // An optional array whose length is not n is replaced whole by a default, since the
        // uploads below read exactly n elements from each.
        var nrm = mesh.Normals.Length == n ? mesh.Normals : Filled(n, Vector3.UnitY);
        var uv = mesh.Uv0.Length == n ? mesh.Uv0 : new Vector2[n];
        var col = mesh.Colors.Length == n ? mesh.Colors : Filled(n, Color32.White);
        var tan = mesh.Tangents.Length == n ? mesh.Tangents : Filled(n, new Vector4(1, 0, 0, 1));

        // Submeshes are laid end to end: lengths 6 and 3 give starts 0 and 6 and a total of 9.
        int total = 0;
        gpu.SubmeshStart = new int[mesh.SubmeshCount];
        gpu.SubmeshCount = new int[mesh.SubmeshCount];
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            gpu.SubmeshStart[s] = total;
            gpu.SubmeshCount[s] = mesh.GetTriangles(s).Length;
            total += gpu.SubmeshCount[s];
        }
        if (total == 0) return;
        var indices = new ushort[total];
        int k = 0;
        // Indices already count from the mesh's first vertex, so no submesh offset is added.
        // Validate has bounded them, which the narrowing cast relies on.
        for (int s = 0; s < mesh.SubmeshCount; s++)
            foreach (var i in mesh.GetTriangles(s)) indices[k++] = (ushort)i;

        // Seeded from a real vertex; starting at zero would stretch the box to the origin.
        var min = pos[0];
        var max = pos[0];
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        gpu.LocalBounds = Bounds.FromMinMax(min, max);

        // The vertex array must be bound before the buffers are made, because it records the
        // attribute layouts and the index buffer.
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.Vbos = new uint[6];
        // Sizes are in bytes: three 4-byte floats make 12 per position. The attribute numbers 0 to
        // 4 must match the inputs of the shaders that draw the mesh.
        fixed (Vector3* p = pos) gpu.Vbos[0] = Attribute(0, p, n * 12, 3, GlFloat, false);
        fixed (Vector2* p = uv) gpu.Vbos[1] = Attribute(1, p, n * 8, 2, GlFloat, false);
        fixed (Vector3* p = nrm) gpu.Vbos[2] = Attribute(2, p, n * 12, 3, GlFloat, false);
        // Normalized, so a colour byte of 255 reaches the shader as 1.0.
        fixed (Color32* p = col) gpu.Vbos[3] = Attribute(3, p, n * 4, 4, GlUnsignedByte, true);
        fixed (Vector4* p = tan) gpu.Vbos[4] = Attribute(4, p, n * 16, 4, GlFloat, false);
        fixed (ushort* p = indices) gpu.Vbos[5] = Rlgl.LoadVertexBufferElement(p, total * 2, false);
        Rlgl.DisableVertexArray();
        gpu.Drawable = true;
    }

    /// <summary>
    /// Loading leaves the buffer bound, and the attribute call then ties the index to that buffer.
    /// Stride 0 means tightly packed elements.
    /// </summary>
    static unsafe uint Attribute(uint index, void* data, int bytes, int components, int type, bool normalized)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return vbo;
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    /// <summary>
    /// Resets the handles after unloading, so a second call on the same entry does nothing.
    /// </summary>
    static void Free(GpuMesh gpu)
    {
        foreach (var vbo in gpu.Vbos)
            if (vbo != 0) RlNative.rlUnloadVertexBuffer(vbo);
        if (gpu.Vao != 0) RlNative.rlUnloadVertexArray(gpu.Vao);
        gpu.Vbos = [];
        gpu.Vao = 0;
        gpu.Drawable = false;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Free(gpu);
        meshes.Clear();
    }
}
