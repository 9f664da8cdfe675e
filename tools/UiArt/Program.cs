/*
 * Draws the interface pictures and the icon from signed-distance shapes and writes each as a PNG.
 * The top-level code settles the assets folder, then calls Save once per picture with a callback
 * that layers fills on a fresh canvas, later fills covering earlier ones. Save also adds the
 * canvas to the painted list, which the optional preview joins into one strip, so that block has
 * to follow the last Save.
 */
using System.Numerics;
using Ragsprint.Tools.UiArt;
using static Ragsprint.Tools.UiArt.Sdf;

// Paints the widget pictures (white where the game tints them) into assets/Ui.
// Usage: dotnet run --project tools/UiArt [-- <assets folder>]
// With --preview <file> it also writes every picture, twice its size, on a sky-blue strip.
int previewAt = Array.IndexOf(args, "--preview");
string? previewFile = previewAt >= 0 && previewAt + 1 < args.Length ? args[previewAt + 1] : null;
// Drops the flag and the value after it, so the folder is found on either side of them: "--preview
// a.png art" leaves "art".
var rest = previewAt >= 0 ? args.Where((_, i) => i != previewAt && i != previewAt + 1).ToArray() : args;
var assets = rest.Length > 0 ? rest[0] : FindAssets();
var painted = new List<Canvas>();
var outDir = Path.Combine(assets, "Ui");
Directory.CreateDirectory(outDir);

// Colours here carry straight alpha; Canvas.Fill does the premultiplying.
var white = new Vector4(1, 1, 1, 1);
var shade = new Vector4(0.05f, 0.07f, 0.12f, 0.55f);

Save("gear", 96, 96, c =>
{
    float Gear(Vector2 p)
    {
        // The teeth span 0.46 to 0.94 from the centre, so they overlap this disc and leave no
        // seam, and they stop short of the frame edge at 1.
        float d = Circle(p, Vector2.Zero, 0.64f);
        for (int k = 0; k < 8; k++)
        {
            // Turns the point instead of the tooth, so one upright box serves all eight positions.
            // For k = 2 a point at the far left is turned to the top and meets the box there.
            var q = Rotate(p, -k * MathF.PI / 4);
            d = Union(d, Box(q, new Vector2(0, 0.7f), new Vector2(0.15f, 0.24f), 0.05f));
        }
        return Subtract(d, Circle(p, Vector2.Zero, 0.25f));
    }
    c.Fill(Gear, white);
});

Save("sliders", 96, 96, c =>
{
    // Paired by index with knobs: row i takes its height from here and its knob position from
    // there, so both need three entries.
    float[] ys = [0.5f, 0f, -0.5f];
    float[] knobs = [-0.35f, 0.3f, -0.1f];
    for (int i = 0; i < 3; i++)
    {
        float y = ys[i], k = knobs[i];
        c.Fill(p => Capsule(p, new Vector2(-0.75f, y), new Vector2(0.75f, y), 0.07f), white);
        c.Fill(p => Circle(p, new Vector2(k, y), 0.17f), white);
    }
});

Save("retry", 96, 96, c =>
{
    // Angles are radians clockwise from straight up, to match ClockAngle. The arc runs from about
    // 43° to 329°, leaving a gap across the top; it must not cross zero, because Arrow tests it as
    // a plain range.
    const float r = 0.56f, half = 0.12f, start = 0.75f, end = 5.75f;
    var tip = new Vector2(MathF.Sin(end), MathF.Cos(end)) * r;
    // Direction of growing clock angle, which makes the arrow point clockwise: at 5.75 it is about
    // (0.86, 0.51), right and up.
    var tangent = new Vector2(MathF.Cos(end), -MathF.Sin(end));
    var radial = new Vector2(MathF.Sin(end), MathF.Cos(end));
    float Arrow(Vector2 p)
    {
        float a = ClockAngle(p);
        // Outside the range the distance is taken to a disc at the start point, which rounds that
        // end. The arrowhead covers the other.
        float arc = a >= start && a <= end
            ? Ring(p, Vector2.Zero, r, half)
            : Circle(p, new Vector2(MathF.Sin(start), MathF.Cos(start)) * r, half);
        // The base sits 0.02 behind the end of the arc, so the two shapes overlap.
        float head = Triangle(p, tip + tangent * 0.34f, tip + radial * 0.3f - tangent * 0.02f, tip - radial * 0.3f - tangent * 0.02f);
        return Union(arc, head);
    }
    c.Fill(Arrow, white);
});

