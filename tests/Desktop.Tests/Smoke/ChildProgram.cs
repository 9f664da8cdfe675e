/*
 * Starts the built Ragsprint.dll under "dotnet" and collects its exit code and output for the
 * tests. RunAsync asks ProgramDll for the file, points the child at the "state" and "data"
 * subfolders of a WorkFolder, and waits until the child ends, the time runs out or the caller
 * cancels. Passing the same WorkFolder to a second call lets that child find what the first one
 * saved.
 */
using System.Diagnostics;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>Runs the built program in a child process with its own data and state folders.</summary>
public static class ChildProgram
{
    /// <summary>
    /// ExitCode means something only when Exited is true; a killed child gets -1.
    /// </summary>
    public sealed record Result(bool Exited, int ExitCode, string Stdout, string Stderr);

    public sealed class WorkFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("ragsprint-child").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The nearest folder upwards that holds Ragsprint.slnx decides: if its build is absent the
    /// answer is null, and the copy beside the tests is not tried.
    /// </summary>
    public static string? ProgramDll()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{System.IO.Path.DirectorySeparatorChar}Release{System.IO.Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(System.IO.Path.Combine(dir.FullName, "Ragsprint.slnx"))) continue;
            var dll = System.IO.Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Ragsprint.dll");
            return File.Exists(dll) ? dll : null;
        }
        // A DLL without its runtimeconfig.json cannot be started by "dotnet", so both files must
        // be there.
        var beside = System.IO.Path.Combine(here, "Ragsprint.dll");
        return File.Exists(beside) && File.Exists(System.IO.Path.Combine(here, "Ragsprint.runtimeconfig.json")) ? beside : null;
    }

    /// <param name="stop">ends the child early (it is killed, and the result says it did not exit by itself)</param>
    /// <param name="environment">variables set for the child on top of the test's own</param>
    public static async Task<Result> RunAsync(WorkFolder work, IEnumerable<string> args, TimeSpan timeout, CancellationToken stop = default,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = ProgramDll();
        Assert.True(dll != null, "Ragsprint.dll not found next to the tests or in src/Desktop/bin");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["RAGSPRINT_STATE_DIR"] = System.IO.Path.Combine(work.Path, "state");
        psi.Environment["RAGSPRINT_DATA_DIR"] = System.IO.Path.Combine(work.Path, "data");
        // Set last, so a caller's value wins over the two folders above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; a full pipe would otherwise block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(timeout);
        bool exited = true;
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            exited = false;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        return new Result(exited, exited ? p.ExitCode : -1, await stdout, await stderr);
    }
}
