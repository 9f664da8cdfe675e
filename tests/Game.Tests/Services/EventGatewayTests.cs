/*
 * Tests how events are posted to the gateway and how its settings are read, without touching the
 * network. Settings builds JSON and puts it through the real parser, EventGateway.Create turns the
 * result into a gateway or null, and Handler answers the requests in the network's place while
 * recording them. Several tests also search the captured log for the API key, which must not
 * appear there even when a request or a parse fails.
 */
using System.Net;
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public class EventGatewayTests
{
    const string Key = "k3y-0123456789-abcdefghijklmnopqrstuvw";

    sealed class Handler(Func<HttpRequestMessage, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public HttpRequestMessage? Seen;
        public string? Body;
        /// <summary>
        /// The body is read while the request is in flight, because its content may be disposed of
        /// once the send is over.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Seen = request;
            Body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            // WaitAsync ends the wait when the token is cancelled, even if the answer ignores
            // cancellation. Without it the slow case, which never completes, would hang.
            return await answer(request).WaitAsync(cancellationToken);
        }
    }

    static ServiceSettings Settings(string endpoint, string key = Key, double timeout = 10) =>
        ServiceSettings.Parse(JsonSerializer.Serialize(new { eventGatewayEndpoint = endpoint, eventGatewayApiKey = key, eventGatewayTimeoutSeconds = timeout }));

    /// <summary>
    /// Plain http, other schemes, credentials in the address and a missing endpoint or key all give
    /// no gateway. The accepted row ends in a slash and must still produce /api/send-event with a
    /// single slash.
    /// </summary>
    [Theory]
    [InlineData("", Key, false)]
    [InlineData("https://events.example", "", false)]
    [InlineData("http://events.example", Key, false)]
    [InlineData("ftp://events.example", Key, false)]
    [InlineData("https://user:pw@events.example", Key, false)]
    [InlineData("not a url", Key, false)]
    [InlineData("https://events.example/api/", Key, true)]
    public void The_gateway_exists_only_when_configured_over_https(string endpoint, string key, bool exists)
    {
        using var log = new LogCapture();
        // Create returns null for a refused configuration, and a using declaration accepts null.
        using var g = EventGateway.Create(Settings(endpoint, key));
        Assert.Equal(exists, g != null);
        if (exists) Assert.Equal("https://events.example/api/send-event", g!.SendUri.ToString());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_event_is_posted_as_json_with_the_key_in_its_header()
    {
        var h = new Handler(_ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)));
        using var g = EventGateway.Create(Settings("https://events.example"), h)!;
        Assert.True(await g.SendAsync(new EventGateway.EventBody("u1", "Ragsprint", "session_start", "")));
        Assert.Equal(HttpMethod.Post, h.Seen!.Method);
        Assert.Equal(Key, Assert.Single(h.Seen.Headers.GetValues("x-api-key")));
        Assert.Equal("application/json", h.Seen.Content!.Headers.ContentType!.MediaType);
        using var doc = JsonDocument.Parse(h.Body!);
        Assert.Equal(["userId", "applicationName", "eventName", "parameters"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The unreachable row puts the key into the exception text, so logging that message unchanged
    /// would fail the test. The slow row ends through the 0.2 s timeout.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, Task<HttpResponseMessage>>, string> Failures => new()
    {
        { "refused", _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.Forbidden)), "Error: HTTP 403" },
        { "unreachable", _ => throw new HttpRequestException("no route to events.example with " + Key), "Error: no route" },
        { "slow", async _ => { await Task.Delay(Timeout.Infinite); return new HttpResponseMessage(); }, "Error: the request timed out" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_request_is_logged_without_the_key_and_reported_as_failed(string what, Func<HttpRequestMessage, Task<HttpResponseMessage>> answer, string said)
    {
        Assert.NotEmpty(what);
        // An awaited send can resume on another thread, so messages are captured from all of them.
        using var log = new LogCapture(allThreads: true);
        using var g = EventGateway.Create(Settings("https://events.example", timeout: 0.2), new Handler(answer))!;
        Assert.False(await g.SendAsync(new EventGateway.EventBody("u1", "Ragsprint", "first_open", "")));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(said, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The broken JSON contains the key before the point where parsing stops, so an error message
    /// that quoted its input would reveal it. Parse must return unconfigured settings and not
    /// throw.
    /// </summary>
    [Fact]
    public void Settings_never_show_their_secrets_and_a_broken_file_leaves_everything_off()
    {
        var s = Settings("https://events.example");
        Assert.DoesNotContain(Key, s.ToString(), StringComparison.Ordinal);
        Assert.Contains("gateway=configured", s.ToString(), StringComparison.Ordinal);
        using var log = new LogCapture();
        var broken = ServiceSettings.Parse("{\"eventGatewayApiKey\": \"" + Key + "\", oops", "services.json");
        Assert.False(broken.GatewayConfigured);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
    }
}