Save("spinner", 64, 64, c =>
{
    const float r = 0.68f, half = 0.15f, sweep = 4.8f;
    var head = new Vector2(MathF.Sin(sweep), MathF.Cos(sweep)) * r;
    // The leading end gets a round cap, while the tail is cut straight at the top. Opacity climbs
    // with the angle from 0.15, reaches 1 at 4.08 radians (0.85 of the sweep) and stays there
    // through the cap.
    c.Fill(p =>
    {
        float a = ClockAngle(p);
        return a <= sweep ? Ring(p, Vector2.Zero, r, half) : Circle(p, head, half);
    }, p => white with { W = Math.Clamp(0.15f + ClockAngle(p) / sweep, 0f, 1f) });
});

Save("coin", 64, 64, c =>
{
    var rim = new Vector4(0.80f, 0.50f, 0.08f, 1);
    var face = new Vector4(1f, 0.80f, 0.22f, 1);
    var light = new Vector4(1f, 0.93f, 0.55f, 1);
    c.Fill(p => Circle(p, Vector2.Zero, 0.95f), rim);
    // Lighter towards the top: the blend is about 0.03 at y = -0.78 and 0.97 at y = 0.78.
    c.Fill(p => Circle(p, Vector2.Zero, 0.78f), p => Vector4.Lerp(face, light, Math.Clamp(0.5f + p.Y * 0.6f, 0, 1)));
    c.Fill(p => Ring(p, Vector2.Zero, 0.64f, 0.035f), rim with { W = 0.8f });
    c.Fill(p => Box(p, Vector2.Zero, new Vector2(0.11f, 0.36f), 0.1f), rim);
    // Stretching y before the circle test gives a flat ellipse, so the centre and radius are in
    // stretched units: it sits at y = 0.44 and is 0.1 high from centre to edge.
    c.Fill(p => Circle(p * new Vector2(1f, 1.8f), new Vector2(-0.36f, 0.8f), 0.18f), white with { W = 0.45f });
});

// Taking 0.08 off the distance grows the triangle by that much and rounds its corners; the tip
// reaches x = 0.83.
Save("play", 48, 48, c => c.Fill(p => Triangle(p, new Vector2(-0.55f, 0.7f), new Vector2(-0.55f, -0.7f), new Vector2(0.75f, 0f)) - 0.08f, white));

// The first-run hint's hand: a finger pointing up, pressing, with two rings where it touches.
Save("hint_hand", 128, 128, c =>
{
    float Hand(Vector2 p)
    {
        float palm = Box(p, new Vector2(0.05f, -0.42f), new Vector2(0.34f, 0.3f), 0.16f);
        float index = Capsule(p, new Vector2(-0.17f, -0.2f), new Vector2(-0.17f, 0.52f), 0.12f);
        float folded = float.MaxValue;
        // The knuckles stand 0.15 apart with radius 0.1, so they merge into one shape.
        for (int k = 0; k < 3; k++) folded = Union(folded, Capsule(p, new Vector2(0.02f + k * 0.15f, -0.12f), new Vector2(0.02f + k * 0.15f, -0.02f), 0.1f));
        float thumb = Capsule(p, new Vector2(-0.3f, -0.42f), new Vector2(-0.5f, -0.16f), 0.1f);
        return Union(Union(palm, index), Union(folded, thumb));
    }
    c.Fill(p => Ring(p, new Vector2(-0.17f, 0.6f), 0.3f, 0.035f), white with { W = 0.5f });
    c.Fill(p => Ring(p, new Vector2(-0.17f, 0.6f), 0.18f, 0.035f), white with { W = 0.8f });
    // The same hand, 0.06 larger and painted first, shows only as a dark outline round the white
    // one. Both go over the rings, so the fingertip hides part of them.
    c.Fill(p => Hand(p) - 0.06f, shade);
    c.Fill(Hand, white);
});

