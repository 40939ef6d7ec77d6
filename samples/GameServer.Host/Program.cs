using System.Globalization;
using System.Runtime.InteropServices;
using GameServer;

// Runs the stand-in game server until Ctrl+C or SIGTERM.
// Usage: GameServer.Host [--port N] [--config settings.json] [--update DIR]
// The JSON file holds host, port, passPhrase, certificateSalt, rsaPrivateKey (XML key form) and
// dataKey (Base64); keys are read from there only and never printed. --update serves the
// resource update that the content builder wrote into DIR (update.json and its archives).

const string Usage = "usage: GameServer.Host [--port N] [--config settings.json] [--update DIR]";
string? configPath = null, updateDir = null;
int? port = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--config" when i + 1 < args.Length:
            configPath = args[++i];
            break;
        case "--update" when i + 1 < args.Length:
            updateDir = args[++i];
            break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

StandInServerOptions options;
try
{
    options = configPath is null ? new StandInServerOptions() : StandInServerOptions.Load(configPath);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
{
    Console.Error.WriteLine("cannot read the configuration: " + e.GetType().Name);
    return 1;
}
if (port is { } chosen) options.Port = chosen;

UpdateOffer? offer = null;
if (updateDir != null)
{
    try
    {
        offer = UpdateOffer.Load(Path.Combine(updateDir, "update.json"));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
    {
        Console.Error.WriteLine("cannot read the update: " + e.Message);
        return 1;
    }
}

await using var server = StandInServer.Start(options);
Console.WriteLine($"stand-in game server listening on {server.Url}");
if (offer != null)
{
    server.ServeFiles(updateDir!);
    server.Update = offer;
    Console.WriteLine($"offering the resource update {offer.Version} ({offer.Archives.Count} archives)");
}
if (options.DataKey is not { Length: > 0 }) Console.WriteLine("no data key configured: \"getRSAKey\" is not answered");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
Console.WriteLine("stopping");
return 0;
