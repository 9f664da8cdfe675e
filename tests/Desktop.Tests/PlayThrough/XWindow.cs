using System.Diagnostics;
using System.Globalization;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>Real X input into the game's window through xdotool: presses are held for a few frames, as a hand would.</summary>
public sealed class XWindow(string windowId)
{
    static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(120);

    public static bool ToolAvailable() => Run("version") is { ExitCode: 0 };

    /// <summary>The window of process <paramref name="pid"/> (else the first named Ragsprint), waiting for it to appear.</summary>
    public static async Task<XWindow?> FindAsync(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (First(Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Ragsprint")) is { } own) return new XWindow(own);
            if (clock.Elapsed > timeout / 2 && First(Run("search", "--name", "^Ragsprint")) is { } named) return new XWindow(named);
            await Task.Delay(250);
        }
        return null;
    }

    static string? First((int ExitCode, string Output)? r) =>
        r is { ExitCode: 0 } ok && ok.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var id, ..] ? id.Trim() : null;

    /// <summary>Width and height of the window in pixels.</summary>
    public (int Width, int Height) Size()
    {
        int w = 0, h = 0;
        if (Run("getwindowgeometry", "--shell", windowId) is { ExitCode: 0 } r)
            foreach (var line in r.Output.Split('\n'))
            {
                if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..], CultureInfo.InvariantCulture);
                if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        return (w, h);
    }

    public async Task ClickAsync(int x, int y)
    {
        Move(x, y);
        Run("mousedown", "1");
        await Task.Delay(Hold);
        Run("mouseup", "1");
        await Task.Delay(Hold);
    }

    /// <summary>Presses at one point, moves to another in small steps, and lets go there.</summary>
    public async Task DragAsync(int x0, int y0, int x1, int y1, int steps = 10)
    {
        Move(x0, y0);
        Run("mousedown", "1");
        await Task.Delay(Hold);
        for (int i = 1; i <= steps; i++)
        {
            Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
            await Task.Delay(30);
        }
        await Task.Delay(Hold);
        Run("mouseup", "1");
        await Task.Delay(Hold);
    }

    public async Task KeyAsync(string key)
    {
        Run("keydown", key);
        await Task.Delay(Hold);
        Run("keyup", key);
        await Task.Delay(Hold);
    }

    /// <summary>Holds a key down for <paramref name="time"/>, as a player running with it would.</summary>
    public async Task HoldKeyAsync(string key, TimeSpan time)
    {
        Run("keydown", key);
        await Task.Delay(time);
        Run("keyup", key);
        await Task.Delay(Hold);
    }

    void Move(int x, int y) => Run("mousemove", "--window", windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    static (int ExitCode, string Output)? Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
