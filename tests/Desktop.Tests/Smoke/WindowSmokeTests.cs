using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// Opens the real window in a child process (a GL crash cannot take the test run down), renders the demo and checks
/// the screenshot. Without a display it reports the skip and passes.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    static string? ProgramDll()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Ragsprint.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Ragsprint.dll");
            return File.Exists(dll) ? dll : null;
        }
        var beside = Path.Combine(here, "Ragsprint.dll");
        return File.Exists(beside) && File.Exists(Path.Combine(here, "Ragsprint.runtimeconfig.json")) ? beside : null;
    }

    [Fact]
    public async Task Demo_renders_a_lit_scene_into_a_screenshot()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY is not set); run under xvfb-run to include the window test");
            return;
        }
        var dll = ProgramDll();
        Assert.True(dll != null, "Ragsprint.dll not found next to the tests or in src/Desktop/bin");

        var work = Directory.CreateTempSubdirectory("ragsprint-smoke").FullName;
        try
        {
            var shot = Path.Combine(work, "smoke.png");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll)!,
            };
            foreach (var a in new[] { dll!, "--frames", "60", "--screenshot", shot }) psi.ArgumentList.Add(a);
            psi.Environment["RAGSPRINT_STATE_DIR"] = Path.Combine(work, "state");
            psi.Environment["RAGSPRINT_DATA_DIR"] = Path.Combine(work, "data");

            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            bool exited = true;
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                exited = false;
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            var err = await stderr;
            output.WriteLine(await stdout);
            output.WriteLine(err);
            if (exited && p.ExitCode == DesktopApp.ExitFailure && err.Contains("cannot open a window"))
            {
                output.WriteLine("SKIPPED: the display cannot be opened: " + err.Split('\n')[0]);
                return;
            }
            Assert.True(exited, "the window run did not finish");
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot written");
            // Shader compile failures, refused meshes and pass exceptions are logged, not fatal: catch them here.
            var problems = err.Split('\n').Where(l => l.StartsWith("[Error]") || l.StartsWith("[Exception]")).ToList();
            Assert.True(problems.Count == 0, string.Join("\n", problems));

            var (width, height, distinct, dominantShare, centreDistinct) = Inspect(shot);
            output.WriteLine($"{width}x{height}, {distinct} colours, most common colour covers {dominantShare:P1}, {centreDistinct} colours in the centre");
            Assert.True(width > 100 && height > 100);
            Assert.True(distinct > 64, "the picture is nearly one colour");
            Assert.True(dominantShare < 0.6, "one colour fills most of the picture");
            Assert.True(centreDistinct > 16, "nothing is drawn in the middle of the view");
        }
        finally { Directory.Delete(work, true); }
    }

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
                        var c = colors[y * w + x];
                        int key = c.R << 16 | c.G << 8 | c.B;
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        if (x > w / 3 && x < 2 * w / 3 && y > h / 3 && y < 2 * h / 3) centre.Add(key);
                    }
                return (w, h, counts.Count, counts.Values.Max() / (double)(w * h), centre.Count);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
