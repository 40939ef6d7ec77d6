using System.Globalization;
using System.Runtime.InteropServices;
using GameServer;

// Runs the stand-in game server until Ctrl+C or SIGTERM.
// Usage: GameServer.Host [--port N] [--config settings.json] [--update DIR] [--save FILE] [--shop FILE]
// The JSON file holds host, port, passPhrase, certificateSalt, rsaPrivateKey (XML key form) and
// dataKey (Base64); keys are read from there only and never printed. --update serves the
// resource update that the content builder wrote into DIR (update.json and its archives).
// --save keeps the sample game's accounts (money, tutorial progress) in FILE across runs; --shop
// reads the item prices from the content's shop table (Tables/ShopItem.tsv).

const string Usage = "usage: GameServer.Host [--port N] [--config settings.json] [--update DIR] [--save FILE] [--shop FILE]";
string? configPath = null, updateDir = null, saveFile = null, shopTable = null;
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
        case "--save" when i + 1 < args.Length:
            saveFile = args[++i];
            break;
        case "--shop" when i + 1 < args.Length:
            shopTable = args[++i];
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
if (saveFile != null) options.SaveFile = saveFile;
if (shopTable != null) options.ShopTable = shopTable;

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

StandInServer started;
try
{
    started = StandInServer.Start(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}
await using var server = started;
Console.WriteLine($"stand-in game server listening on {server.Url}");
if (options.ShopTable != null) Console.WriteLine($"selling {server.Shop.Count} shop items");
if (options.SaveFile != null) Console.WriteLine($"keeping {server.Accounts.Count} accounts in {Path.GetFullPath(options.SaveFile)}");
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
