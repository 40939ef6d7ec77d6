/*
 * Drives pb.option from Lua chunks and checks how it changes what pb.encode writes and pb.decode
 * returns. Each test opens its own PbLua, which loads the descriptors before the chunk runs. Some
 * chunks return values that are compared in C#; others check themselves with assert or check_eq,
 * whose failure PbLua.Run turns into an exception that fails the test. An option stays in force
 * for the later calls of a chunk, so the order of the pb.option lines matters.
 */
namespace Client.Tests.Pb;

/// <summary>pb.option switches, checked through encode and decode.</summary>
public class OptionTests
{
    /// <summary>
    /// The message gives mood by name and moods by number, so both input forms are covered. Under
    /// enum_as_name, -1 comes back as GRUMPY, but 7 has no name and stays 7 in either mode.
    /// </summary>
    [Theory]
    [InlineData("enum_as_name", "SAD", "GRUMPY", "7")]
    [InlineData("enum_as_value", "2", "-1", "7")]
    public void EnumsDecodeAsNamesOrValues(string option, string sad, string grumpy, string unknown)
    {
        using var lua = new PbLua();
        // With the $$ prefix only double braces are C# holes, so the single braces remain Lua
        // table constructors. tostring lets names and numbers share one string comparison.
        var r = lua.Run($$"""
            pb.option "{{option}}"
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { mood = "SAD", moods = { -1, 7 } }))
            return tostring(t.mood), tostring(t.moods[1]), tostring(t.moods[2])
            """);
        Assert.Equal(new object?[] { sad, grumpy, unknown }, r);
    }

    /// <summary>
    /// The value column is Lua source pasted into the chunk, hence the inner quotes around '#-5'.
    /// The string and hex modes change only values too wide for 32 bits: 4294967295 stays a number,
    /// while 4294967296 becomes #4294967296 or #0x100000000. Signedness comes from the field: -1
    /// stays -1 in f_int64, but in f_uint64 it is the bit pattern of 18446744073709551615. As a
    /// number that pattern reads as -1, since Lua integers are signed.
    /// </summary>
    [Theory]
    [InlineData("f_uint64", "5", "5", "5", "5")]
    [InlineData("f_uint64", "4294967295", "4294967295", "4294967295", "4294967295")]
    [InlineData("f_uint64", "4294967296", "4294967296", "#4294967296", "#0x100000000")]
    [InlineData("f_uint64", "-1", "-1", "#18446744073709551615", "#0xFFFFFFFFFFFFFFFF")]
    [InlineData("f_int64", "-1", "-1", "-1", "-1")]
    [InlineData("f_int64", "-2147483649", "-2147483649", "#-2147483649", "#-0x80000001")]
    [InlineData("f_int64", "math.mininteger", "-9223372036854775808", "#-9223372036854775808", "#-0x8000000000000000")]
    [InlineData("f_sint64", "math.maxinteger", "9223372036854775807", "#9223372036854775807", "#0x7FFFFFFFFFFFFFFF")]
    [InlineData("f_fixed64", "'#0x8000000000000000'", "-9223372036854775808", "#9223372036854775808", "#0x8000000000000000")]
    [InlineData("f_sfixed64", "'#-5'", "-5", "-5", "-5")]
    public void Int64ModesShapeDecodedValues(string field, string value, string asNumber, string asString, string asHex)
    {
        using var lua = new PbLua();
        // The bytes are encoded once and decoded again under each mode, so only the option differs
        // between results. Integers are formatted as text and strings pass through unchanged,
        // which is why a plain 5 is expected as "5" and a converted value keeps its leading #.
        var r = lua.Run($$"""
            local data = pb.encode("pbtest.Scalars3", { {{field}} = {{value}} })
            local out = {}
            for _, mode in ipairs { "int64_as_number", "int64_as_string", "int64_as_hexstring" } do
              pb.option(mode)
              local v = pb.decode("pbtest.Scalars3", data).{{field}}
              -- Whatever the form, it encodes back to the same bytes.
              assert(pb.encode("pbtest.Scalars3", { {{field}} = v }) == data, mode)
              out[#out + 1] = math.type(v) == "integer" and string.format("%d", v) or v
            end
            return table.unpack(out)
            """);
        Assert.Equal(new object?[] { asNumber, asString, asHex }, r);
    }

