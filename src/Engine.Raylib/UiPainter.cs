using System.Numerics;
using Ragsprint.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Ragsprint.Engine.RaylibBackend;

public enum PainterFill { Horizontal, Vertical, Radial360 }

public enum PainterAlign { Left, Center, Right }

/// <summary>
/// 2D drawing on top of the 3D frame, in window pixels with y counted from the bottom (the engine's screen convention);
/// raylib's y-down coordinates stay inside this class.
/// </summary>
public sealed class UiPainter
{
    readonly TextRenderer text;
    readonly GpuTextureCache textures;

    internal UiPainter(TextRenderer text, GpuTextureCache textures)
    {
        this.text = text;
        this.textures = textures;
    }

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    Rectangle ToRaylib(float x, float y, float w, float h) => new(x, ScreenHeight - y - h, w, h);

    internal static Color ToColor(ColorF c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A solid, optionally rounded rectangle. A fill amount below 1 shows only that part: from the left/bottom, or from
    /// the right/top with <paramref name="fillOrigin"/> 1; radial fills start at the bottom, right, top or left (origin 0–3).
    /// </summary>
    public void FillRect(float x, float y, float w, float h, ColorF color, float cornerRadius = 0f,
        float fillAmount = 1f, PainterFill fill = PainterFill.Horizontal, float rotationDegrees = 0f,
        int fillOrigin = 0, bool clockwise = true)
    {
        if (w <= 0 || h <= 0 || color.A <= 0f) return;
        fillAmount = Math.Clamp(float.IsNaN(fillAmount) ? 0f : fillAmount, 0f, 1f);
        if (fillAmount <= 0f) return;
        var c = ToColor(color);

        if (fill == PainterFill.Radial360 && fillAmount < 1f)
        {
            RadialFill(x, y, w, h, fillAmount, c, fillOrigin, clockwise);
            return;
        }
        if (MathF.Abs(rotationDegrees) > 0.01f)
        {
            // Rotated panels are drawn whole and square-cornered.
            var centre = new Vector2(x + w / 2, ScreenHeight - (y + h / 2));
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), -rotationDegrees, c);
            return;
        }

        bool clip = fillAmount < 1f;
        if (clip)
        {
            var cw = fill == PainterFill.Horizontal ? w * fillAmount : w;
            var ch = fill == PainterFill.Vertical ? h * fillAmount : h;
            float sx = fill == PainterFill.Horizontal && fillOrigin == 1 ? x + w - cw : x;
            float sy = fill == PainterFill.Vertical && fillOrigin == 1 ? y + h - ch : y;
            var sr = ToRaylib(sx, sy, cw, ch);
            Raylib.BeginScissorMode((int)MathF.Floor(sr.X), (int)MathF.Floor(sr.Y), (int)MathF.Ceiling(sr.Width), (int)MathF.Ceiling(sr.Height));
        }
        var r = ToRaylib(x, y, w, h);
        float radius = MathF.Min(cornerRadius, MathF.Min(w, h) / 2f);
        if (radius > 0.5f)
            Raylib.DrawRectangleRounded(r, radius * 2f / MathF.Min(w, h), Math.Clamp((int)(radius / 2f), 4, 16), c);
        else
            Raylib.DrawRectangleRec(r, c);
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>A pie from the origin side, clipped to the rectangle.</summary>
    void RadialFill(float x, float y, float w, float h, float amount, Color c, int origin, bool clockwise)
    {
        // Angles measured clockwise on screen from straight down (origin 0 = bottom, 1 = right... as seen, y up).
        float start = (origin & 3) switch { 0 => MathF.PI, 1 => MathF.PI / 2, 2 => 0f, _ => -MathF.PI / 2 };
        float sign = clockwise ? 1f : -1f;
        var centre = new Vector2(x + w / 2, ScreenHeight - (y + h / 2));
        int steps = Math.Max(3, (int)(64 * amount));
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(amount * i / steps);
            // raylib wants counter-clockwise triangles in its y-down space.
            if (clockwise) Raylib.DrawTriangle(centre, next, prev, c);
            else Raylib.DrawTriangle(centre, prev, next, c);
            prev = next;
        }

