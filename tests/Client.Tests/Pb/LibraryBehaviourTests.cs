/*
 * Runs short Lua scripts against the pb module and expects each to finish without an error.
 * Scripts supplies pairs of a description and a script, and BehavesAsTheLibrary runs each pair in
 * a new PbLua with the test descriptors loaded. One row puts HandBuiltSet in front of its script,
 * which assembles a descriptor byte by byte and loads it, because it needs an enum that has no
 * zero value and two names for 1. The last test stands apart: it starts without descriptors and
 * loads them from a file.
 */
namespace Client.Tests.Pb;

/// <summary>
/// Calls as scripts written for the reference pb library make them, each a script that asserts
/// what that library gives; every one runs through the real VM with the fixture set loaded.
/// </summary>
public class LibraryBehaviourTests
{
    // A proto3 file built by hand: enum E has no 0 name and an alias (ONE = UNO = 1).
    private const string HandBuiltSet = """
        local b = require "pb.buffer"
        local field = b.pack("vsvvvvvvvs", 0x0A, "e", 0x18, 1, 0x20, 1, 0x28, 14, 0x32, ".px.E")
        local msg = b.pack("vsvs", 0x0A, "M", 0x12, field)
        local function value(name, n) return b.pack("vsvv", 0x0A, name, 0x10, n) end
        local enum = b.pack("vsvsvsvs", 0x0A, "E", 0x12, value("ONE", 1), 0x12, value("UNO", 1), 0x12, value("TWO", 2))
        local file = b.pack("vsvsvsvsvs", 0x0A, "x.proto", 0x12, "px", 0x22, msg, 0x2A, enum, 0x62, "proto3")
        assert(pb.load(b.pack("vs", 0x0A, file)))
        """;

