/*
 * Runs short Lua chunks, each in a fresh LuaTestKit, to check how lists and maps cross between Lua
 * and C#. Working cases compare the chunk's first result; failing ones look for a fragment of the
 * error text.
 */
namespace Client.Tests.Binding;

/// <summary>Lua tables where lists are expected, CLR maps and lists read from Lua.</summary>
public class CollectionTests
{
    /// <summary>
    /// The Fill case shows that the caller's own table is changed: it starts with one item and
    /// afterwards has length 3, holding x, n0 and n1. Halve works in place too, as 4 and 3 become 2
    /// and 1.5, which add up to 3.5.
    /// </summary>
    [Theory]
    [InlineData("local t = { 'x' } Collections.Fill(t, 2) return #t .. t[1] .. t[2] .. t[3]", "3xn0n1")]
    [InlineData("return Collections.Sum({ 1, 2, 3 })", 6)]
    [InlineData("local t = { 4, 3 } Collections.Halve(t) return t[1] + t[2]", 3.5)]
    [InlineData("local m = Collections.Map() return m['a'] + m.b + m.Count .. tostring(m.zz)", "5nil")]
    [InlineData("local n = 0 for k, v in pairs(Collections.Map()) do n = n + v end return n", 3)]
    [InlineData("local s = 0 for i, p in pairs(Collections.Points()) do s = s + i * 10 + p.x + p.y end return s", 20.0)]
    [InlineData("return Collections.Points()[1].y", 4.0)]
    public void TablesListsAndMapsCross(string code, object expected)
    {
        using var kit = new LuaTestKit();
        Assert.Equal(expected, kit.Run(code)[0]);
    }

    /// <summary>
    /// One element of the wrong type condemns the whole list, so the message names the argument's
    /// position and not the element's.
    /// </summary>
    [Theory]
    [InlineData("Collections.Sum({ 1, 'two' })", "bad argument #1 to 'Sum'")]
    [InlineData("Collections.Fill(3, 1)", "bad argument #1 to 'Fill'")]
    public void ABadListIsABadArgument(string code, string message)
    {
        using var kit = new LuaTestKit();
        Assert.Contains(message, kit.ErrorOf(code));
    }
}
