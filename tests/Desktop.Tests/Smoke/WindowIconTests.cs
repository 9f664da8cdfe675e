/*
 * Starts the game's demo mode in a child process and asks xprop, a separate X11 client, for the
 * title and icon of the window named Ragsprint. The test polls until an icon appears, the child
 * ends or time runs out, then cancels the run and awaits its result before judging what the last
 * poll read. A missing X display or a missing xprop skips the test instead of failing it.
 */
using System.Diagnostics;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>The window carries the game's name and icon, read back from the X server the way a window manager sees them.</summary>
[Collection(PlayThrough.WindowCollection.Name)]
public class WindowIconTests
{
    static string? Xprop(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The output is drained before the wait, because a child that fills its pipe blocks
            // and would never exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be started, so a missing tool
            // gives the same null as a failed query.
            return null;
        }
    }

    [SkippableFact]
    public async Task The_window_has_the_game_name_and_icon()
    {
        Skip.If(!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display (DISPLAY is not set); run under xvfb-run to include the window test");
        Skip.If(Xprop("-version") == null, "xprop is not installed (Debian package x11-utils)");
        using var work = new ChildProgram.WorkFolder();
        using var stop = new CancellationTokenSource();
        var run = ChildProgram.RunAsync(work, ["--demo"], TimeSpan.FromMinutes(2), stop.Token);

        string? icon = null, name = null;
        var clock = Stopwatch.StartNew();
        // A child that ends early stops the polling at once, and the 90 seconds stay below the two
        // minutes given to the child.
        while (!run.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            name = Xprop("-name", "Ragsprint", "WM_NAME");
            icon = Xprop("-name", "Ragsprint", "_NET_WM_ICON");
            if (icon != null && icon.Contains("Icon (", StringComparison.Ordinal)) break;
            await Task.Delay(250);
        }
        // The run is awaited before any assertion, so its stderr is at hand to explain a skip or a
        // failure.
        await stop.CancelAsync();
        var result = await run;
        Skip.If(result.Stderr.Contains("cannot open a window", StringComparison.Ordinal), "the display cannot be opened: " + result.Stderr.Split('\n')[0]);
        Assert.True(name != null && name.Contains("\"Ragsprint\"", StringComparison.Ordinal), $"window name: {name ?? "(no window found)"}\n{result.Stderr}");
        Assert.True(icon != null && icon.Contains("Icon (128 x 128)", StringComparison.Ordinal), $"window icon: {icon ?? "(none)"}\n{result.Stderr}");
    }
}
