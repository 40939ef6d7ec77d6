using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using EventBusBridge;

// Runs the stand-in event-bus bridge on 127.0.0.1 until Ctrl+C or SIGTERM: clients register on
// addresses, and every send or publish reaches the consumers of its address (chat lines included).
// Usage: EventBusBridge.Host [--port N]   (0, the default, lets the system choose)

const string Usage = "usage: EventBusBridge.Host [--port N]";
var port = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
    {
        port = p;
        i++;
        continue;
    }
    Console.Error.WriteLine(Usage);
    return 2;
}

StandInBridge bridge;
try
{
    bridge = StandInBridge.Start(port);
}
catch (SocketException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
using (bridge)
{
    Console.WriteLine($"stand-in event-bus bridge listening on {bridge.Host}:{bridge.Port}");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
    Console.WriteLine("stopping");
}
return 0;
