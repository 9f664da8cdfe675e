/*
 * Measures and draws text while keeping one font atlas in step with the characters seen so far.
 * Measure and Draw both pass their text to Require, which records new codepoints and marks the
 * atlas dirty, then take the font from Current, which rebuilds it only when dirty. Without a
 * usable font file, raylib's built-in font serves instead, and ownsFont stays false so it is not
 * unloaded here.
 */
using System.Numerics;
using System.Text;
using Ragsprint.Engine.Core;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Draws text with a system font loaded for a growing set of codepoints: the base set (Latin, general punctuation with
/// the narrow and thin spaces used as group separators, CJK punctuation, full-width digits) plus whatever is drawn.
/// </summary>
sealed class TextRenderer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised at this pixel height and scaled when drawn: text of size 24 shows them
    /// at half size.
    /// </summary>
    const int AtlasSize = 48;
    /// <summary>
    /// Caps atlas growth. The constructor registers 462 distinct codepoints, which leaves room for
    /// 5538 more; later new ones are ignored.
    /// </summary>
    const int MaxCodepoints = 6000;

    readonly string? fontFile;
    readonly SortedSet<int> codepoints = [];
    Font font;
    bool ownsFont;
    bool dirty = true;

    public TextRenderer(string? fontFile)
    {
        this.fontFile = fontFile;
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x2000, 0x206F);
        AddRange(0x3000, 0x303F);
        AddRange(0xFF01, 0xFF5E);
        Add(0x066C);
        Add(0x00B7);
    }

    public bool UsesSystemFont => ownsFont;

    void AddRange(int a, int b) { for (int c = a; c <= b; c++) codepoints.Add(c); }
    void Add(int c) => codepoints.Add(c);

    /// <summary>Registers the text's codepoints; new ones rebuild the atlas before the next draw.</summary>
    public void Require(string text)
    {
        if (fontFile == null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            // Control characters such as newline need no glyph. Known codepoints must not set
            // dirty, or each draw would rebuild the atlas.
            if (c < 0x20 || codepoints.Contains(c) || codepoints.Count >= MaxCodepoints) continue;
            codepoints.Add(c);
            dirty = true;
        }
    }

    Font Current()
    {
        if (!dirty) return font;
        // Cleared before loading, so a font that fails is not retried on each draw, only after a
        // new codepoint arrives.
        dirty = false;
        if (ownsFont) Raylib.UnloadFont(font);
        ownsFont = false;
        font = Raylib.GetFontDefault();
        if (fontFile == null) return font;
        var cps = codepoints.ToArray();
        var loaded = Load(fontFile, cps);
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            Log.Warning($"Font {fontFile} could not be loaded; using the built-in font");
            return font;
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        font = loaded;
        ownsFont = true;
        return font;
    }

    static Font Load(string file, int[] cps)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is ".ttf" or ".otf") return Raylib.LoadFontEx(file, AtlasSize, cps, cps.Length);
        byte[]? face = null;
        try { face = FontCollection.ExtractFace(File.ReadAllBytes(file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Font {file} cannot be read: {ex.Message}"); }
        // The extracted face is passed as ".ttf" to choose raylib's parser. A default Font has
        // texture id 0, which Current treats as a failed load.
        return face == null ? default : Raylib.LoadFontFromMemory(".ttf", face, AtlasSize, cps, cps.Length);
    }

    /// <summary>
    /// Shared by Measure and Draw so that measured widths match what is drawn; size 48 gives 2
    /// pixels between glyphs.
    /// </summary>
    static float Spacing(float size) => size / 24f;

    public Vector2 Measure(string text, float size)
    {
        Require(text);
        return Raylib.MeasureTextEx(Current(), text, size, Spacing(size));
    }

    /// <summary>Top-left in raylib's window coordinates (y down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        Require(text);
        Raylib.DrawTextEx(Current(), text, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
        ownsFont = false;
    }
}
