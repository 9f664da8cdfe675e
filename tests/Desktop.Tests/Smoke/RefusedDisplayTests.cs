using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// An X server that answers the game's first look at it and then turns the window library away (every client slot
/// taken by others): the game says so and exits with 1, where the window library alone would crash. The test runs
/// its own server with few slots and a neighbour that keeps taking the last free one.
/// </summary>
[Collection(PlayThrough.WindowCollection.Name)]
public sealed partial class RefusedDisplayTests(ITestOutputHelper output)
{
    const int Launches = 60;
    const int RefusalsWanted = 2;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    [SkippableFact]
    public async Task A_display_that_refuses_the_window_after_answering_gives_a_clear_error_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        using var server = SmallServer.Start();
        Skip.If(server == null, "Xvfb is not installed");
        using var neighbour = new SlotTaker(server!.Number);
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":" + server.Number.ToString(CultureInfo.InvariantCulture) };

        int refusals = 0, runs = 0;
        while (runs < Launches && refusals < RefusalsWanted)
        {
            runs++;
            using var work = new ChildProgram.WorkFolder();
            var run = await ChildProgram.RunAsync(work, ["--frames", "3"], TimeSpan.FromMinutes(1), environment: env);
            Assert.True(run.Exited, "the run did not finish");
            Assert.True(run.ExitCode is DesktopApp.ExitOk or DesktopApp.ExitFailure, $"run {runs} ended with {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
            if (run.ExitCode == DesktopApp.ExitFailure) Assert.Contains("ragsprint: cannot open a window:", run.Stderr);
            if (run.Stderr.Contains("refused the connection", StringComparison.Ordinal)) refusals++;
        }
        output.WriteLine($"{refusals} refusals of the window library in {runs} runs");
        Assert.True(refusals > 0, $"in {runs} runs the display never refused the window library after answering the game");
    }

    /// <summary>
    /// A client of the display's own socket: the connection set-up in bare protocol (no authorisation, which the
    /// test's server does not ask for), so a refusal prints nothing. Null when the server turns it away.
    /// </summary>
    static Socket? Connect(int display)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + display.ToString(CultureInfo.InvariantCulture)));
            socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var status = new byte[1];
            if (socket.Receive(status) == 1 && status[0] == 1) return socket;
        }
        catch (SocketException) { }
        socket.Dispose();
        return null;
    }

    /// <summary>An Xvfb of its own with the fewest client slots it allows.</summary>
    sealed class SmallServer : IDisposable
    {
        readonly Process process;
        public int Number { get; }

        SmallServer(Process process, int number) => (this.process, Number) = (process, number);

        public static SmallServer? Start()
        {
            int n = Enumerable.Range(140, 60).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "600x1040x24", "-maxclients", "64", "-noreset", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (int i = 0; i < 100; i++)
            {
                if (Connect(n) is { } first)
                {
                    first.Dispose();
                    return new SmallServer(p, n);
                }
                Thread.Sleep(100);
            }
            p.Kill();
            throw new InvalidOperationException("Xvfb :" + n + " did not start");
        }

        public void Dispose()
        {
            // Asked to stop, the server removes its socket and lock file; killed, it would leave them behind.
            try
            {
                Signal(process.Id, 15);
                if (!process.WaitForExit(5000)) process.Kill();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>Holds every client slot, lets the last go for 3 ms, then takes it back as soon as it is free.</summary>
    sealed class SlotTaker : IDisposable
    {
        readonly Thread thread;
        volatile bool stop;

        public SlotTaker(int display)
        {
            thread = new Thread(() => Run(display)) { IsBackground = true };
            thread.Start();
        }

        void Run(int display)
        {
            var held = new Stack<Socket>();
            for (Socket? s; (s = Connect(display)) != null;) held.Push(s);
            while (!stop && held.Count > 0)
            {
                held.Pop().Dispose();
                Thread.Sleep(3);
                var clock = Stopwatch.StartNew();
                Socket? again = null;
                while (!stop && again == null && clock.Elapsed < TimeSpan.FromSeconds(1)) again = Connect(display);
                if (again != null) held.Push(again);
                Thread.Sleep(4);
            }
            while (held.Count > 0) held.Pop().Dispose();
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }
}
