/*
 * Runs the program once per mode in a child process for a fixed number of frames and has it write
 * a screenshot into a temporary work folder. The test first rules out a display that cannot be
 * opened, then checks the exit, the file and the error lines in stderr, and only then hands the
 * picture to Inspect. Inspect decodes it and returns colour statistics, which the last assertions
 * use to tell a drawn scene from a blank one.
 */
using System.Globalization;
using Raylib_cs;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// Opens the real window in a child process (a GL crash cannot take the test run down), renders the demo and the game, and checks
/// the screenshot. Without a display the runner reports it as skipped; CI, which always has one, fails on that skip.
/// </summary>
[Collection(PlayThrough.WindowCollection.Name)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("--demo", 60)]
    [InlineData("--autoplay", 240)]
    public async Task The_window_renders_a_lit_scene_into_a_screenshot(string mode, int frames)
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display (DISPLAY is not set); run under xvfb-run to include the window test");
        using var work = new ChildProgram.WorkFolder();
        var shot = Path.Combine(work.Path, "smoke.png");
        var run = await ChildProgram.RunAsync(work, [mode, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot], TimeSpan.FromMinutes(3));
        output.WriteLine(run.Stdout);
        output.WriteLine(run.Stderr);
        // The skip needs a finished run, the failure exit code and the message together; a failed
        // run without that message goes on to the assertions and fails there.
        Skip.If(run.Exited && run.ExitCode == DesktopApp.ExitFailure && run.Stderr.Contains("cannot open a window"),
            "the display cannot be opened: " + run.Stderr.Split('\n')[0]);
        Assert.True(run.Exited, "the window run did not finish");
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot written");
        // Shader compile failures, refused meshes and pass exceptions are logged, not fatal: catch them here.
        var problems = run.Stderr.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var (width, height, distinct, dominantShare, centreDistinct) = Inspect(shot);
        output.WriteLine($"{width}x{height}, {distinct} colours, most common colour covers {dominantShare:P1}, {centreDistinct} colours in the centre");
        // The limits are loose on purpose of the check: they reject a blank or nearly flat picture
        // without comparing pixels to a reference image.
        Assert.True(width > 100 && height > 100);
        Assert.True(distinct > 64, "the picture is nearly one colour");
        Assert.True(dominantShare < 0.6, "one colour fills most of the picture");
        Assert.True(centreDistinct > 16, "nothing is drawn in the middle of the view");
    }

    /// <summary>
    /// The image and its colour array are unmanaged memory, so each is released in its own finally
    /// block, the colours before the image, even when the counting throws.
    /// </summary>
    static unsafe (int Width, int Height, int Distinct, double DominantShare, int CentreDistinct) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0, "screenshot is not a readable PNG");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                int w = image.Width, h = image.Height;
                var counts = new Dictionary<int, int>();
                var centre = new HashSet<int>();
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        // The colours lie row by row, so the pixel at (x, y) has index y * w + x.
                        var c = colors[y * w + x];
                        // Packs red, green and blue into one int and drops alpha: (255, 128, 0)
                        // becomes 0xFF8000, or 16744448. Pixels that differ only in alpha count as
                        // one colour.
                        int key = c.R << 16 | c.G << 8 | c.B;
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        // Both bounds are exclusive and use integer division: at a width of 1280
                        // the middle third runs from x = 427 to x = 852.
                        if (x > w / 3 && x < 2 * w / 3 && y > h / 3 && y < 2 * h / 3) centre.Add(key);
                    }
                // The cast to double keeps the share a fraction; dividing two ints would give 0
                // for any picture with more than one colour.
                return (w, h, counts.Count, counts.Values.Max() / (double)(w * h), centre.Count);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
