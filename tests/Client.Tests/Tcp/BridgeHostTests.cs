/*
 * Runs the event-bus bridge as a separate dotnet process and talks to it over TCP, using its
 * console output and exit code as the results. The main test learns the port from the first output
 * line, registers two clients, publishes until the message comes through, then sends SIGTERM.
 * Write and Read hold the client side of the framing: a four-byte big-endian length followed by
 * UTF-8 JSON.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Client.Library;

namespace Client.Tests.Tcp;

/// <summary>
/// The stand-in bridge as its own program (what ./play.sh starts beside the game server): a line published
/// by one client reaches another that registered on the address; SIGTERM stops it with exit code 0.
/// </summary>
public sealed class BridgeHostTests
{
    [Fact]
    public async Task PublishedLinesReachTheOtherClientAndTermStopsIt()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("samples/EventBusBridge.Host", "EventBusBridge.Host"));
        info.ArgumentList.Add("--port");
        // Port 0 lets the system pick a free port; the real one is read from the end of the first
        // output line.
        info.ArgumentList.Add("0");
        using var host = Process.Start(info)!;
        try
        {
            var first = await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(first);
            Assert.StartsWith("stand-in event-bus bridge listening on 127.0.0.1:", first);
            int port = int.Parse(first[(first.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

            using var reader = new TcpClient("127.0.0.1", port);
            using var writer = new TcpClient("127.0.0.1", port);
            Write(reader, BridgeMsg.Register("chat.world"));
            // The writer registers on another address, so the line it publishes to "chat.world" is
            // one it has not registered for itself.
            Write(writer, BridgeMsg.Register("chat.other"));
            // The register is handled before the publish only when it arrived first: retry until the line comes.
            string? got = null;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // Without this timeout Read would block for good when a publish came before the
            // register. With it, Read throws an IOException after half a second and the loop
            // publishes again, for up to 20 seconds.
            reader.ReceiveTimeout = 500;
            while (got == null && DateTime.UtcNow < deadline)
            {
                Write(writer, BridgeMsg.Publish("chat.world", null, "你好 hello"));
                try { got = Read(reader); }
                catch (IOException) { }
            }
            Assert.NotNull(got);
            using (var message = System.Text.Json.JsonDocument.Parse(got))
            {
                Assert.Equal("chat.world", message.RootElement.GetProperty("address").GetString());
                Assert.Equal("你好 hello", message.RootElement.GetProperty("body").GetProperty("msg").GetString());
            }

            // Process.Kill would end the program at once with no chance to exit by itself, so the
            // signal goes through the system's kill command.
            using (Process.Start("kill", ["-TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
            Assert.True(host.WaitForExit(20_000), "the bridge did not stop on SIGTERM");
            Assert.Equal(0, host.ExitCode);
        }
        finally
        {
            // Disposing a Process does not stop it, so a failed assertion would otherwise leave
            // the bridge running.
            if (!host.HasExited) host.Kill();
        }
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--bogus")]
    public void BadArgumentsAreRefusedWithTheUsage(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("samples/EventBusBridge.Host", "EventBusBridge.Host"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var host = Process.Start(info)!;
        // Reads until the program closes its error stream, so a long usage text cannot fill the
        // pipe and block the exit awaited next.
        var error = host.StandardError.ReadToEnd();
        Assert.True(host.WaitForExit(20_000));
        Assert.Equal(2, host.ExitCode);
        Assert.Contains("usage: EventBusBridge.Host", error);
    }

    private static void Write(TcpClient client, BridgeMsg msg)
    {
        var payload = Encoding.UTF8.GetBytes(msg.ToJson());
        var frame = new byte[payload.Length + 4];
        // The length counts bytes, not characters, and leaves out the header itself: "你好 hello"
        // has 8 characters but takes 12 bytes.
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        client.GetStream().Write(frame);
    }

    private static string Read(TcpClient client)
    {
        var stream = client.GetStream();
        var header = new byte[4];
        // TCP may deliver a frame in pieces, so both reads wait for their full count.
        stream.ReadExactly(header);
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        stream.ReadExactly(payload);
        return Encoding.UTF8.GetString(payload);
    }
}
