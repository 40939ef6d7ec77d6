using System.Text.Json;
using System.Text.RegularExpressions;
using Client.Library.Guide;

namespace GameServer;

/// <summary>
/// The sample game's accounts: money by account name, and with a save file, the money and the
/// tutorial progress of every account, read at start and written after every change (a temporary
/// file renamed over the old one, so a crash leaves one whole file). A save file that cannot be
/// read is kept aside as FILE.bad and the accounts start empty.
/// </summary>
public sealed partial class Accounts
{
    public const long StartCoins = 1000;
    public const long StartGems = 50;
    public const int MaxCount = 99;

    private sealed class Entry
    {
        public required string Nickname;
        public long Coins;
        public long Gems;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly GuideProgress _guide;
    private readonly string? _file;

    /// <summary>Accounts kept in memory only, or in <paramref name="saveFile"/> when given.</summary>
    public Accounts(GuideProgress guide, string? saveFile = null)
    {
        _guide = guide;
        _file = saveFile is null ? null : Path.GetFullPath(saveFile);
        if (_file != null) Load(_file);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,20}$")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string? name) => name != null && NamePattern().IsMatch(name);

    public int Count
    {
        get { lock (_gate) return _accounts.Count; }
    }

    public bool Exists(string name)
    {
        lock (_gate) return _accounts.ContainsKey(name);
    }

    /// <summary>The money of an account, or null when there is no such account.</summary>
    public (long Coins, long Gems)? Money(string name)
    {
        lock (_gate) return _accounts.TryGetValue(name, out var e) ? (e.Coins, e.Gems) : null;
    }

    /// <summary>Opens an account, making it with the starting money when the name is new.</summary>
    public LoginResp Login(string? name)
    {
        if (!IsValidName(name)) return new LoginResp { result = 1 };
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name!, out var entry))
            {
                _accounts[name!] = entry = new Entry { Nickname = name!, Coins = StartCoins, Gems = StartGems };
                Save();
            }
            return new LoginResp { result = 0, nickname = entry.Nickname, coins = entry.Coins, gems = entry.Gems };
        }
    }

    /// <summary>Pays price times count coins; the reply always carries the money after the request.</summary>
    public BuyResp Buy(string? account, BuyReq request, ShopPrices prices)
    {
        var reply = new BuyResp { itemId = request.itemId, count = request.count };
        lock (_gate)
        {
            if (account is null || !_accounts.TryGetValue(account, out var entry))
            {
                reply.result = 3;
                return reply;
            }
            (reply.coins, reply.gems) = (entry.Coins, entry.Gems);
            if (request.count is < 1 or > MaxCount || !prices.TryPrice(request.itemId, out var price))
            {
                reply.result = 2;
                return reply;
            }
            // Compared by division: price * count may not fit in a long.
            if (price > entry.Coins / request.count)
            {
                reply.result = 1;
                return reply;
            }
            entry.Coins -= price * request.count;
            reply.coins = entry.Coins;
            Save();
            return reply;
        }
    }

    /// <summary>Writes the save file after the tutorial progress of an account changed.</summary>
    public void GuideChanged(string account)
    {
        lock (_gate)
        {
            if (_accounts.ContainsKey(account)) Save();
        }
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        WriteIndented = true,
    };

    private const int Format = 1;

    private sealed class SaveData
    {
        public required int Format { get; init; }
        public required List<SavedAccount> Accounts { get; init; }
    }

    private sealed class SavedAccount
    {
        public required string Name { get; init; }
        public required string Nickname { get; init; }
        public required long Coins { get; init; }
        public required long Gems { get; init; }
        public required List<GuideModulePB> Guide { get; init; }
    }

    // Called under the gate.
    private void Save()
    {
        if (_file is null) return;
        var data = new SaveData
        {
            Format = Format,
            Accounts = _accounts.Select(a => new SavedAccount
            {
                Name = a.Key, Nickname = a.Value.Nickname, Coins = a.Value.Coins, Gems = a.Value.Gems, Guide = [.. _guide.Modules(a.Key)],
            }).ToList(),
        };
        var tmp = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, data, Json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"stand-in server: the accounts could not be written to {_file}: {e.Message}");
        }
    }

    private void Load(string file)
    {
        if (!File.Exists(file)) return;
        List<SavedAccount> saved;
        try
        {
            saved = Read(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside(file, e.Message);
            Engine.Log.Error($"stand-in server: the save file {file} cannot be read ({e.Message}); it was kept as {aside} and the server starts with no accounts");
            return;
        }
        foreach (var a in saved)
        {
            _accounts[a.Name] = new Entry { Nickname = a.Nickname, Coins = a.Coins, Gems = a.Gems };
            foreach (var module in a.Guide) _guide.Set(a.Name, module);
        }
    }

    private static List<SavedAccount> Read(byte[] bytes)
    {
        var data = JsonSerializer.Deserialize<SaveData>(bytes, Json) ?? throw new InvalidDataException("no accounts in it");
        if (data.Format != Format) throw new InvalidDataException($"format {data.Format}, not {Format}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in data.Accounts ?? throw new InvalidDataException("no accounts in it"))
        {
            if (a is null || !IsValidName(a.Name) || !names.Add(a.Name)) throw new InvalidDataException("a bad or repeated account name");
            if (a.Nickname is null || a.Coins < 0 || a.Gems < 0 || a.Guide is null || a.Guide.Any(m => m?.groups is null))
                throw new InvalidDataException($"the account \"{a.Name}\" is incomplete");
        }
        return data.Accounts;
    }

    // An earlier FILE.bad stays: the next free name is taken. Without a place aside the server does not
    // start, since its first save would write over the file.
    private static string SetAside(string file, string reason)
    {
        var aside = file + ".bad";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = file + ".bad" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the save file {file} cannot be read ({reason}) nor kept aside ({e.Message})", e);
        }
    }
}