// Price plates: drawn at the size they are shown, so the corners stay round.
foreach (var (name, top, bottom) in new[]
{
    ("plate_green", new Vector4(0.32f, 0.86f, 0.45f, 1), new Vector4(0.12f, 0.62f, 0.30f, 1)),
    ("plate_purple", new Vector4(0.68f, 0.48f, 1f, 1), new Vector4(0.45f, 0.26f, 0.86f, 1)),
})
{
    Save(name, 190, 72, c =>
    {
        // Units: the short side spans −1..1, so the plate is ±2.64 wide.
        c.Fill(p => Box(p, Vector2.Zero, new Vector2(2.6f, 0.96f), 0.9f), p => Vector4.Lerp(bottom, top, Math.Clamp(0.5f + p.Y * 0.5f, 0, 1)));
        c.Fill(p => Box(p, new Vector2(0, 0.5f), new Vector2(2.3f, 0.22f), 0.22f), white with { W = 0.18f });
    });
}

// The vibration switch: a phone with shake marks, and the same crossed out.
foreach (var off in new[] { false, true })
{
    Save(off ? "vibrate_off" : "vibrate_on", 96, 96, c =>
    {
        float Phone(Vector2 p)
        {
            // The screen is cut out of the body, so whatever lies behind the picture shows
            // through.
            float body = Subtract(Box(p, Vector2.Zero, new Vector2(0.3f, 0.55f), 0.12f), Box(p, new Vector2(0, 0.02f), new Vector2(0.2f, 0.4f), 0.04f));
            float marks = float.MaxValue;
            foreach (var side in new[] { -1f, 1f })
                for (int k = 0; k < 2; k++)
                {
                    // Marks stand at 0.48 and 0.64 on both sides, clear of the body's edge at 0.3,
                    // and the outer ones are slightly shorter.
                    float x = side * (0.48f + k * 0.16f);
                    marks = Union(marks, Capsule(p, new Vector2(x, -0.22f + k * 0.04f), new Vector2(x, 0.22f - k * 0.04f), 0.05f));
                }
            return Union(body, marks);
        }
        c.Fill(Phone, white with { W = off ? 0.55f : 1f });
        // Painted last and at full opacity, so the bar stays strong over the dimmed phone.
        if (off) c.Fill(p => Capsule(p, new Vector2(-0.75f, -0.75f), new Vector2(0.75f, 0.75f), 0.07f), new Vector4(0.94f, 0.24f, 0.26f, 1));
    });
}

