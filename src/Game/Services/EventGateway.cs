using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// Posts CPI events to the maker's gateway: JSON to "/send-event" with the API key in "x-api-key".
/// Exists only when configured, and only over https; every request has a timeout. Failures are logged
/// (without the key); <see cref="EventGatewayQueue"/> keeps what is worth another try.
/// </summary>
public sealed class EventGateway : IDisposable
{
    public const string SendEventPath = "/send-event";

    readonly HttpClient client;
    readonly Uri sendUri;
    readonly string apiKey;

    /// <summary>The gateway's JSON body; the wire names are the gateway's own.</summary>
    public sealed record EventBody(
        [property: JsonPropertyName("userId")] string UserId,
        [property: JsonPropertyName("applicationName")] string ApplicationName,
        [property: JsonPropertyName("eventName")] string EventName,
        [property: JsonPropertyName("parameters")] string Parameters);

    EventGateway(Uri sendUri, string apiKey, TimeSpan timeout, HttpMessageHandler? handler)
    {
        this.sendUri = sendUri;
        this.apiKey = apiKey;
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = timeout;
    }

    /// <summary>The gateway for the settings, or null when it is not configured or not https (logged).</summary>
    public static EventGateway? Create(ServiceSettings settings, HttpMessageHandler? handler = null)
    {
        if (!settings.GatewayConfigured) return null;
        if (!Uri.TryCreate(settings.eventGatewayEndpoint, UriKind.Absolute, out var baseUri) || baseUri.Scheme != Uri.UriSchemeHttps
            || !string.IsNullOrEmpty(baseUri.UserInfo))
        {
            Log.Error("EventGateway: the endpoint must be an https address without credentials; the gateway stays off");
            return null;
        }
        var send = new Uri(baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/') + SendEventPath);
        return new EventGateway(send, settings.eventGatewayApiKey, TimeSpan.FromSeconds(settings.eventGatewayTimeoutSeconds), handler);
    }

    public Uri SendUri => sendUri;

    /// <summary>How a request ended: delivered, worth another try later (the gateway is down or busy), or refused for good.</summary>
    public enum Outcome { Sent, Retry, Refused }

    /// <summary>True when the gateway answered with success; anything else is logged as "Error: " + what went wrong.</summary>
    public async Task<bool> SendAsync(EventBody body) => await SendForOutcomeAsync(body).ConfigureAwait(false) == Outcome.Sent;

    public async Task<Outcome> SendForOutcomeAsync(EventBody body)
    {
        string json = JsonSerializer.Serialize(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, sendUri)
        {
            Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        request.Headers.Add("x-api-key", apiKey);
        try
        {
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return Outcome.Sent;
            Log.Error("Error: HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            int code = (int)response.StatusCode;
            return code is 408 or 429 or >= 500 ? Outcome.Retry : Outcome.Refused;
        }
        catch (TaskCanceledException)
        {
            Log.Error("Error: the request timed out after " + client.Timeout.TotalSeconds + " s");
            return Outcome.Retry;
        }
        catch (HttpRequestException ex)
        {
            Log.Error("Error: " + Redact(ex.Message));
            return Outcome.Retry;
        }
    }

    string Redact(string text) => apiKey.Length == 0 ? text : text.Replace(apiKey, "***", StringComparison.Ordinal);

    public void Dispose() => client.Dispose();
}