    /// <summary>
    /// Runs through four default modes in one VM, each pb.option replacing the one before, so the
    /// blocks cannot be reordered freely.
    /// </summary>
    [Fact]
    public void DefaultModesFillAbsentFields()
    {
        using var lua = new PbLua();
        // check_eq looks at raw table entries, so it cannot see values supplied by a metatable.
        // That is why the use_default_metatable block pairs rawget(t, "s") == nil with t.s ==
        // "hi". The field plain has no declared default and so is missing from the first
        // use_default_values table. Numbers compare by value, so 0.0 and 0 count as equal here.
        lua.Run("""
            -- auto (the default): proto3 scalars get their zero values, proto2 messages nothing,
            -- oneof members and explicit-presence fields neither.
            check_eq(pb.decode("pbtest.Scalars3", ""), {
              f_double = 0.0, f_float = 0.0, f_int32 = 0, f_int64 = 0, f_uint32 = 0, f_uint64 = 0,
              f_sint32 = 0, f_sint64 = 0, f_fixed32 = 0, f_fixed64 = 0, f_sfixed32 = 0, f_sfixed64 = 0,
              f_bool = false, f_string = "", f_bytes = "", f_enum = "MOOD_NONE",
            })
            check_eq(pb.decode("pbtest.Defaults2", ""), {})
            local all = pb.decode("pbtest.All3", "")
            assert(all.choice_int == nil and all.choice_str == nil and all.opt_int == nil and all.inner == nil)
            assert(all.mood == "MOOD_NONE" and all.big == 0)
            -- Absent proto3 arrays and maps are empty tables; proto2 ones stay absent.
            check_eq({ all.packed_ints, all.str_int, all.inners }, { {}, {}, {} })
            assert(pb.decode("pbtest.Person2", "").tags == nil)

            pb.option "use_default_values"
            check_eq(pb.decode("pbtest.Defaults2", ""), {
              i = -7, u = -1, s = "hi", b = "\1\2", c = "GREEN", flag = true, d = 1.5, inf = math.huge,
            })
            -- Decoded values win over defaults.
            check_eq(pb.decode("pbtest.Defaults2", pb.encode("pbtest.Defaults2", { i = 3, plain = 4 })), {
              i = 3, u = -1, s = "hi", b = "\1\2", c = "GREEN", flag = true, d = 1.5, inf = math.huge, plain = 4,
            })

            pb.option "use_default_metatable"
            local t = pb.decode("pbtest.Defaults2", pb.encode("pbtest.Defaults2", { i = 3 }))
            assert(rawget(t, "s") == nil and t.s == "hi" and t.i == 3 and t.c == "GREEN")
            -- pb.defaults gives the metatable itself under this option.
            assert(getmetatable(t) == pb.defaults("pbtest.Defaults2") and getmetatable(t).__index.s == "hi")

            pb.option "no_default_values"
            check_eq(pb.decode("pbtest.Scalars3", ""), {})
            """);
    }

    [Fact]
    public void EncodeDefaultValuesWritesZeroes()
    {
        using var lua = new PbLua();
        // a and b are encoded before the option is switched on and give the first two results; the
        // last three are encoded after it.
        var r = lua.Run("""
            local msg = { f_int32 = 0, f_string = "", f_bool = false, f_enum = "MOOD_NONE" }
            local map = { str_int = { [""] = 0 } }
            local a, b = pb.encode("pbtest.Scalars3", msg), pb.encode("pbtest.All3", map)
            pb.option "encode_default_values"
            return pb.tohex(a), pb.tohex(b),
              pb.tohex(pb.encode("pbtest.Scalars3", msg)), pb.tohex(pb.encode("pbtest.All3", map)),
              pb.tohex(pb.encode("pbtest.Scalars2", { f_int32 = 0 }))
            """);
        // 18 00, 68 00, 72 00 and 80 01 00 are fields 3, 13, 14 and 16, each holding zero or an
        // empty string; fields missing from the table are still not written. The map entry is kept
        // even without the option, as the empty entry 5A 00, or the pair would be lost. With it
        // the entry spells out key and value: 0A 00 10 00.
        Assert.Equal(new object?[] { "", "5A 00", "18 00 68 00 72 00 80 01 00", "5A 04 0A 00 10 00", "18 00" }, r);
    }

