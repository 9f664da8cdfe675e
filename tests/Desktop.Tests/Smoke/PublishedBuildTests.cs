/*
 * Publishes the desktop program as a self-contained Release build and checks what comes out.
 * Publish runs "dotnet publish" from the repository root through Run, the helper that starts the
 * processes here and captures their output. The Linux test copies the result with CopyTree,
 * deletes the published folder and starts the copy under a minimal environment; the Windows test
 * only looks for the expected files, so it needs no Windows machine. Each test works in a
 * temporary folder of its own and deletes it at the end, passed or failed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// The self-contained release build: published to a folder of its own and run there with no .NET on the PATH, as on a
/// player's machine. Slow (a full publish), so it keeps to one folder per runtime.
/// </summary>
[Collection("Published build")]
public class PublishedBuildTests(ITestOutputHelper output)
{
    /// <summary>
    /// Walks up from the test binaries to the first folder with Ragsprint.slnx, and throws if the
    /// walk reaches the file system root without finding it.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ragsprint.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Ragsprint.slnx) was not found above the tests");
    }

    /// <summary>
    /// With env null the child inherits the test's environment; otherwise env is all it gets,
    /// because the inherited variables are cleared first. A process still running after ten minutes
    /// is killed with its children and reported as a TimeoutException.
    /// </summary>
    static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, string? workDir = null, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workDir != null) psi.WorkingDirectory = workDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since a child that fills an unread pipe would stall and
        // run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        // Result blocks until each stream reaches its end, so output written just before the exit
        // is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    string Publish(string runtime, string into)
    {
        var root = RepoRoot();
        // The root is also the working directory, so the publish does not depend on where the
        // tests were started.
        var (code, stdout, stderr) = Run("dotnet", ["publish", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-r", runtime, "--self-contained", "-o", into, "--nologo"], root);
        output.WriteLine(stdout);
        Assert.True(code == 0, $"publish for {runtime} failed:\n{stdout}\n{stderr}");
        return into;
    }

    [SkippableFact]
    public void The_linux_build_runs_from_a_copied_folder_without_dotnet()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the linux-x64 build runs on linux-x64 only");
        var work = Directory.CreateTempSubdirectory("ragsprint-publish-").FullName;
        try
        {
            var published = Publish("linux-x64", Path.Combine(work, "published"));
            // Copied elsewhere, as a player would unpack it.
            var copy = Path.Combine(work, "copied");
            CopyTree(published, copy);
            // With the first folder gone, a run that still relied on a path into it would fail.
            Directory.Delete(published, recursive: true);
            var program = Path.Combine(copy, "Ragsprint");
            Assert.True(File.Exists(program), "no native launcher in the published folder");
            Assert.True(File.Exists(Path.Combine(copy, "assets", "Ui", "icon.png")), "the assets are not beside the program");
            Assert.True(File.Exists(Path.Combine(copy, "libcoreclr.so")), "the runtime is not in the folder (not self-contained)");

            // No dotnet on the PATH and no hint where one is.
            var env = new Dictionary<string, string>
            {
                ["PATH"] = "/usr/bin:/bin",
                ["HOME"] = work,
                ["RAGSPRINT_STATE_DIR"] = Path.Combine(work, "state"),
                ["RAGSPRINT_DATA_DIR"] = Path.Combine(work, "data"),
            };
            // The cheapest start comes first: if the launcher or the runtime cannot load, this
            // fails before any game is played.
            var version = Run(program, ["--version"], work, env);
            Assert.Equal(0, version.Code);
            Assert.StartsWith("Ragsprint ", version.Out);

            var runs = Run(program, ["--headless", "--autoplay", "--runs", "2"], work, env);
            output.WriteLine(runs.Out);
            Assert.True(runs.Code == 0, runs.Out + runs.Err);
            // The exit code alone is not enough: the summary must also show that the bot cleared
            // both runs.
            Assert.Contains("runs=2 cleared=2 failed=0", runs.Out);
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    [Fact]
    public void The_windows_build_cross_publishes_from_here()
    {
        var work = Directory.CreateTempSubdirectory("ragsprint-publish-win-").FullName;
        try
        {
            var published = Publish("win-x64", Path.Combine(work, "published"));
            Assert.True(File.Exists(Path.Combine(published, "Ragsprint.exe")), "no Windows launcher");
            Assert.True(File.Exists(Path.Combine(published, "raylib.dll")), "no native raylib for Windows");
            Assert.True(File.Exists(Path.Combine(published, "coreclr.dll")), "the runtime is not in the folder (not self-contained)");
            Assert.True(File.Exists(Path.Combine(published, "assets", "Ui", "icon.png")), "the assets are not beside the program");
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    /// <summary>
    /// Copies a whole tree into a folder that must not yet hold the same files, because File.Copy
    /// throws on an existing target.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        // Folders come first, since File.Copy does not create them. The listing leaves out the top
        // folder itself, hence the separate CreateDirectory below.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // The launcher is started directly from the copy, so it must have its execute
            // permission there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
