/*
 * Serves https on the loopback address so that tests can send real requests and look at what
 * arrived. The constructor makes the certificate, opens the port and starts the accept loop, which
 * hands each connection to a task of its own. That task reads requests until the client closes,
 * records them and answers with the current status and an empty body. The request list is shared
 * between those tasks and the test, so it is locked on both sides, while the status is a volatile
 * field the test may change between requests.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Ragsprint.Game.Tests.Services;

/// <summary>
/// A tiny https server on 127.0.0.1 with a certificate made for the test. It records each request's path, headers and
/// body and answers with <see cref="Status"/>. Clients trust it only through <see cref="TrustingHandler"/>, which pins
/// this certificate; nothing in the product switches certificate checks off.
/// </summary>
sealed class LoopbackHttpsServer : IDisposable
{
    readonly TcpListener listener;
    readonly X509Certificate2 certificate;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// Connection tasks add to this list under a lock on the list itself, so read it through
    /// Received while a client may still be sending.
    /// </summary>
    public readonly List<Request> Requests = [];

    /// <summary>What the next requests get.</summary>
    public volatile int Status = 200;

    public LoopbackHttpsServer(int port = 0)
    {
        certificate = MakeCertificate();
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // With port 0 the system picks a free port, which is known once the listener has started;
        // hence the order here. The accept loop comes last because it uses the listener and the
        // certificate.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Endpoint => "https://127.0.0.1:" + Port;

    public IReadOnlyList<Request> Received
    {
        // Copying under the lock gives the caller a snapshot that can be enumerated while further
        // requests arrive.
        get { lock (Requests) return Requests.ToArray(); }
    }

    static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // The export and reload give a certificate whose private key no longer depends on the RSA
        // object disposed here, and one that Windows accepts for the server side of TLS, which it
        // refuses for a purely in-memory key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A client handler that accepts exactly this server's certificate.</summary>
    public HttpMessageHandler TrustingHandler()
    {
        // The handler captures the string and not the certificate, so it can still compare after
        // the server is disposed. The hash alone decides; chain and name errors are ignored by the
        // callback.
        string thumbprint = certificate.Thumbprint;
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString() == thumbprint,
            },
        };
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // is the normal way out of the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or idle client does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(certificate);
                // Looping keeps the connection open for several requests; a null request means the
                // client has closed it.
                while (await ReadRequest(ssl) is { } request)
                {
                    // Recorded before the reply is written, so a client that has its answer can
                    // count on finding the request in Received.
                    lock (Requests) Requests.Add(request);
                    // Read once so that the code and the reason text in the reply agree even if
                    // the test changes Status meanwhile.
                    int status = Status;
                    var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: 0\r\n\r\n");
                    await ssl.WriteAsync(reply);
                    await ssl.FlushAsync();
                }
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or ObjectDisposedException) { }
        }
    }

    static async Task<Request?> ReadRequest(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads a byte at a time up to the blank line (CR LF CR LF), so no byte of the body is
        // swallowed with the head. The count check guards the indexes from the end.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await s.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int colon = l.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // A read may return fewer bytes than asked for, so it repeats until the declared
            // length is there; a close before that drops the request.
            int n = await s.ReadAsync(body.AsMemory(read));
            if (n == 0) return null;
            read += n;
        }
        return new Request(parts[0], parts[1], headers, Encoding.UTF8.GetString(body));
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // Waits for the accept loop, at most two seconds, before the certificate it passes on is
        // disposed.
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        certificate.Dispose();
    }
}
