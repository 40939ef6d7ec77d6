using System.Globalization;
using Client.Library;
using Client.Library.Res;

namespace GameServer;

/// <summary>
/// Coin prices by item id, read from the content's shop table (Tables/ShopItem.tsv: columns id,
/// name, icon, price); the server charges from here, never from what the client sends.
/// </summary>
public sealed class ShopPrices
{
    private readonly Dictionary<int, long> _prices;

    private ShopPrices(Dictionary<int, long> prices) => _prices = prices;

    /// <summary>No items: every buy is refused as an unknown item.</summary>
    public static ShopPrices None { get; } = new([]);

    public int Count => _prices.Count;

    public bool TryPrice(int itemId, out long price) => _prices.TryGetValue(itemId, out price);

    /// <summary>The prices of a table file; a <see cref="FormatException"/> names the line at fault.</summary>
    public static ShopPrices Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static ShopPrices Parse(string text, string source = "ShopItem")
    {
        var table = TableText.Parse(text, source);
        var ids = Column(table, "id", source);
        var prices = Column(table, "price", source);
        var result = new Dictionary<int, long>();
        for (var row = 0; row < ids.Count; row++)
        {
            var where = string.Format(CultureInfo.InvariantCulture, "{0}, row {1}", source, row + 1);
            if (!int.TryParse(ids[row], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                throw new FormatException($"{where}: the id \"{ids[row]}\" is not a whole number");
            if (!long.TryParse(prices[row], NumberStyles.None, CultureInfo.InvariantCulture, out var price))
                throw new FormatException($"{where}: the price \"{prices[row]}\" is not a whole number of coins");
            if (!result.TryAdd(id, price)) throw new FormatException($"{where}: the id {id} stands twice");
        }
        return new ShopPrices(result);
    }

    private static List<string> Column(ResFile table, string name, string source) =>
        table.items.FirstOrDefault(i => i.key == name)?.value ?? throw new FormatException($"{source}: no column \"{name}\"");
}
