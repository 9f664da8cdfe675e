/*
 * Builds a display that accepts one connection and refuses the rest, then checks how the game
 * reports it. PrivateServer starts an Xvfb, and Gatekeeper listens on a second display number in
 * front of it; the game's DISPLAY names the gatekeeper. The first client's bytes are relayed both
 * ways, and later clients get a hand-built X11 refusal. The server must be answering before the
 * gate is opened, and the gate's two counters are read after the game has ended. Both display
 * numbers come from FreeDisplay, which is shared by the whole class.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// An X server that answers the game's first look at it and then turns the window library away (as one whose client
/// slots others have just taken does): the game says so and exits with 1, where the window library alone would
/// crash. The display the game is given is a gatekeeper in front of a private Xvfb: it passes the first connection
/// through and refuses every later one.
/// </summary>
[Collection(PlayThrough.WindowCollection.Name)]
public sealed partial class RefusedDisplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Process.Kill cannot send a gentler signal on Linux, so libc's kill is called directly;
    /// PrivateServer.Dispose needs it for signal 15, SIGTERM.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    [SkippableFact]
    public async Task A_display_that_refuses_the_window_after_answering_gives_a_clear_error_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        using var server = PrivateServer.Start();
        Skip.If(server == null, "Xvfb is not installed");
        using var gate = new Gatekeeper(FreeDisplay(), server!.Number);
        using var work = new ChildProgram.WorkFolder();
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":" + gate.Number.ToString(CultureInfo.InvariantCulture) };

        var run = await ChildProgram.RunAsync(work, ["--frames", "3"], TimeSpan.FromMinutes(1), environment: env);
        // Written before the assertions, so a failed run still shows what the game said.
        output.WriteLine(run.Stdout);
        output.WriteLine(run.Stderr);
        Assert.True(run.Exited, "the run did not finish");
        // Together the two counters show that the intended path was taken: one connection let
        // through, and at least one refused after it. Without them, a game that failed for another
        // reason could look right.
        Assert.Equal(1, gate.Passed);
        Assert.True(gate.Refused >= 1, "the window library never asked for a connection");
        Assert.True(run.ExitCode == DesktopApp.ExitFailure, $"the run ended with {run.ExitCode}");
        Assert.Contains("ragsprint: cannot open a window: the display refused the connection", run.Stderr);
    }

    static string SocketPath(int display) => "/tmp/.X11-unix/X" + display.ToString(CultureInfo.InvariantCulture);

    static readonly Lock Numbers = new();
    /// <summary>
    /// The last number handed out; the search starts one above it, so the first candidate is 140.
    /// </summary>
    static int lastNumber = 139;

    /// <summary>
    /// Finding a number does not reserve it on disk, so lastNumber keeps two calls in this process
    /// apart: if the first call returns 140, the next starts at 141 even though nothing listens on
    /// 140 yet. A number counts as taken if either its lock file or its socket exists; 399 is the
    /// last one tried.
    /// </summary>
    static int FreeDisplay()
    {
        lock (Numbers)
        {
            for (int i = lastNumber + 1; i < 400; i++)
                if (!File.Exists($"/tmp/.X{i}-lock") && !File.Exists(SocketPath(i))) return lastNumber = i;
        }
        throw new InvalidOperationException("no free X display number between 140 and 400");
    }

    /// <summary>Whether a bare X connection set-up (no authorisation) to the display is accepted.</summary>
    static bool Answers(int display)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(SocketPath(display)));
            // The 12-byte X11 set-up request: 'l' for little-endian, a pad byte, version 11.0, two
            // zero lengths for the authorisation name and data, and two pad bytes. A reply that
            // begins with 1 means accepted.
            socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var status = new byte[1];
            return socket.Receive(status) == 1 && status[0] == 1;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>An Xvfb of its own on a free display number.</summary>
    sealed class PrivateServer : IDisposable
    {
        readonly Process process;
        public int Number { get; }

        PrivateServer(Process process, int number) => (this.process, Number) = (process, number);

        /// <summary>
        /// Returns null when the Xvfb program cannot be started, which the test turns into a skip.
        /// A server that starts but does not answer within 100 tries, 100 ms apart, is killed and
        /// reported as an exception.
        /// </summary>
        public static PrivateServer? Start()
        {
            int n = FreeDisplay();
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Without -noreset the server would reset itself when its last client leaves, and the
            // probe in Answers is such a client.
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "600x1040x24", "-noreset", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            // Nobody looks at this output, but the redirected pipes must be drained or the server
            // could block on a full one.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (int i = 0; i < 100; i++)
            {
                // Probes the real server directly, so this connection does not count towards the
                // gatekeeper's one.
                if (Answers(n)) return new PrivateServer(p, n);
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

    /// <summary>
    /// Listens as display <see cref="Number"/>: the first client is joined to the real server, every later one gets
    /// the X server's refusal ("Maximum number of clients reached").
    /// </summary>
    sealed class Gatekeeper : IDisposable
    {
        readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        readonly int target;
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Every socket made for a connection, kept so that Dispose can close them. The accept loop
        /// and JoinAsync add from pool threads, so access goes through a lock on the list.
        /// </summary>
        readonly List<Socket> open = [];
        int passed, refused;

        public int Number { get; }
        public int Passed => Volatile.Read(ref passed);
        public int Refused => Volatile.Read(ref refused);

        public Gatekeeper(int number, int target)
        {
            Number = number;
            this.target = target;
            // The socket is bound and listening before the constructor returns, so the game can
            // connect even if the accept loop has not started yet.
            listener.Bind(new UnixDomainSocketEndPoint(SocketPath(number)));
            listener.Listen(8);
            _ = Task.Run(AcceptAsync);
        }

        async Task AcceptAsync()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener.AcceptAsync(stop.Token);
                    lock (open) open.Add(client);
                    // Neither handler is awaited, so the loop can accept the second client while
                    // the first is still being relayed. A later client raises the count to 2 and
                    // the branch below puts it back to 1, so the gate stays shut even after the
                    // first client has left.
                    if (Interlocked.Increment(ref passed) == 1) _ = JoinAsync(client);
                    else
                    {
                        Interlocked.Decrement(ref passed);
                        _ = RefuseAsync(client);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        async Task JoinAsync(Socket client)
        {
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            lock (open) open.Add(server);
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath(target)), stop.Token);
                // When either direction ends, the finally block closes both sockets, and that ends
                // the other copy too.
                await Task.WhenAny(CopyAsync(client, server), CopyAsync(server, client));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
            finally
            {
                client.Dispose();
                server.Dispose();
            }
        }

        async Task CopyAsync(Socket from, Socket to)
        {
            var buffer = new byte[16384];
            try
            {
                // A receive of 0 bytes means the peer has closed its side, which ends the copy.
                for (int n; (n = await from.ReceiveAsync(buffer, stop.Token)) > 0;) await to.SendAsync(buffer.AsMemory(0, n), stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        async Task RefuseAsync(Socket client)
        {
            try
            {
                // The set-up request: byte order, pad, version, then the lengths of the authorisation name and data.
                var head = new byte[12];
                // The whole request is read before the answer, because closing a socket with
                // unread bytes can reset the connection before the client sees the refusal.
                await ReceiveExactlyAsync(client, head);
                bool little = head[0] == (byte)'l';
                // The client picks the byte order in its first byte, and the reply must use the
                // same one. In little-endian order, bytes 18 and 0 give a name length of 18; with
                // 16 bytes of data, 20 + 16 = 36 padded bytes are read next.
                int nameLength = little ? head[6] | head[7] << 8 : head[6] << 8 | head[7];
                int dataLength = little ? head[8] | head[9] << 8 : head[8] << 8 | head[9];
                await ReceiveExactlyAsync(client, new byte[Pad(nameLength) + Pad(dataLength)]);
                var reason = "Maximum number of clients reached"u8.ToArray();
                // Eight header bytes and the padded text: the reason has 33 characters, padded to
                // 36, so the reply is 44 bytes and its length field, counted in 4-byte units, is
                // 9.
                var reply = new byte[8 + Pad(reason.Length)];
                reply[0] = 0; // failed
                reply[1] = (byte)reason.Length;
                Put16(reply, 2, 11, little);
                Put16(reply, 4, 0, little);
                Put16(reply, 6, Pad(reason.Length) / 4, little);
                reason.CopyTo(reply, 8);
                await client.SendAsync(reply, stop.Token);
                // Counted only once the reply is sent; a client that hangs up earlier is not a
                // refusal.
                Interlocked.Increment(ref refused);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
            finally { client.Dispose(); }
        }

        /// <summary>
        /// Rounds up to a multiple of 4, as X11 pads its fields: 33 becomes 36, 36 stays 36 and 0
        /// stays 0.
        /// </summary>
        static int Pad(int n) => (n + 3) & ~3;

        /// <summary>
        /// Writes the low 16 bits of value in the client's byte order: 11 becomes 11, 0 for
        /// little-endian and 0, 11 otherwise.
        /// </summary>
        static void Put16(byte[] b, int at, int value, bool little)
        {
            b[at] = (byte)(little ? value : value >> 8);
            b[at + 1] = (byte)(little ? value >> 8 : value);
        }

        /// <summary>
        /// One receive may return only part of the data, so it loops until the buffer is full. A
        /// peer that closes early raises a SocketException, which RefuseAsync catches; an empty
        /// buffer returns at once.
        /// </summary>
        async Task ReceiveExactlyAsync(Socket s, byte[] buffer)
        {
            for (int got = 0; got < buffer.Length;)
            {
                int n = await s.ReceiveAsync(buffer.AsMemory(got), stop.Token);
                if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
                got += n;
            }
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accepts and transfers; closing the sockets then
            // releases the clients.
            stop.Cancel();
            listener.Dispose();
            lock (open)
                foreach (var s in open) s.Dispose();
            // A socket file left behind would make FreeDisplay pass over this number in later test
            // runs.
            try { File.Delete(SocketPath(Number)); }
            catch (IOException) { }
        }
    }
}
