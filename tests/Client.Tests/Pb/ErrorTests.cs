/*
 * Feeds corrupt bytes to pb.decode and wrong values to pb.encode, and checks the exact outcome of
 * each. Some malformed input must raise a Lua error that names the offset or field, while damage
 * that touches only unknown fields must still decode to a given table. Every test makes its own
 * PbLua, with Lua.Error returning the raised message and Lua.Run throwing when a script's assert
 * fails. Depth limits and a long run of randomly damaged messages are covered too.
 */
namespace Client.Tests.Pb;

/// <summary>Bad input raises a Lua error with a message; the VM stays usable afterwards.</summary>
public class ErrorTests
{
    /// <summary>
    /// Offsets in the messages count from 1. In 12 05 61, the tag 12 announces a length-delimited
    /// field 2 and the length 5 stands at offset 2, but only one byte follows. In 08 alone, the
    /// value should start at offset 2, just past the end. Inside nested messages and map entries
    /// the offset still counts from the start of the whole input.
    /// </summary>
    [Theory]
    [InlineData("pbtest.Inner", "08", "invalid varint value at offset 2")]
    [InlineData("pbtest.Inner", "08 FF FF FF FF FF FF FF FF FF FF 01", "invalid varint value at offset 2")]
    [InlineData("pbtest.Inner", "12 05 61", "unfinished bytes (len 5 at offset 2)")]
    [InlineData("pbtest.Scalars3", "09 00 00", "invalid fixed64 value at offset 2")]
    [InlineData("pbtest.Scalars3", "15 00", "invalid fixed32 value at offset 2")]
    [InlineData("pbtest.Inner", "0A 01 00", "type mismatch for field 'x' at offset 1, varint expected for type int32, got bytes")]
    [InlineData("pbtest.Grouped", "0B 10 01 1C", "type mismatch for field 'entry' at offset 4, gstart expected for type group, got gend")]
    [InlineData("pbtest.All3", "12 05 08", "unfinished bytes (len 5 at offset 2)")]
    [InlineData("pbtest.All3", "12 02 08 80", "invalid varint value at offset 4")]
    [InlineData("pbtest.All3", "1A 03 01 02", "unfinished bytes (len 3 at offset 2)")]
    [InlineData("pbtest.All3", "1A 02 01 80", "invalid varint value at offset 4")]
    [InlineData("pbtest.All3", "5A 03 0A 05 61", "unfinished bytes (len 5 at offset 4)")]
    [InlineData("pbtest.All3", "5A 03 12 01 61", "type mismatch for field 'value' at offset 3, varint expected")]
    public void CorruptOrTruncatedInputRaises(string type, string hex, string message)
    {
        using var lua = new PbLua();
        lua.SetBytes("DATA", Convert.FromHexString(hex.Replace(" ", "")));
        string error = lua.Error($"pb.decode('{type}', DATA)");
        Assert.Contains(message, error);
        // Decoding a good message in the same VM shows that the error left no broken state behind.
        // A Lua integer arrives in C# as a long, hence 150L.
        Assert.Equal(150L, lua.Eval("return pb.decode('pbtest.Inner', pb.encode('pbtest.Inner', { x = 150 })).x"));
    }

    /// <summary>
    /// Malformed parts that only unknown fields touch decode as the reference decoder decodes them:
    /// a tag that does not read ends the message, a value that does not skip is read on from just
    /// after its tag, a tag over 32 bits keeps its low 32 bits.
    /// </summary>
    [Theory]
    [InlineData("invalid wire type", "pbtest.Inner", "2E 08 03", "{ x = 3, label = '' }")]
    [InlineData("end-group outside a group", "pbtest.Inner", "2C 08 04", "{ x = 4, label = '' }")]
    [InlineData("field number 0", "pbtest.Inner", "00 00 08 05", "{ x = 5, label = '' }")]
    [InlineData("unterminated unknown group", "pbtest.Inner", "2B 08 01", "{ x = 1, label = '' }")]
    [InlineData("mismatched unknown group end", "pbtest.Inner", "2B 08 02 34", "{ x = 2, label = '' }")]
    [InlineData("truncated unknown fixed32", "pbtest.Inner", "3D 08 09", "{ x = 9, label = '' }")]
    [InlineData("truncated unknown fixed64", "pbtest.Inner", "39 08 06", "{ x = 6, label = '' }")]
    [InlineData("over-long tag ends the message", "pbtest.Inner", "08 07 FF FF FF FF FF FF FF FF FF FF 01 08 08", "{ x = 7, label = '' }")]
    [InlineData("truncated tag ends the message", "pbtest.Inner", "08 07 88", "{ x = 7, label = '' }")]
    [InlineData("tag over 32 bits", "pbtest.Inner", "88 80 80 80 10 05", "{ x = 5, label = '' }")]
    [InlineData("unterminated known group", "pbtest.Grouped", "0B 28 07", "{ after = 7 }")]
    [InlineData("mismatched known group end", "pbtest.Grouped", "0B 10 01 0C 0B 10 02 24 28 01", "{ item = { a = 1 }, after = 1 }")]
    public void MalformedUnknownPartsDecodeAsTheLibraryDecodesThem(string what, string type, string hex, string expected)
    {
        // Two rows traced: in 3D 08 09 the tag is field 7 as fixed32, which needs four bytes but
        // has two, so reading resumes after the tag and 08 09 sets x to 9. In 88 80 80 80 10 05
        // the tag is 2^32 + 8; its low 32 bits are 8, field 1 as a varint, so x is 5.
        using var lua = new PbLua();
        lua.SetBytes("DATA", Convert.FromHexString(hex.Replace(" ", "")));
        // The row's description and the reason from deep_eq go into the assert text, because the
        // script's error is all a failing row reports.
        lua.Run($"local ok, why = deep_eq(pb.decode('{type}', DATA), {expected}) assert(ok, '{what}: ' .. tostring(why))");
    }