        Vector2 Edge(float t)
        {
            float a = start + sign * t * MathF.Tau;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float sx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : (w / 2) / MathF.Abs(dir.X);
            float sy = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : (h / 2) / MathF.Abs(dir.Y);
            return centre + dir * MathF.Min(sx, sy);
        }
    }

    /// <summary>A texture (engine texture, render target, or picture file under the assets) stretched over the rectangle.</summary>
    public void DrawTexture(Texture texture, float x, float y, float w, float h, ColorF tint, float rotationDegrees = 0f)
    {
        if (textures.Get(texture) is not { } tex) return;
        // GL textures have row 0 at the bottom: draw with a flipped source so they stand upright.
        DrawRl(tex, x, y, w, h, tint, rotationDegrees, flip: true);
    }

    public bool DrawPicture(string assetPath, float x, float y, float w, float h, ColorF tint, float rotationDegrees = 0f)
    {
        if (textures.File(assetPath) is not { } tex) return false;
        DrawRl(tex, x, y, w, h, tint, rotationDegrees, flip: false);
        return true;
    }

    void DrawRl(RlTexture tex, float x, float y, float w, float h, ColorF tint, float rotationDegrees, bool flip)
    {
        var src = new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height);
        var centre = new Vector2(x + w / 2, ScreenHeight - (y + h / 2));
        Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), -rotationDegrees, ToColor(tint));
    }

    public Vector2 MeasureText(string s, float size) => text.Measure(s, size);

    readonly Dictionary<(string, float, float), List<string>> wrapCache = [];

    // Labels rarely change, so their line breaks are kept instead of re-measured every frame.
    List<string> Wrapped(string s, float width, float size)
    {
        var key = (s, MathF.Round(width, 1), size);
        if (wrapCache.TryGetValue(key, out var lines)) return lines;
        if (wrapCache.Count > 512) wrapCache.Clear();
        return wrapCache[key] = Wrap(s, width, size);
    }

    readonly Dictionary<string, List<string>> oneLine = [];

    List<string> Wrap(string s, float width, float size)
    {
        // A label that fits on one line shares one list per text: a label that grows or shrinks (a banner popping in)
        // misses the cache above on every frame and would otherwise build its lines anew each time.
        if (s.IndexOf('\n') < 0 && (width <= 0f || text.Measure(s, size).X <= width))
        {
            if (!oneLine.TryGetValue(s, out var single))
            {
                if (oneLine.Count > 512) oneLine.Clear();
                oneLine[s] = single = [s];
            }
            return single;
        }
        return WrapLines(s, width, size);
    }

    // Apart from the look-ups above, so its closure is made only when a label is really broken into lines.
    List<string> WrapLines(string s, float width, float size) => TextWrap.Lines(s, width, line => text.Measure(line, size).X);

    /// <summary>Text inside a box, wrapped to its width; vertical: 0 bottom, 0.5 middle, 1 top.</summary>
    public void DrawText(string s, float x, float y, float w, float h, float size, ColorF color,
        PainterAlign align = PainterAlign.Center, float vertical = 0.5f)
    {
        if (string.IsNullOrEmpty(s) || size <= 0 || color.A <= 0f) return;
        var lines = Wrapped(s, w, size);
        float lineHeight = size * 1.15f;
        float block = lineHeight * lines.Count;
        float top = (ScreenHeight - (y + h)) + (h - block) * (1f - Math.Clamp(vertical, 0f, 1f));
        var c = ToColor(color);
        for (int i = 0; i < lines.Count; i++)
        {
            var m = text.Measure(lines[i], size);
            float lx = align switch
            {
                PainterAlign.Left => x,
                PainterAlign.Right => x + w - m.X,
                _ => x + (w - m.X) / 2f,
            };
            text.Draw(lines[i], new Vector2(lx, top + i * lineHeight + (lineHeight - size) / 2f), size, c);
        }
    }
}