// Seven-segment speed digits, slanted forward, with a soft dark edge so they read on a bright sky.
string[] segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgecd", "abc", "abcdefg", "abcdfg"];
for (int digit = 0; digit <= 9; digit++)
{
    // The digit indexes the table, and the string names the lit segments: 1 gives "bc", the two
    // right-hand strokes.
    var on = segments[digit];
    Save("digit" + digit, 48, 80, c =>
    {
        float Shape(Vector2 p, float grow)
        {
            // Undoes the slant before measuring, so the segments can be laid out upright. A point
            // at y = 1.3 moves 0.234 left, which makes the top of the digit appear that far to the
            // right.
            var q = new Vector2(p.X - 0.18f * p.Y, p.Y);
            // The height may exceed 1 because the 48 by 80 canvas reaches y = ±1.67. The gap pulls
            // stroke ends back from the corners to 0.24 apart, less than two radii of 0.15, so
            // neighbours still touch.
            const float w = 0.6f, h = 1.3f, gap = 0.17f;
            float radius = 0.15f + grow;
            float d = float.MaxValue;
            void Seg(char name, Vector2 a, Vector2 b)
            {
                if (on.Contains(name)) d = MathF.Min(d, Capsule(q, a, b, radius));
            }
            Seg('a', new(-w + gap, h), new(w - gap, h));
            Seg('g', new(-w + gap, 0), new(w - gap, 0));
            Seg('d', new(-w + gap, -h), new(w - gap, -h));
            Seg('f', new(-w, h - gap), new(-w, gap));
            Seg('b', new(w, h - gap), new(w, gap));
            Seg('e', new(-w, -gap), new(-w, -h + gap));
            Seg('c', new(w, -gap), new(w, -h + gap));
            return d;
        }
        c.Fill(p => Shape(p, 0.1f), shade);
        c.Fill(p => Shape(p, 0f), white);
    });
}

Console.WriteLine($"wrote pictures to {outDir}");
// The window and desktop icon: the runner in mid-stride ahead of a spinning saw, on a dusk tile.
Save("icon", 256, 256, c =>
{
    var dusk = new Vector4(0.17f, 0.13f, 0.30f, 1f);
    var glow = new Vector4(0.42f, 0.26f, 0.52f, 1f);
    float Tile(Vector2 p) => Box(p, Vector2.Zero, new Vector2(0.94f, 0.94f), 0.26f);
    c.Fill(Tile, p => Vector4.Lerp(glow, dusk, Math.Clamp(0.5f + p.Y * 0.55f, 0, 1)));
    // The larger of two distances is their overlap, so this band below y = -0.5 keeps the tile's
    // rounded corners.
    c.Fill(p => MathF.Max(Tile(p), p.Y + 0.5f), new Vector4(0.78f, 0.45f, 0.38f, 1f));

    // The saw: a toothed steel disc with a dark hub.
    var sawAt = new Vector2(0.42f, -0.2f);
    float Saw(Vector2 p)
    {
        // Moves the saw's centre to the origin, since Rotate turns about it. Tooth bases at 0.33
        // lie inside the 0.36 disc, and the off-centre tips make the teeth lean.
        var q = p - sawAt;
        float d = Circle(q, Vector2.Zero, 0.36f);
        for (int k = 0; k < 12; k++)
            d = Union(d, Triangle(Rotate(q, -k * MathF.Tau / 12), new Vector2(-0.09f, 0.33f), new Vector2(0.1f, 0.33f), new Vector2(0.07f, 0.47f)));
        return d;
    }
    c.Fill(Saw, p => Vector4.Lerp(new Vector4(0.62f, 0.66f, 0.72f, 1f), new Vector4(0.9f, 0.92f, 0.95f, 1f), Math.Clamp(0.5f + (p - sawAt).Y * 1.4f, 0, 1)));
    c.Fill(p => Circle(p, sawAt, 0.11f), new Vector4(0.16f, 0.16f, 0.2f, 1f));
    // Painted over the saw, this block hides its lowest teeth: it covers y from -0.72 to -0.52,
    // and the disc ends at -0.56.
    c.Fill(p => Box(p, sawAt + new Vector2(0f, -0.42f), new Vector2(0.3f, 0.1f), 0.03f), new Vector4(0.98f, 0.78f, 0.12f, 1f));

    // The runner, leaning into his stride.
    var orange = new Vector4(0.98f, 0.47f, 0.16f, 1f);
    var hip = new Vector2(-0.3f, -0.12f);
    var neck = new Vector2(-0.16f, 0.34f);
    float Runner(Vector2 p)
    {
        // Arms and legs are two capsules each that meet at a repeated point, which rounds the knee
        // or elbow. Change both copies of such a point together or the limb comes apart.
        float d = Capsule(p, hip, neck, 0.1f);
        d = Union(d, Circle(p, new Vector2(-0.1f, 0.55f), 0.13f));
        d = Union(d, Capsule(p, hip, new Vector2(-0.06f, -0.36f), 0.085f));
        d = Union(d, Capsule(p, new Vector2(-0.06f, -0.36f), new Vector2(-0.12f, -0.66f), 0.075f));
        d = Union(d, Capsule(p, hip, new Vector2(-0.5f, -0.38f), 0.085f));
        d = Union(d, Capsule(p, new Vector2(-0.5f, -0.38f), new Vector2(-0.74f, -0.3f), 0.075f));
        d = Union(d, Capsule(p, neck + new Vector2(0f, -0.04f), new Vector2(0.06f, 0.14f), 0.07f));
        d = Union(d, Capsule(p, new Vector2(0.06f, 0.14f), new Vector2(0.2f, 0.3f), 0.06f));
        d = Union(d, Capsule(p, neck + new Vector2(0f, -0.04f), new Vector2(-0.38f, 0.16f), 0.07f));
        d = Union(d, Capsule(p, new Vector2(-0.38f, 0.16f), new Vector2(-0.5f, 0.36f), 0.06f));
        return d;
    }
    c.Fill(p => Runner(p) - 0.035f, new Vector4(0.1f, 0.06f, 0.12f, 0.9f));
    c.Fill(Runner, p => Vector4.Lerp(orange, new Vector4(1f, 0.7f, 0.35f, 1f), Math.Clamp(p.X * 0.8f + 0.2f, 0, 1)));
});

