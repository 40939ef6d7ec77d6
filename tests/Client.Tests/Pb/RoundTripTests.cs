/*
 * Holds the Lua pb modules against protobuf-net as an independent implementation. Messages pairs a
 * Lua chunk with an equal .NET object for each type, and two theories use those pairs: one
 * compares encoded bytes, the other decodes protobuf-net's bytes in Lua and encodes them again.
 * The last test goes the other way, letting protobuf-net read what Lua wrote. A change to one half
 * of a pair needs the same change in the other.
 */
using ProtoBuf;

namespace Client.Tests.Pb;

/// <summary>
/// Whole messages with every field kind, encoded by the Lua modules and by protobuf-net:
/// the bytes must match and each side must read the other's.
/// </summary>
public class RoundTripTests
{
    // Single-entry maps keep the comparison independent of table iteration order; packed lists
    // hold two or more values, since protobuf-net writes an empty one as a zero-length field and
    // a single value unpacked.
    private const string All3Lua = """
        return {
          scalars = {
            f_double = 1.5, f_float = -2.25, f_int32 = -2147483648, f_int64 = math.mininteger,
            f_uint32 = 4294967295, f_uint64 = -1, f_sint32 = -2147483648, f_sint64 = math.mininteger,
            f_fixed32 = 4294967295, f_fixed64 = -1, f_sfixed32 = -2147483648, f_sfixed64 = math.mininteger,
            f_bool = true, f_string = "h\195\169llo", f_bytes = "\0\1\255", f_enum = "GRUMPY",
          },
          inner = { x = 7, label = "in" },
          packed_ints = { 1, -1, 300, 2147483647 },
          packed_sint64 = { math.maxinteger, math.mininteger, -1, 0 },
          packed_fixed = { 0, 4294967295 },
          packed_double = { 0.5, -1e300 },
          unpacked_ints = { 5, 0, -5 },
          names = { "a", "", "ccc" },
          inners = { { x = 1 }, { label = "two" }, {} },
          moods = { "HAPPY", "MOOD_NONE", "GRUMPY" },
          str_int = { k = 42 },
          long_str = { [math.maxinteger] = "max" },
          str_msg = { m = { x = 9, label = "nine" } },
          bool_enum = { [true] = "SAD" },
          choice_str = "picked",
          choice = "choice_str", -- decoding names the oneof's member
          opt_int = 0,
          mood = "HAPPY",
          big = math.mininteger,
          deep = { level = 3 },
          person = {
            name = "p", id = 0, unpacked = { 1, 2 }, packed = { 3, 4 }, tags = { "t" },
            friend = { name = "f", id = 2, packed = { 7, 8 } }, colors = { "RED", "BLUE" }, scores = { s = 5 },
          },
          far = 1,
        }
        """;

    /// <summary>
    /// Must match All3Lua value for value. Lua integers are signed, so f_uint64 = -1 there is
    /// ulong.MaxValue here, and big = math.mininteger is 1UL &lt;&lt; 63; the 64 bits are the same.
    /// The escapes \195\169 are the UTF-8 bytes of é. The Lua key choice has no counterpart, as it
    /// only names the oneof member. Friend sets Packed as well, because an empty packed list would
    /// still be written.
    /// </summary>
    private static All3 All3Net() => new()
    {
        Scalars = new Scalars3
        {
            FDouble = 1.5, FFloat = -2.25f, FInt32 = int.MinValue, FInt64 = long.MinValue,
            FUint32 = uint.MaxValue, FUint64 = ulong.MaxValue, FSint32 = int.MinValue, FSint64 = long.MinValue,
            FFixed32 = uint.MaxValue, FFixed64 = ulong.MaxValue, FSfixed32 = int.MinValue, FSfixed64 = long.MinValue,
            FBool = true, FString = "héllo", FBytes = [0, 1, 255], FEnum = Mood.GRUMPY,
        },
        Inner = new Inner { X = 7, Label = "in" },
        PackedInts = [1, -1, 300, int.MaxValue],
        PackedSint64 = [long.MaxValue, long.MinValue, -1, 0],
        PackedFixed = [0, uint.MaxValue],
        PackedDouble = [0.5, -1e300],
        UnpackedInts = [5, 0, -5],
        Names = ["a", "", "ccc"],
        Inners = [new Inner { X = 1 }, new Inner { Label = "two" }, new Inner()],
        Moods = [Mood.HAPPY, Mood.MOOD_NONE, Mood.GRUMPY],
        StrInt = new() { ["k"] = 42 },
        LongStr = new() { [long.MaxValue] = "max" },
        StrMsg = new() { ["m"] = new Inner { X = 9, Label = "nine" } },
        BoolEnum = new() { [true] = Mood.SAD },
        ChoiceStr = "picked",
        OptInt = 0,
        Mood = Mood.HAPPY,
        Big = 1UL << 63,
        Deep = new Deep { Level = 3 },
        Person = new Person2
        {
            Name = "p", Id = 0, Unpacked = [1, 2], Packed = [3, 4], Tags = ["t"],
            Friend = new Person2 { Name = "f", Id = 2, Packed = [7, 8] }, Colors = [Color.RED, Color.BLUE], Scores = new() { ["s"] = 5 },
        },
        Far = 1,
    };

    /// <summary>
    /// Zero, false and empty strings are set on purpose-built presence fields and so must reach the
    /// wire: f_bool = false gives 68 00. Unsigned values above math.maxinteger are given as strings
    /// with a leading #, in decimal or hex.
    /// </summary>
    private const string Scalars2Lua = """
        return {
          f_double = -0.125, f_float = 3.5, f_int32 = 2147483647, f_int64 = math.maxinteger,
          f_uint32 = 0, f_uint64 = "#18446744073709551615", f_sint32 = 2147483647, f_sint64 = math.maxinteger,
          f_fixed32 = 1, f_fixed64 = "#0x8000000000000000", f_sfixed32 = 2147483647, f_sfixed64 = math.maxinteger,
          f_bool = false, f_string = "", f_bytes = "", f_enum = "BLUE",
        }
        """;

