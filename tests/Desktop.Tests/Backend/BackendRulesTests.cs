/*
 * Pins the backend's pure rules without opening a window or an audio device: window fitting, gain
 * and pitch limits, font choice, mesh checks and text wrapping. Each theory feeds fixed inputs to
 * one static method and compares the result. The mesh cases are built by a small helper, and the
 * wrapping cases use a fake measure, so no graphics resources or real font are needed.
 */
using Ragsprint.Engine.RaylibBackend;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Desktop.Tests.Backend;

public class BackendRulesTests
{
    /// <summary>
    /// A monitor tall enough leaves the window as asked. On 1366x768 the height drops to 729, not
    /// 768, so some margin remains, and the width follows at 410 to keep the 9:16 shape. A monitor
    /// reported as 0x0 leaves the size unchanged instead of shrinking the window to nothing.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 1366, 768, 410, 729)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void Window_shrinks_to_fit_the_monitor_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), RaylibWindow.FitToMonitor(w, h, mw, mh));
    }

    /// <summary>
    /// NaN needs its own case because an ordinary clamp lets it through; here it must become
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3.2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Gain_is_clamped_to_at_most_one(float gain, float expected) =>
        Assert.Equal(expected, RaylibAudio.ClampGain(gain));

    /// <summary>
    /// Zero and negative pitches land on the 0.01 floor, while NaN falls back to normal speed.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-2f, 0.01f)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_stays_positive(float pitch, float expected) =>
        Assert.Equal(expected, RaylibAudio.ClampPitch(pitch));

    /// <summary>
    /// Blank entries are skipped, surrounding spaces trimmed and unsupported extensions passed
    /// over; null means no candidate was usable.
    /// </summary>
    public static TheoryData<string[], string?> FontCandidates => new()
    {
        { ["/f/NotoSansCJK-Regular.ttc", "/f/DejaVuSans.ttf"], "/f/NotoSansCJK-Regular.ttc" },
        { ["", "  /f/Ipa.otf  ", "/f/DejaVuSans.ttf"], "/f/Ipa.otf" },
        { ["/f/missing.ttf", "/f/DejaVuSans.ttf"], "/f/DejaVuSans.ttf" },
        { ["/f/a.pcf.gz", "/f/b.pfb", "/f/c.ttc"], "/f/c.ttc" },
        { ["/f/a.pcf.gz", "/f/b.pfb"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(FontCandidates))]
    public void Font_pick_takes_the_first_usable_file_that_exists(string[] candidates, string? expected) =>
        Assert.Equal(expected, FontLocator.Pick(candidates, p => !p.Contains("missing")));

    static Mesh Tri(int vertices, params int[] tris)
    {
        var m = new Mesh { Positions = new System.Numerics.Vector3[vertices] };
        m.SetTriangles(0, tris);
        return m;
    }

    /// <summary>
    /// The limit is inclusive: MaxVertices vertices pass with a last index of MaxVertices - 1, and
    /// one vertex more is refused even when the triangles use just the first three.
    /// </summary>
    public static TheoryData<Mesh, string?> Meshes => new()
    {
        { Tri(3, 0, 1, 2), null },
        { Tri(Mesh.MaxVertices, 0, 1, Mesh.MaxVertices - 1), null },
        { Tri(Mesh.MaxVertices + 1, 0, 1, 2), "vertices" },
        { Tri(3, 0, 1, 3), "refers to vertex 3" },
        { Tri(3, 0, -1, 2), "refers to vertex -1" },
        { Tri(3, 0, 1), "not a multiple of 3" },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_that_cannot_fit_16_bit_indices_are_refused(Mesh mesh, string? problem)
    {
        var reason = GpuMeshCache.Validate(mesh);
        if (problem == null) Assert.Null(reason);
        else Assert.Contains(problem, reason);
    }
}

public class TextWrapTests
{
    // Every character is 10 units wide.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// A line may fill the width exactly: "two words" is 9 characters, 90 units, and fits in 90. A
    /// word too long for a line starts on a fresh one and is then cut, so "ok abcdefgh" at 40 gives
    /// "ok", "abcd", "efgh". Width 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("two words here", 90f, new[] { "two words", "here" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ok abcdefgh", 40f, new[] { "ok", "abcd", "efgh" })]
    [InlineData("レベルクリア", 30f, new[] { "レベル", "クリア" })]
    [InlineData("anything", 0f, new[] { "anything" })]
    public void Lines_break_at_spaces_then_between_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Ragsprint.Engine.RaylibBackend.TextWrap.Lines(text, width, Measure));
}