    /// <summary>
    /// A row's first string is only a label for failures, and the second is the whole script, so a
    /// new behaviour needs just a new row. Backslash escapes reach Lua unchanged and are decimal
    /// there: "\8\1" is tag 8, field 1 as a varint, with value 1. In buffer formats, v writes a
    /// varint and s a length-prefixed string. In HandBuiltSet, 0x0A is thus field 1 and 0x12 field
    /// 2, both length-delimited, and each inner message must be packed before the one that contains
    /// it.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "unpack takes the type first", """
            local data = pb.encode("pbtest.Inner", { x = 5, label = "five" })
            check_eq({ pb.unpack("pbtest.Inner", data) }, { 5, "five" })
            """ },
        { "pack appends to a given buffer and returns it", """
            local b = require("pb.buffer").new("\1")
            assert(pb.pack("pbtest.Inner", b, 5, "five") == b)
            assert(b:result() == "\1" .. pb.encode("pbtest.Inner", { x = 5, label = "five" }))
            """ },
        { "encode appends to a given buffer and returns it", """
            local b = require("pb.buffer").new("\1")
            assert(pb.encode("pbtest.Inner", { x = 1 }, b) == b and b:result() == "\1\8\1")
            assert(pb.encode("pbtest.Inner", { x = 2 }, b):result() == "\1\8\1\8\2")
            """ },
        { "fields of an enum are its values", """
            local values = {}
            for name, number, ftype, default, label in pb.fields("pbtest.Mood") do
              values[name] = number
              assert(ftype == "<unknown>" and default == nil and label == "optional")
            end
            check_eq(values, { MOOD_NONE = 0, HAPPY = 1, SAD = 2, GRUMPY = -1 })
            check_eq({ pb.field("pbtest.Mood", "SAD") }, { "SAD", 2, "<unknown>", nil, "optional" })
            assert((pb.field("pbtest.Mood", -1)) == "GRUMPY")
            """ },
        { "clear with a field removes that field only", """
            local data = pb.encode("pbtest.Extendable", { base = 1, ext_name = "e" })
            pb.clear("pbtest.Extendable", "ext_name")
            assert(pb.field("pbtest.Extendable", "ext_name") == nil and pb.field("pbtest.Extendable", "base"))
            check_eq(pb.decode("pbtest.Extendable", data), { base = 1 })
            pb.clear("pbtest.Extendable", 101)
            assert(pb.field("pbtest.Extendable", "nested_ext") == nil and pb.type("pbtest.Extendable"))
            """ },
        { "a state object has setdefault", """
            local s = pb.state()
            assert(pb.state(nil) == s and pb.type("pbtest.Inner") == nil)
            local fresh = s:setdefault()
            assert(fresh ~= s and pb.state() == s and pb.type("pbtest.Inner"))
            """ },
        { "the types and fields iterators take the last key", """
            local iter, st, key = pb.types()
            assert(st == nil and key == nil)
            local first = iter(st, key)
            local second = iter(nil, first)
            assert(first and second and second ~= first and iter(nil, ".pbtest.Nope") == nil)
            local fiter, t = pb.fields("pbtest.Inner")
            assert(t == "pbtest.Inner" and fiter(t, nil) == "x" and fiter(t, "x") == "label" and fiter(t, "label") == nil)
            assert(fiter("pbtest.Mood", "HAPPY") == "SAD")
            """ },
        { "defaults *map and *array are the metatables of decoded maps and arrays", """
            local map_mt, array_mt = pb.defaults("*map"), pb.defaults("*array")
            assert(type(map_mt) == "table" and pb.defaults("*map") == map_mt)
            map_mt.__index = { marker = "map" }
            array_mt.__index = { marker = "array" }
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { str_int = { a = 1 }, names = { "n" } }))
            assert(getmetatable(t.str_int) == map_mt and t.str_int.marker == "map" and t.str_int.a == 1)
            assert(getmetatable(t.names) == array_mt and t.names.marker == "array")
            pb.defaults("*array", nil)
            assert(getmetatable(pb.decode("pbtest.All3", "").names) == nil)
            """ },
        { "defaults get, set and clear, nil or true clearing", """
            pb.option "use_default_values"
            pb.defaults("pbtest.Inner", { x = 9 })
            assert(pb.decode("pbtest.Inner", "").x == 9)
            pb.defaults("pbtest.Inner", true)
            assert(pb.decode("pbtest.Inner", "").x == 0)
            """ },
        { "fromhex, result and tohex over strings, slices and buffers", """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            assert(pb.fromhex("08 96 01") == "\8\150\1" and pb.fromhex(pb.tohex("\0\255")) == "\0\255")
            assert(pb.result("abcdef", 2, 3) == "bc" and pb.result(buffer.new("xyz"), -2) == "yz")
            assert(pb.result(slice.new("abc")) == "abc")
            assert(slice.new("\1\2"):tohex() == "01 02" and buffer.tohex("\1\10") == "01 0A")
            assert(buffer.new("\255"):tohex() == "FF" and slice.tohex("\3", 1, 1) == "03")
            """ },
        { "buffer and slice are constructors", """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer("ab", "c")
            assert(b:result() == "abc")
            local s = slice("\8\1")
            assert(s:unpack("v") == 8 and #s == 1)
            assert(not pcall(buffer, {}))
            """ },
        { "slice and buffer formats t (string) and S (message)", """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local data = buffer.pack("tS", "ab", "\8\1")
            assert(data == "\2ab\2\8\1")
            local s = slice.new(data)
            local a, m = s:unpack("tS")
            assert(a == "ab" and m == "\8\1")
            assert(not pcall(buffer.pack, "s", 5))
            """ },
        { "typefmt maps every field type and wire kind both ways", """
            local types = { double = "F", float = "f", int64 = "I", uint64 = "U", int32 = "i", fixed64 = "X",
              fixed32 = "x", bool = "b", string = "t", group = "g", message = "S", bytes = "s", uint32 = "u",
              enum = "v", sfixed32 = "y", sfixed64 = "Y", sint32 = "j", sint64 = "J" }
            for name, fmt in pairs(types) do
              assert(pb.typefmt(name) == fmt, name)
              assert(pb.typefmt(fmt) == name, fmt)
            end
            local wires = { varint = "v", ["64bit"] = "q", gstart = "!", gend = "!", ["32bit"] = "d" }
            for name, fmt in pairs(wires) do assert(pb.typefmt(name) == fmt, name) end
            assert(pb.typefmt("q") == "64bit" and pb.typefmt("d") == "32bit")
            check_eq({ pb.typefmt("sint32") }, { "j", 17 })
            check_eq({ pb.typefmt("32bit") }, { "d", 5 })
            assert(pb.typefmt("pbtest.Inner") == "S" and pb.typefmt("pbtest.Mood") == "v")
            """ },
        { "conv takes numeric strings and follows the int64 options", """
            local conv = require "pb.conv"
            assert(conv.encode_int32("5") == 5 and conv.decode_sint32("3") == -2 and conv.encode_sint64("#-1") == 1)
            assert(conv.encode_float("1.5") == 0x3FC00000 and conv.decode_uint32("4294967297") == 1)
            assert(conv.encode_int32(-1) == -1)
            pb.option "int64_as_string"
            assert(conv.encode_int32(-1) == "#18446744073709551615")
            assert(conv.encode_double(-0.0) == "#9223372036854775808" and conv.decode_sint64(1) == -1)
            assert(conv.encode_sint64(math.mininteger) == "#18446744073709551615")
            pb.option "int64_as_hexstring"
            assert(conv.encode_int32(-2) == "#0xFFFFFFFFFFFFFFFE")
            """ },
        { "absent proto3 repeated and map fields decode as empty tables", """
            local t = pb.decode("pbtest.All3", "")
            check_eq({ t.packed_ints, t.names, t.inners, t.str_int, t.str_msg }, { {}, {}, {}, {}, {} })
            assert(pb.decode("pbtest.Person2", "").tags == nil)
            """ },
        { "a oneof names its member", """
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { choice_int = 0 }))
            assert(t.choice == "choice_int" and t.choice_int == 0)
            t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { choice_int = 1 }) .. pb.encode("pbtest.All3", { choice_msg = {} }))
            assert(t.choice == "choice_msg" and t.choice_int == nil)
            -- proto3 optional is not a real oneof.
            t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { opt_int = 3 }))
            assert(t.opt_int == 3 and t._opt_int == nil)
            """ },
        { "an unset proto3 enum without a 0 name is 0; aliases decode to the first name", HandBuiltSet + """
            check_eq(pb.decode("px.M", ""), { e = 0 })
            assert(pb.decode("px.M", "\8\1").e == "ONE" and pb.decode("px.M", "\8\2").e == "TWO")
            assert(pb.encode("px.M", { e = "UNO" }) == "\8\1")
            """ },
        { "unknown enum values follow the int64 options", """
            local data = require("pb.buffer").pack("vv", 19 << 3, (1 << 40) + 7)
            assert(pb.decode("pbtest.All3", data).mood == (1 << 40) + 7)
            pb.option "int64_as_string"
            local t = pb.decode("pbtest.All3", data .. "\152\1\127")
            assert(t.mood == 127)
            t = pb.decode("pbtest.All3", data)
            assert(t.mood == "#1099511627783", t.mood)
            assert(pb.decode("pbtest.All3", pb.encode("pbtest.All3", { mood = -5 })).mood == -5)
            """ },
        { "strings are not taken from numbers", """
            local ok, err = pcall(pb.encode, "pbtest.Inner", { label = 5 })
            assert(not ok and err:find("string expected for field 'label', got number", 1, true), err)
            """ },
        { "the library's error texts", """
            local function err(f, ...) local ok, e = pcall(f, ...) assert(not ok) return e end
            assert(err(pb.decode, "pbtest.Nope", ""):find("type 'pbtest.Nope' does not exists", 1, true))
            assert(err(pb.decode, "pbtest.Inner", "\18\5a"):find("unfinished bytes", 1, true))
            assert(err(require("pb.buffer").pack, "(v", 1):find("unmatch '(' in format", 1, true))
            assert(err(require("pb.buffer").pack, "v)", 1):find("unexpected ')' in format", 1, true))
            assert(err(pb.encode, "pbtest.Person2", { packed = true }):find(
              "bad argument #2 to 'encode' (table expected at field 'packed', got boolean)", 1, true))
            """ },
        { "elements of one repeated field or map apart on the wire join one table", """
            local e = function(t) return pb.encode("pbtest.All3", t) end
            local data = e { names = { "a", "b" }, str_int = { k = 1 } } .. e { inner = { x = 1 } }
              .. e { names = { "c" }, str_int = { j = 2 }, unpacked_ints = { 1, 2 } } .. e { unpacked_ints = { 3 } }
            local t = pb.decode("pbtest.All3", data)
            check_eq({ t.names, t.str_int, t.unpacked_ints }, { { "a", "b", "c" }, { k = 1, j = 2 }, { 1, 2, 3 } })
            """ },
        { "unknown groups nested 100,000 deep are refused, not overflowed", """
            local ok, err = pcall(pb.decode, "pbtest.Inner", string.rep("\43", 100000))
            assert(not ok and err:find("nesting too deep", 1, true), err)
            """ },
    };

    /// <summary>
    /// Several rows join two encoded messages, which protobuf reads as one: repeated fields and
    /// maps accumulate, giving a, b, c for names, while the later member of a oneof removes the
    /// earlier. In the enum row, 19 &lt;&lt; 3 is 152, written as the bytes \152\1, so appending
    /// these and \127 sets the same field again and the last value wins. The value 2^40 + 7 has no
    /// name and stays a number until int64_as_string turns it into "#1099511627783", while 127 and
    /// -5 stay numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void BehavesAsTheLibrary(string what, string script)
    {
        // A new VM per row is required, because scripts change settings that last as long as the
        // VM: options, defaults, metatables, removed fields and even the current state object. In
        // a shared VM, the row that clears fields of pbtest.Extendable would change what later
        // rows see.
        using var lua = new PbLua();
        try
        {
            // The return value is ignored. Checks live inside the script as assert and check_eq,
            // so a script without them would pass as long as it raised nothing. Errors a row
            // expects must be caught within it by pcall.
            lua.Run(script);
        }
        catch (LuaScriptException e)
        {
            // Turns the script's error into a test failure that starts with the row's description,
            // since the Lua message alone does not tell which behaviour broke. Other exceptions
            // are not caught and reach the framework as they are.
            Assert.Fail($"{what}: {e.Message}");
        }
    }

    /// <summary>
    /// Covers both outcomes of pb.loadfile in one script: a file inside the VM's root folder is
    /// loaded, and a path that climbs out of it is refused.
    /// </summary>
    [Fact]
    public void LoadfileReadsADescriptorSetFromTheAllowedFolder()
    {
        // Starting without descriptors matters: with the usual set loaded, pb.type would find
        // pbtest.Inner even if loadfile had done nothing.
        using var lua = new PbLua(load: false);
        // The file has to sit directly in lua.Root, because the script names it by a relative path
        // that is looked up there.
        File.WriteAllBytes(Path.Combine(lua.Root, "desc.pb"), PbLua.Descriptors);
        // On success the second result is the position after the last byte read, counted from 1,
        // so it must be #DESC + 1 for the whole file to have been used. The final call is
        // returned, not asserted, so that C# can compare both of its results.
        var r = lua.Run("""
            local ok, pos = pb.loadfile("desc.pb")
            assert(ok and pos == #DESC + 1 and pb.type("pbtest.Inner"))
            return pb.loadfile("../outside.pb")
            """);
        // A refused path gives nil and a message instead of raising an error; nil arrives as null.
        // The message repeats the path as the script wrote it, not the resolved location.
        Assert.Equal(new object?[] { null, "../outside.pb: access denied" }, r);
    }
}