    [Fact]
    public void DefaultArraysAndMessagesStandInForAbsentOnes()
    {
        using var lua = new PbLua();
        // The array option is switched off before the message option is tried, so the second half
        // shows the message option alone: proto2 tags stay nil, and so does the oneof member
        // choice_msg. In the Node result the outer table has next, but that inner table has no
        // next of its own.
        lua.Run("""
            pb.option "decode_default_array"
            local t = pb.decode("pbtest.All3", "")
            check_eq(t.packed_ints, {})
            check_eq(t.inners, {})
            check_eq(t.str_int, {})
            assert(t.inner == nil)
            -- Arrays that are present are untouched.
            check_eq(pb.decode("pbtest.All3", pb.encode("pbtest.All3", { names = { "a" } })).names, { "a" })

            pb.option "no_decode_default_array"
            pb.option "decode_default_message"
            t = pb.decode("pbtest.All3", "")
            check_eq(t.inner, { x = 0, label = "" })
            check_eq(t.deep, { level = 0 })
            assert(pb.decode("pbtest.Person2", "").tags == nil and t.choice_msg == nil)
            -- A recursive type stops after one level instead of recursing for ever.
            local n = pb.decode("pbtest.Node", "")
            check_eq(n, { v = 0, kids = {}, next = { v = 0, kids = {} } })
            """);
    }

    /// <summary>
    /// The name is one letter away from the valid enum_as_name, so a near miss must be refused too.
    /// PbLua.Error itself fails the test if the chunk raises nothing.
    /// </summary>
    [Fact]
    public void UnknownOptionIsAnError()
    {
        using var lua = new PbLua();
        Assert.Contains("invalid option 'enum_as_names'", lua.Error("pb.option 'enum_as_names'"));
    }

    /// <summary>
    /// Joining two encodings merges them as one message, so this data holds choice_int (78 05)
    /// followed by choice_str (82 01 01 73). The later member must clear the earlier one, leaving
    /// the same table as choice_str alone.
    /// </summary>
    [Fact]
    public void OneofKeepsOnlyTheLastMemberOnTheWire()
    {
        using var lua = new PbLua();
        lua.Run("""
            local data = pb.encode("pbtest.All3", { choice_int = 5 }) .. pb.encode("pbtest.All3", { choice_str = "s" })
            check_eq(pb.decode("pbtest.All3", data, {}), pb.decode("pbtest.All3", pb.encode("pbtest.All3", { choice_str = "s" })))
            local t = pb.decode("pbtest.All3", data)
            assert(t.choice_int == nil and t.choice_str == "s")
            """);
    }

    /// <summary>
    /// A repeated field has to accept both forms whatever its declaration says. Here packed_ints is
    /// fed 18 01 18 02, one key per value, and unpacked_ints is fed 3A 02 01 02, one key and a
    /// length.
    /// </summary>
    [Fact]
    public void PackedAndUnpackedEncodingsBothDecode()
    {
        using var lua = new PbLua();
        // Field numbers 90 to 94 do not exist in Inner and cover wire types 0, 1, 2, 5 and the
        // group pair 3 and 4. The x = 5 between the group markers belongs to the skipped group;
        // the x = 6 after the end marker is the message's own and is the value expected.
        lua.Run("""
            -- packed_ints is packed, unpacked_ints is not: feed each the other's wire form.
            local buffer = require "pb.buffer"
            local packed_as_unpacked = buffer.pack("vvvv", 3 << 3, 1, 3 << 3, 2)
            local unpacked_as_packed = buffer.pack("v(vv)", 7 << 3 | 2, 1, 2)
            check_eq(pb.decode("pbtest.All3", packed_as_unpacked).packed_ints, { 1, 2 })
            check_eq(pb.decode("pbtest.All3", unpacked_as_packed).unpacked_ints, { 1, 2 })
            -- Unknown fields of every wire type are skipped.
            local unknown = buffer.pack("vv vq vs vd v", 90 << 3, 1, 91 << 3 | 1, 2, 92 << 3 | 2, "x", 93 << 3 | 5, 4, 94 << 3 | 3)
              .. buffer.pack("vvv", 1 << 3, 5, 94 << 3 | 4) .. buffer.pack("vv", 1 << 3, 6)
            check_eq(pb.decode("pbtest.Inner", unknown, {}), { x = 6, label = "" })
            """);
    }
}
