/*
 * Checks the data that describes what to draw: materials, world bounds, submesh materials, fog and
 * texture sizes. The tests set values through the public members and read them back, with
 * attention to defaults, out-of-range input and whether two objects share state. Nothing is drawn;
 * renderers are only attached to nodes so that their bounds and materials can be read.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Rendering;

public class RenderDataTests
{
    [Fact]
    public void Material_copy_is_independent_of_its_source()
    {
        var source = new Material("m", ShaderKind.Blur);
        source.SetColor(MaterialProperty.EmissionColor, new ColorF(1, 0, 0));
        source.SetVectorArray(MaterialProperty.Samples, [new Vector4(1, 2, 3, 4)]);
        var copy = new Material(source);
        copy.SetColor(MaterialProperty.EmissionColor, new ColorF(0, 1, 0));
        // Writes into the array obtained from the copy. If both materials held the same array, the
        // source's vector would turn to zero as well.
        copy.GetVectorArray(MaterialProperty.Samples)[0] = Vector4.Zero;

        Assert.Equal(ShaderKind.Blur, copy.Shader);
        Assert.Equal(new ColorF(1, 0, 0), source.GetColor(MaterialProperty.EmissionColor));
        Assert.Equal(new Vector4(1, 2, 3, 4), source.GetVectorArray(MaterialProperty.Samples)[0]);
    }

    [Fact]
    public void Material_reads_unset_properties_as_zero_and_base_colour_as_white()
    {
        // Reading an unset property must not throw: colours come back black, floats 0, vector
        // arrays empty and the texture null. HasProperty is what tells unset from a stored zero.
        var m = new Material();
        Assert.Equal(ColorF.White, m.Color);
        Assert.Equal(ColorF.Black, m.GetColor(MaterialProperty.EmissionColor));
        Assert.Equal(0f, m.GetFloat(MaterialProperty.Metallic));
        Assert.Null(m.MainTexture);
        Assert.Empty(m.GetVectorArray(MaterialProperty.Samples));
        Assert.False(m.HasProperty(MaterialProperty.Metallic));
        m.SetFloat(MaterialProperty.Metallic, 0.5f);
        Assert.True(m.HasProperty(MaterialProperty.Metallic));
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(45f, 1f, 1.41421f, 1.41421f)]
    [InlineData(90f, 2f, 1f, 2f)]
    public void World_bounds_cover_the_rotated_and_scaled_mesh(float yawDegrees, float scaleX, float halfX, float halfZ)
    {
        var scenes = new SceneManager();
        var node = scenes.Main.CreateNode("box");
        node.Position = new Vector3(10, 0, 0);
        // The extents combine the scale with the turn. At 45° a half size of 1 grows to cos 45° +
        // sin 45° ≈ 1.41421 on x and z; at 90° the half size of 2 along local x ends up on world
        // z.
        node.Rotation = Quat.Euler(0f, yawDegrees, 0f);
        node.LocalScale = new Vector3(scaleX, 1f, 1f);
        var mesh = new Mesh { Positions = [new(-1, -1, -1), new(1, 1, 1)] };
        // The mesh's bounds are worked out from Positions, so this has to follow the assignment
        // and come before WorldBounds is read.
        mesh.RecalculateBounds();
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var b = node.AddComponent<MeshRenderer>().WorldBounds;
        Assert.Equal(10f, b.Center.X, 4);
        Assert.Equal(halfX, b.Extents.X, 3);
        Assert.Equal(1f, b.Extents.Y, 3);
        Assert.Equal(halfZ, b.Extents.Z, 3);
    }

    [Fact]
    public void Renderer_gives_each_submesh_its_own_material_and_none_past_the_list()
    {
        var scenes = new SceneManager();
        var r = scenes.Main.CreateNode("r").AddComponent<MeshRenderer>();
        Assert.Null(r.MaterialFor(0));
        var a = new Material("a");
        var b = new Material("b");
        r.SharedMaterials = [a, b];
        Assert.Same(a, r.MaterialFor(0));
        Assert.Same(b, r.MaterialFor(1));
        Assert.Null(r.MaterialFor(2));
        // A negative index gives null, like one past the end, instead of throwing.
        Assert.Null(r.MaterialFor(-1));
    }

    [Theory]
    [InlineData(false, 0.1f, 50f, 1f)]
    [InlineData(true, 0f, 50f, 1f)]
    [InlineData(true, 0.1f, 0f, 1f)]
    [InlineData(true, 0.1f, 10f, 0.367879f)]
    [InlineData(true, 0.1f, -5f, 1f)]
    public void Fog_keeps_e_to_the_minus_density_times_distance(bool on, float density, float distance, float expected)
    {
        var s = new RenderSettings { Fog = on, FogDensity = density };
        // With density 0.1 and distance 10 the factor is e^-1 ≈ 0.367879. A negative distance
        // gives 1 and not a value above it, as the bare formula would.
        Assert.Equal(expected, s.FogFactor(distance), 5);
    }

    [Fact]
    public void Each_scene_has_its_own_fog()
    {
        var scenes = new SceneManager();
        var overlay = scenes.CreateAdditive("Overlay");
        scenes.Main.RenderSettings().Fog = true;
        Assert.False(overlay.RenderSettings().Fog);
        // Both ways of asking must return the one stored object; otherwise setting Fog above would
        // change an instance that is then lost.
        Assert.Same(scenes.Main.RenderSettings(), RenderSettings.Of(scenes.Main));
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-5, 20, 1, 20)]
    [InlineData(640, 360, 640, 360)]
    public void Render_texture_sizes_are_at_least_one_pixel(int w, int h, int expectW, int expectH)
    {
        var rt = new RenderTexture(8, 8);
        int before = rt.Version;
        rt.Resize(w, h);
        Assert.Equal((expectW, expectH), (rt.Width, rt.Height));
        // Each row differs from the starting 8 × 8, so Resize must raise Version each time.
        Assert.True(rt.Version > before);
    }

    [Fact]
    public void Texture_pixels_must_match_its_size()
    {
        var t = new Ragsprint.Engine.Rendering.Texture2D(2, 2);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color32[3]));
        // Read after the refused call, so the rise checked below can only come from the array of 2
        // × 2 = 4 pixels.
        int v = t.Version;
        t.SetPixels(new Color32[4]);
        Assert.True(t.Version > v);
    }
}
