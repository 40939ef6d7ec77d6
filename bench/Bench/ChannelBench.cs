/*
 * Drives an HttpAdapter and a plain HttpClient against one in-process server and compares their
 * round trips. The first channel batch is untimed and has to come first, because the server's
 * record of its last request is the template that Message copies. The channel gets on only while
 * StepUntil steps the frame loop, whereas the HttpClient loops wait on their own tasks or calls.
 * The finally block takes down the channel, the frame loop and the server in that order.
 */
using System.Diagnostics;
using Client.Library;
using Client.Library.Net;
using Client.Library.Proto;
using Engine;
using GameServer;

namespace Bench;

/// <summary>
/// Request-reply over HTTP to the stand-in game server on a kept-alive connection: through the request channel
/// (enciphered body, game headers, the frame loop spinning while it waits) against a plain HttpClient POST loop
/// of the same body and headers to the same server. One request is outstanding at a time.
/// </summary>
public sealed class ChannelBench : BenchCase
{
    private const int N = 2000;
    /// <summary>
    /// Bounds the wait for a single reply, not for a whole round.
    /// </summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(30);
    private const string Session = "bench-session";
    private static readonly byte[] Key = Convert.FromHexString("c1c2c3c4c5c6c7c8d1d2d3d4d5d6d7d8");

    public override string Name => "channel";

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        // The frame loop is static state, so it is reset before and after this case.
        FrameLoop.Reset();
        var server = StandInServer.Start(new StandInServerOptions { PassPhrase = "pA55w0rd", CertificateSalt = "s4lt7ch", DataKey = new byte[16] });
        // Session name and key must be the ones given to the channel as cookie and symKey below.
        server.SetSessionKey(Session, Key);
        server.Handle("bench", _ => ServerReply.Ok(new byte[64]));
        SysDelegate.wwwPost = WWWAdapter.WWWPost;
        var channel = new SceneObject("http").AddComponent<HttpAdapter>();
        channel.IsBackThread = true;
        channel.serverURL = server.Url.ToString();
        channel.cookie = Session;
        channel.symKey = Key;
        channel.IsServerConnected = true;
        channel.language = "en";
        channel.hintItem = new LanHintItem { lan = "en", netError = "n", netErrorDesp = "d", sure = "s", retry = "r" };
        var record = ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero", "Bag", "Mail" } });
        try
        {
            int replies = 0;
            void ChannelRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    // replies keeps growing from batch to batch, so the goal is relative to it:
                    // the second batch starts at 2000 and waits for 2001. Waiting here keeps one
                    // request outstanding.
                    int want = replies + 1;
                    channel.Request("bench", record, _ => replies++, showLoading: false, retry: false);
                    StepUntil(() => replies >= want);
                }
            }

            // The same request as the channel sends it: its body and its headers, taken from the server's record.
            ChannelRoundTrips();
            var sent = server.Requests[^1];
            using var client = new HttpClient();
            var url = server.Url;
            // Builds a new message per request, since HttpClient refuses to send the same one
            // twice.
            HttpRequestMessage Message()
            {
                var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(sent.Body) };
                foreach (var (name, value) in sent.Headers)
                {
                    // HttpClient derives these two itself from the address and the content.
                    if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                    // Content headers such as Content-Type are refused by the request's collection
                    // and go on the content instead.
                    if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                return message;
            }
            async Task PostLoopAsync()
            {
                for (int i = 0; i < N; i++)
                {
                    using var message = Message();
                    using var response = await client.SendAsync(message).ConfigureAwait(false);
                    await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    // An error status ends the run, so failed requests are not timed as round
                    // trips.
                    if (!response.IsSuccessStatusCode) throw new IOException("status " + (int)response.StatusCode);
                }
            }
            // Blocks once per round on the whole loop, so the cost of the outer wait is spread
            // over N requests.
            void HttpClientRoundTrips() => PostLoopAsync().GetAwaiter().GetResult();
            void HttpClientSyncRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    using var message = Message();
                    using var response = client.Send(message);
                    response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                    if (!response.IsSuccessStatusCode) throw new IOException("status " + (int)response.StatusCode);
                }
            }

            Console.WriteLine($"  request body {sent.Body.Length} bytes, {sent.Headers.Count} headers; {N} round trips a round");
            const string Channel = "request channel through the frame loop", Plain = "HttpClient POST loop (SendAsync), same request";
            const string Sync = "HttpClient POST loop (blocking Send)";
            var suite = new Suite();
            suite.Add(Channel, N, ChannelRoundTrips);
            suite.Add(Plain, N, HttpClientRoundTrips);
            suite.Add(Sync, N, HttpClientSyncRoundTrips);
            // With Suite's two warm-up calls each variant runs 9 times, 18,000 requests in all.
            suite.Run(rounds: 7);
            // Converts ns per trip into trips per second: 50,000 ns gives 20,000.
            foreach (var label in new[] { Channel, Plain, Sync })
                Console.WriteLine($"  {label,-46} {1e9 / suite[label].Median,8:F0} round trips/s (median)");
            suite.Ratio("channel / HttpClient SendAsync (target 1.25x)", Channel, Plain);
            suite.Ratio("channel / HttpClient blocking Send", Channel, Sync);
        }
        finally
        {
            EngineObject.DestroyImmediate(channel.gameObject);
            FrameLoop.Reset();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void StepUntil(Func<bool> done)
    {
        // The clock starts anew for each wait. Steps run on the calling thread without a pause, so
        // a reply is noticed on the next check.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > GiveUp) throw new TimeoutException("the server stopped answering");
            FrameLoop.Step();
        }
    }
}