    /// <summary>
    /// FBytes has to be an empty array and not null, since null would drop the field that Lua
    /// writes as 7A 00.
    /// </summary>
    private static Scalars2 Scalars2Net() => new()
    {
        FDouble = -0.125, FFloat = 3.5f, FInt32 = int.MaxValue, FInt64 = long.MaxValue,
        FUint32 = 0, FUint64 = ulong.MaxValue, FSint32 = int.MaxValue, FSint64 = long.MaxValue,
        FFixed32 = 1, FFixed64 = 1UL << 63, FSfixed32 = int.MaxValue, FSfixed64 = long.MaxValue,
        FBool = false, FString = "", FBytes = [], FEnum = Color.BLUE,
    };

    /// <summary>
    /// A row is the message type, a Lua chunk that returns the table, and the matching object. Both
    /// theories compare bytes, so a new row needs single-entry maps and, in each packed list, at
    /// least two values.
    /// </summary>
    public static TheoryData<string, string, object> Messages => new()
    {
        { "pbtest.All3", All3Lua, All3Net() },
        { "pbtest.Scalars2", Scalars2Lua, Scalars2Net() },
        {
            "pbtest.Grouped", "return { item = { a = 7 }, entry = { { s = 'x' }, { s = 'yz' } }, after = 9 }",
            new Grouped { Item = new GroupItem { A = 7 }, Entry = [new GroupEntry { S = "x" }, new GroupEntry { S = "yz" }], After = 9 }
        },
    };

    /// <summary>
    /// The rows are typed as object, so the non-generic serializer is used; it picks the contract
    /// from the runtime type.
    /// </summary>
    private static byte[] Serialize(object o)
    {
        using var ms = new MemoryStream();
        Serializer.NonGeneric.Serialize(ms, o);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void EncodesTheBytesProtobufNetWrites(string type, string message, object net)
    {
        using var lua = new PbLua();
        // Lua tables have no fixed key order, while protobuf-net writes these members by field
        // number. Without encode_order equal messages could give different bytes.
        lua.Run("pb.option 'encode_order'");
        // The chunk starts with return, which Lua allows only at the end of a block, so it is
        // wrapped in a function and called at once. Bytes maps each Latin-1 character back to one
        // byte, so binary data survives the trip.
        byte[] ours = lua.Bytes($"local m = (function() {message} end)() return pb.encode('{type}', m)");
        Assert.Equal(Convert.ToHexString(Serialize(net)), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void DecodesWhatProtobufNetWrites(string type, string message, object net)
    {
        using var lua = new PbLua();
        // Handing the bytes over as a global avoids escaping them into Lua source.
        // no_default_values must be set before decoding: otherwise an element such as { x = 1 }
        // would come back with label = "" and differ from the expected table.
        lua.SetBytes("NET", Serialize(net));
        // Scalars2's string options come back as numbers: compare through a second encoding.
        lua.Run($$"""
            pb.option "no_default_values"
            local expected = (function() {{message}} end)()
            local got = pb.decode("{{type}}", NET)
            pb.option "encode_order"
            assert(pb.encode("{{type}}", got) == NET, "re-encoding differs")
            if "{{type}}" ~= "pbtest.Scalars2" then check_eq(expected, got) end
            """);
    }

    /// <summary>
    /// Here the maps hold several entries, whose order on the wire is not fixed, so the test
    /// compares decoded values instead of bytes. The keys include false, -1 and math.mininteger,
    /// covering a zero key and negative ones.
    /// </summary>
    [Fact]
    public void RoundTripKeepsEveryValueAndProtobufNetReadsIt()
    {
        using var lua = new PbLua();
        byte[] bytes = lua.Bytes($$"""
            pb.option "no_default_values"
            local m = (function() {{All3Lua}} end)()
            m.str_int = { a = 1, b = 2, c = 3 }
            m.long_str = { [1] = "one", [-1] = "minus", [math.mininteger] = "min" }
            m.bool_enum = { [true] = "SAD", [false] = "HAPPY" }
            local data = pb.encode("pbtest.All3", m)
            check_eq(m, pb.decode("pbtest.All3", data))
            return data
            """);
        // Reads the Lua bytes with the other implementation, so an error that Lua's encoder and
        // decoder share would still show in the values checked below.
        var back = Serializer.Deserialize<All3>(new MemoryStream(bytes));
        Assert.Equal(ulong.MaxValue, back.Scalars!.FUint64);
        Assert.Equal(long.MinValue, back.Scalars.FSfixed64);
        Assert.Equal("héllo", back.Scalars.FString);
        Assert.Equal(Mood.GRUMPY, back.Scalars.FEnum);
        Assert.Equal(new long[] { long.MaxValue, long.MinValue, -1, 0 }, back.PackedSint64);
        // Dictionaries are compared by content, so the order in which Lua wrote the entries does
        // not matter.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 }, back.StrInt);
        Assert.Equal("min", back.LongStr[long.MinValue]);
        Assert.Equal(Mood.HAPPY, back.BoolEnum[false]);
        Assert.Equal("picked", back.ChoiceStr);
        // OptInt is nullable, so this passes only if the explicit zero was written; a dropped
        // field would leave null.
        Assert.Equal(0, back.OptInt);
        Assert.Equal(new[] { Color.RED, Color.BLUE }, back.Person!.Colors);
        Assert.Equal(5, back.Person.Scores["s"]);
    }
}