    [Fact]
    public void DeeplyNestedInputIsRefusedNotOverflowed()
    {
        using var lua = new PbLua();
        // Lua's \18 is decimal for byte 0x12, the tag of length-delimited field 2, and the "s"
        // format adds the length. Each pass wraps the message built so far in another one, which
        // gives 150 levels and must exceed the decoder's limit.
        string error = lua.Error("""
            local buffer = require "pb.buffer"
            local data = ""
            for i = 1, 150 do data = "\18" .. buffer.pack("s", data) end
            pb.decode("pbtest.Node", data)
            """);
        Assert.Contains("nesting too deep", error);
    }

    [Fact]
    public void MangledMessagesNeverCrash()
    {
        // The generator starts from a fixed seed, so the same 3000 inputs are produced on each run
        // and a failure can be repeated. Each round overwrites one to four positions, possibly the
        // same one twice, then cuts the message to a length between one byte and its full size.
        using var lua = new PbLua();
        // Every outcome is a table or a Lua error with a message.
        var r = lua.Run("""
            local good = pb.encode("pbtest.All3", {
              inner = { x = 1, label = "abc" }, packed_ints = { 1, 2, 300 }, names = { "x", "yz" },
              str_msg = { k = { x = 5 } }, choice_msg = { x = 3 }, big = -1, person = { name = "n", id = 1 },
            })
            local seed, ok_count, err_count = 12345, 0, 0
            local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            for round = 1, 3000 do
              local bytes = { good:byte(1, -1) }
              for _ = 1, 1 + rand(4) do bytes[1 + rand(#bytes)] = rand(256) end
              local data = string.char(table.unpack(bytes)):sub(1, 1 + rand(#bytes))
              local ok, res = pcall(pb.decode, "pbtest.All3", data)
              if ok then assert(type(res) == "table") ok_count = ok_count + 1
              else assert(type(res) == "string" and #res > 0) err_count = err_count + 1 end
            end
            return ok_count, err_count
            """);
        // Both counters must be above zero; otherwise the damage would have reached only the
        // accepting or only the failing path and the loop would prove little.
        Assert.True((long)r[0]! > 0 && (long)r[1]! > 0);
    }

    /// <summary>
    /// A bad type name is reported as argument 1 and a bad value as argument 2. Errors inside a map
    /// entry name the field 'value', not the map itself. The pbtest.Node row builds a table that
    /// contains itself, so encoding ends only because of the depth limit.
    /// </summary>
    [Theory]
    [InlineData("pbtest.Inner", "{ x = 'abc' }", "number expected for field 'x', got string")]
    [InlineData("pbtest.Inner", "{ x = 1.5 }", "integer expected for field 'x'")]
    [InlineData("pbtest.Inner", "{ label = {} }", "string expected for field 'label', got table")]
    [InlineData("pbtest.All3", "{ inner = 5 }", "bad argument #2 to 'encode' (table expected at field 'inner', got number)")]
    [InlineData("pbtest.All3", "{ packed_ints = 5 }", "table expected at field 'packed_ints', got number")]
    [InlineData("pbtest.All3", "{ packed_ints = { 1, 'x' } }", "number expected for field 'packed_ints', got string")]
    [InlineData("pbtest.All3", "{ inners = { { x = true } } }", "number expected for field 'x', got boolean")]
    [InlineData("pbtest.All3", "{ mood = 'NOPE' }", "can not encode unknown enum 'NOPE' at field 'mood'")]
    [InlineData("pbtest.All3", "{ str_int = { k = 'v' } }", "bad argument #2 to 'encode' (number expected for field 'value', got string)")]
    [InlineData("pbtest.All3", "{ long_str = { [1] = false } }", "string expected for field 'value', got boolean")]
    [InlineData("pbtest.Inner", "{ label = 5 }", "bad argument #2 to 'encode' (string expected for field 'label', got number)")]
    [InlineData("pbtest.Scalars3", "{ f_bool = 'yes' }", "boolean expected for field 'f_bool', got string")]
    [InlineData("pbtest.Scalars3", "{ f_double = 'x' }", "number expected for field 'f_double', got string")]
    [InlineData("pbtest.Scalars3", "{ f_uint64 = '#12z' }", "number expected for field 'f_uint64', got string")]
    [InlineData("pbtest.Node", "(function() local n = {} n.next = n return n end)()", "message nesting too deep")]
    [InlineData("pbtest.Nope", "{}", "bad argument #1 to 'encode' (type 'pbtest.Nope' does not exists)")]
    [InlineData("pbtest.Inner", "7", "bad argument #2 to 'encode' (table expected, got number)")]
    public void BadValueInEncodeNamesTheField(string type, string value, string message)
    {
        using var lua = new PbLua();
        // The value is pasted into the script as Lua source, so a row may hold any expression,
        // including a function call that builds the table.
        Assert.Contains(message, lua.Error($"pb.encode('{type}', {value})"));
    }

    [Fact]
    public void ErrorsCarryTheCallersPosition()
    {
        using var lua = new PbLua();
        Assert.Matches(@"^\[string ""\?""\]:2: invalid varint", lua.Error("local x = 1\npb.decode('pbtest.Inner', '\\8')"));
        // The pattern is anchored at both ends, so extra text before the position or after the
        // message would fail too.
        Assert.Matches(@"^\[string ""\?""\]:3: bad argument #2 to 'encode' \(table expected at field 'inners', got boolean\)$",
            lua.Error("local x = 1\nlocal y = 2\npb.encode('pbtest.All3', { inners = true })"));
    }
}
