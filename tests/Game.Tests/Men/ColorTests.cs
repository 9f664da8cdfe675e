/*
 * Checks how a man is coloured and how his materials are swapped. The first test covers the
 * arithmetic from colour to albedo, metalness and emission. The others dress a ManDefault with a
 * body and a blade renderer and follow the material references through SetColor, ResetColor and
 * ReplaceMaterials. What matters there is identity: shared materials must stay unchanged, so
 * colouring works on copies that a reset discards.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

public class ColorTests
{
    // albedo = rgb + metalness/2 (clamped); metalness = 1 − (s + l)/2; emission = the colour at a fifth of its lightness.
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0.125f, 0.125f, 0.25f, 0.188235f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0.188235f, 0.188235f, 0.188235f)]
    public void Colour_to_material_values(float r, float g, float b, float ar, float ag, float ab, float metal, float er, float eg, float eb)
    {
        // Pure red has saturation 1 and lightness 0.5, so metalness is 1 - 0.75 = 0.25. Half of
        // that, 0.125, is added to each channel, and red is clamped back to 1.
        Man.CalcEmissionAndMetalness(new Vector3(r, g, b), out var albedo, out var emission, out float m);
        Assert.Equal(metal, m, 5);
        Assert.Equal(new[] { ar, ag, ab, 1f }, new[] { albedo.R, albedo.G, albedo.B, albedo.A }, new Tol());
        Assert.Equal(new[] { er, eg, eb }, new[] { emission.R, emission.G, emission.B }, new Tol());
    }

    sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    static (ManDefault man, MeshRenderer body, MeshRenderer blade, Material skin) Dressed()
    {
        var man = ManFixture.Create();
        var skin = new Material("Skin");
        var body = new Node("Body", man.Node).AddComponent<MeshRenderer>();
        // The same material fills both slots, so tests can check that each slot is handled and not
        // just the first.
        body.SharedMaterials = [skin, skin];
        var blade = new Node("Blade", new Node("Arm", man.Node)).AddComponent<MeshRenderer>();
        blade.SharedMaterials = [new Material("MyBlade")];
        return (man, body, blade, skin);
    }

    [Fact]
    public void Colouring_copies_materials_once_and_spares_blades()
    {
        var (man, body, blade, skin) = Dressed();
        var bladeMaterial = blade.SharedMaterials[0];
        var skinColor = skin.GetColor(MaterialProperty.BaseColor);
        man.SetColor(new Vector3(1, 0, 0));
        var copy = body.SharedMaterials[0];
        Assert.NotSame(skin, copy);
        Assert.Equal("Skin", copy.Name);
        Assert.Equal(0.25f, copy.GetFloat(MaterialProperty.Metallic), 5);
        Assert.Same(bladeMaterial, blade.SharedMaterials[0]);
        // The shared skin keeps its colour, so other renderers using it are not tinted.
        Assert.Equal(skinColor, skin.GetColor(MaterialProperty.BaseColor));

        man.SetColor(new Vector3(0, 0, 0));
        // A second colouring writes into the existing copy, so repeated calls do not pile up
        // materials.
        Assert.Same(copy, body.SharedMaterials[0]);
        Assert.Equal(1f, copy.GetFloat(MaterialProperty.Metallic), 5);
    }

    [Fact]
    public void Reset_puts_the_originals_back_and_a_later_colouring_copies_again()
    {
        var (man, body, _, skin) = Dressed();
        man.SetColor(new Vector3(1, 1, 1));
        man.ResetColor();
        Assert.Same(skin, body.SharedMaterials[0]);
        // Both slots have to come back, not only the first.
        Assert.Same(skin, body.SharedMaterials[1]);
        man.SetColor(new Vector3(1, 1, 1));
        // After a reset the man must copy again; writing straight into the restored material would
        // tint the shared original.
        Assert.NotSame(skin, body.SharedMaterials[0]);
    }

    [Fact]
    public void No_colour_changes_nothing()
    {
        var (man, body, _, skin) = Dressed();
        man.SetColor(null);
        // A reset with no colouring before it has nothing to restore and must leave the materials
        // alone.
        man.ResetColor();
        Assert.Same(skin, body.SharedMaterials[0]);
    }

    [Fact]
    public void Replacing_materials_by_name_reaches_the_cut_face_material()
    {
        var (man, body, _, _) = Dressed();
        var part = man.Node.Children[0].AddComponent<ManPart>();
        // This material sits in a field of the part and not on a renderer, so the replacement has
        // to look there as well.
        part.cutFaceMaterial = new Material("Cut");
        var rivalSkin = new Material("Skin");
        var rivalCut = new Material("Cut");
        // Matching goes by material name and not by position in the list. "Other" comes first and
        // matches nothing, so it must be passed over.
        man.ReplaceMaterials([new Material("Other"), rivalSkin, rivalCut]);
        Assert.Same(rivalSkin, body.SharedMaterials[0]);
        Assert.Same(rivalSkin, body.SharedMaterials[1]);
        Assert.Same(rivalCut, part.cutFaceMaterial);
    }
}
