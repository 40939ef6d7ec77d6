/*
 * Sends one command as an HTTP POST and hands back the status with the raw or parsed reply.
 * SendAsync builds the headers and the enciphered body, passes them to PostAsync, and parses the
 * answer under the same key. Tests whose reply uses another key call PostAsync directly.
 */
using System.Net.Http.Headers;
using Client.Library.Net;

namespace Client.Tests.Net;

/// <summary>Posts game-server commands over HttpClient the way the request channel does.</summary>
internal sealed class WireClient(Uri url) : IDisposable
{
    private readonly HttpClient _http = new();

    /// <summary>
    /// StandInServerTests compares these fixed values as header text, so a change here breaks its
    /// header assertions.
    /// </summary>
    public static RequestHeaderValues Headers(string session, string command, string? version = "1.0.2.3", string? google = "ad=7") => new(
        Session: session, Command: command, Retry: false, Timestamp: GameMessageFormat.TimestampText(3.5),
        Language: "en", ResVersion: 12, SysTblVersion: 34, Version: version, Guiding: true, GuideId: 56, GoogleParam: google);

    public async Task<(int Status, byte[] Body)> PostAsync(RequestHeaderValues values, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in GameMessageFormat.BuildHeaders(values))
        {
            // HttpClient accepts Content-Type only on the content; added to the request headers it
            // would be dropped without an exception.
            if (name == "Content-Type") request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else request.Headers.TryAddWithoutValidation(name, value);
        }
        // Error statuses do not throw, so a 500 reply still returns its body.
        using var response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Sends <paramref name="record"/> under <paramref name="key"/> and classifies the reply under the same key.</summary>
    public async Task<(int Status, ReplyResult Result, byte[] Body)> SendAsync(string session, string command, byte[] record, byte[] key)
    {
        var (status, body) = await PostAsync(Headers(session, command), GameMessageFormat.BuildBody(record, key));
        return (status, ReplyEnvelope.Parse(body, key), body);
    }

    public void Dispose() => _http.Dispose();
}