if (previewFile != null)
{
    // Each picture takes twice its width plus 8, so a 96-pixel one uses 200 columns; the last 8 is
    // the left margin. The 16 leaves 8 rows above and below the tallest.
    int width = painted.Sum(p => p.Width * 2 + 8) + 8, height = painted.Max(p => p.Height * 2) + 16;
    var strip = new byte[width * height * 4];
    for (int i = 0; i < width * height; i++) { strip[i * 4] = 90; strip[i * 4 + 1] = 150; strip[i * 4 + 2] = 215; strip[i * 4 + 3] = 255; }
    int x0 = 8;
    foreach (var p in painted)
    {
        var rgba = p.ToRgba();
        for (int y = 0; y < p.Height * 2; y++)
            for (int x = 0; x < p.Width * 2; x++)
            {
                // Integer halving repeats each source pixel in a 2 by 2 block: x = 6 and x = 7
                // both read column 3.
                int s = ((y / 2) * p.Width + x / 2) * 4, d = ((y + 8) * width + x0 + x) * 4;
                float a = rgba[s + 3] / 255f;
                // ToRgba has already divided the colour by alpha, so it is weighted by alpha here.
                // The strip's own alpha stays 255.
                for (int k = 0; k < 3; k++) strip[d + k] = (byte)(rgba[s + k] * a + strip[d + k] * (1 - a));
            }
        x0 += p.Width * 2 + 8;
    }
    File.WriteAllBytes(previewFile, Png.Encode(width, height, strip));
}

void Save(string name, int w, int h, Action<Canvas> paint)
{
    var canvas = new Canvas(w, h);
    paint(canvas);
    painted.Add(canvas);
    File.WriteAllBytes(Path.Combine(outDir, name + ".png"), Png.Encode(w, h, canvas.ToRgba()));
}

static string FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        // An assets folder counts only if it contains Sounds, so an unrelated one on the way up is
        // passed over.
        var candidate = Path.Combine(dir.FullName, "assets");
        if (Directory.Exists(Path.Combine(candidate, "Sounds"))) return candidate;
    }
    // With no match, falls back to assets under the current directory; it need not exist, since
    // the caller creates the output folder.
    return Path.GetFullPath("assets");
}
