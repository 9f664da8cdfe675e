/*
 * Runs the course generator as a child process into a fresh temporary folder, then compares each
 * file it wrote there with the one of the same name under the repository's assets. The repository
 * is found by climbing from the test binaries, and the temporary folder is deleted when the test
 * class is disposed.
 */
using System.Diagnostics;

namespace Ragsprint.Report.Tests;

/// <summary>The committed courses are what the generator writes: nobody edits a course file by hand and loses it on the next run.</summary>
public sealed class CourseFilesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-coursegen-test").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task The_generator_writes_every_committed_course_byte_for_byte()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CourseGen.dll"));
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // Reading stderr starts before stdout is drained: a child that fills a pipe nobody reads
        // would block and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, await stderr);

        var shipped = Path.Combine(Repo(), "assets");
        foreach (var folder in new[] { Path.Combine("Levels", "Main"), "Enemies" })
        {
            // Ordinal order makes the first mismatch reported the same on each machine.
            var written = Directory.GetFiles(Path.Combine(dir, folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.NotEmpty(written);
            foreach (var name in written)
                Assert.True(File.ReadAllBytes(Path.Combine(dir, folder, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, folder, name!))),
                    $"{folder}/{name} differs from what tools/CourseGen writes; run it and commit its output");
        }
    }

    static string Repo()
    {
        // Parent is null above the drive root, which ends the climb and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragsprint.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
