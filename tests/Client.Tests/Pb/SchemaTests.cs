/*
 * Exercises the protobuf module for Lua through small scripts, looking at the schema it holds and
 * how encoding follows that schema. Each test builds its own PbLua, so types loaded, cleared or
 * hooked in one script do not reach the next test. The scripts use pb for the module and DESC for
 * the serialized descriptor set; with load: false they start without types and must load them
 * first. Much of the checking is done by assert and check_eq inside Lua, so tests with no C#
 * assert rely on Run to surface a failed script. Where a script returns values, r holds them in
 * the order of its return statement.
 */
namespace Client.Tests.Pb;

/// <summary>Loading, the type database queries, pb.state, pb.clear, pack/unpack and pb.io.</summary>
public class SchemaTests
{
    /// <summary>
    /// Queries count as missing in two ways here: select("#") == 0 demands no result at all, while
    /// pb.enum and pb.typefmt are compared with nil. In the field rows the label tells packed from
    /// repeated, and a member of a oneof adds the oneof's name and index, as in "choice", 1. The
    /// list has 23 rows but the last field's number is 1000, so a row's position is not its field
    /// number. The parentheses around pb.typefmt cut each call to its first result; the last call
    /// has none and shows both.
    /// </summary>
    [Fact]
    public void TypesAndFieldsDescribeTheLoadedSchema()
    {
        using var lua = new PbLua();
        lua.Run("""
            check_eq({ pb.type("pbtest.All3") }, { ".pbtest.All3", "All3", "message" })
            check_eq({ pb.type(".pbtest.All3.StrIntEntry") }, { ".pbtest.All3.StrIntEntry", "StrIntEntry", "map" })
            check_eq({ pb.type("pbtest.Mood") }, { ".pbtest.Mood", "Mood", "enum" })
            assert(select("#", pb.type("pbtest.Nope")) == 0)

            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = kind end
            assert(kinds[".pbtest.Person2"] == "message" and kinds[".pbtest.Color"] == "enum"
              and kinds[".pbtest.All3.Nested.Deep"] == "message" and kinds[".pbtest.Person2.ScoresEntry"] == "map")

            local fields = {}
            for name, number, ftype, default, label, oname, oindex in pb.fields("pbtest.All3") do
              fields[#fields + 1] = { name, number, ftype, default, label, oname, oindex }
            end
            assert(#fields == 23 and fields[1][1] == "scalars" and fields[23][2] == 1000)
            check_eq(fields[3], { "packed_ints", 3, "int32", nil, "packed" })
            check_eq(fields[7], { "unpacked_ints", 7, "int32", nil, "repeated" })
            check_eq(fields[11], { "str_int", 11, ".pbtest.All3.StrIntEntry", nil, "repeated" })
            check_eq(fields[16], { "choice_str", 16, "string", nil, "optional", "choice", 1 })
            check_eq(fields[18], { "opt_int", 18, "int32", nil, "optional", "_opt_int", 2 })
            check_eq(fields[22], { "person", 22, ".pbtest.Person2", nil, "optional" })

            check_eq({ pb.field("pbtest.Defaults2", "i") }, { "i", 1, "int32", "-7", "optional" })
            check_eq({ pb.field("pbtest.Person2", 4) }, { "packed", 4, "int32", nil, "packed" })
            assert(select("#", pb.field("pbtest.Inner", "nope")) == 0)

            assert(pb.enum("pbtest.Mood", "SAD") == 2 and pb.enum("pbtest.Mood", -1) == "GRUMPY")
            assert(pb.enum("pbtest.Mood", "NOPE") == nil and pb.enum("pbtest.Mood", 5) == nil)

            check_eq({ (pb.typefmt("int32")), (pb.typefmt("i")), (pb.typefmt("sfixed64")), (pb.typefmt("Y")),
                       (pb.typefmt("pbtest.Mood")), (pb.typefmt("pbtest.Inner")), pb.typefmt("string") },
                     { "i", "int32", "Y", "sfixed64", "v", "S", "t", 9 })
            assert(pb.typefmt("nothing") == nil)
            """);
    }

    /// <summary>
    /// The extension fields are encoded by number like ordinary ones. The tag A2 06 is 802, which
    /// is 100 &lt;&lt; 3 | 2, so ext_name is field 100 with a length and one byte, 65. A8 06 is
    /// 808, which is 101 &lt;&lt; 3 | 0, and it comes before both 5 and 6 because nested_ext is
    /// repeated but not packed.
    /// </summary>
    [Fact]
    public void ExtensionsBecomeFieldsOfTheExtendedType()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local msg = { base = 1, ext_name = "e", nested_ext = { 5, 6 } }
            local data = pb.encode("pbtest.Extendable", msg)
            check_eq(pb.decode("pbtest.Extendable", data), msg)
            check_eq({ pb.field("pbtest.Extendable", "nested_ext") }, { "nested_ext", 101, "int32", nil, "repeated" })
            -- Loading the set again leaves the extended type as it was.
            assert(pb.load(DESC))
            check_eq(pb.decode("pbtest.Extendable", data), msg)
            return pb.tohex(data)
            """);
        Assert.Equal("08 01 A2 06 01 65 A8 06 05 A8 06 06", r[0]);
    }

    /// <summary>
    /// Three loads run on one state. In the first, tag 10 announces 5 bytes but only 4 follow, and
    /// the inner length 3 has just "ab" behind it. The second cuts the real set after 200 bytes.
    /// The full set must still load after both failures, and its position is then one past the last
    /// byte, #DESC + 1.
    /// </summary>
    [Fact]
    public void LoadReportsWhereABrokenSetStopsAndKeepsWhatWasLoaded()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local ok, pos = pb.load("\10\5\10\3ab")
            local ok2, pos2 = pb.load(DESC:sub(1, 200))
            local ok3, pos3 = pb.load(DESC)
            return ok, pos, ok2, ok3, pos3 == #DESC + 1, pb.type("pbtest.Inner")
            """);
        Assert.Equal(false, r[0]);
        // Lua positions start at 1, so a value above 1 shows that the loader got past the start
        // before it stopped.
        Assert.True((long)r[1]! > 1);
        Assert.Equal(false, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(".pbtest.Inner", r[5]);
    }

    /// <summary>
    /// A descriptor set is a run of field 1 entries, each with tag 10, a length and one file. The
    /// loop takes them apart and packs each again with its own tag, so that files[n] is a valid set
    /// by itself.
    /// </summary>
    [Fact]
    public void TypesLoadedLaterResolveEarlierReferences()
    {
        // test3 refers to test2's Person2: load the sets one file at a time, the user first.
        using var lua = new PbLua(load: false);
        // Field 22 with wire type 2 has the tag 22 << 3 | 2 = 178, which as a varint is the bytes
        // 178, 1. While Person2 is unknown, the person field therefore encodes as "\178\1\0", a
        // tag with length zero. Once files[1] is loaded, the same data decodes in full and encodes
        // back to the same bytes, so the reference is resolved without loading All3 again.
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local s, files = slice.new(DESC), {}
            while #s > 0 do
              assert(s:unpack("v") == 10)
              files[#files + 1] = buffer.pack("vs", 10, s:unpack("s"))
            end
            assert(#files == 2)
            assert(pb.load(files[2]))
            local data = buffer.pack("v(vsvv)", 22 << 3 | 2, 1 << 3 | 2, "n", 2 << 3, 1)
            -- A field of a type not loaded yet is left out, and encodes as an empty message.
            assert(pb.decode("pbtest.All3", data).person == nil)
            assert(pb.encode("pbtest.All3", { person = { name = "n" } }) == "\178\1\0")
            assert(pb.load(files[1]))
            check_eq(pb.decode("pbtest.All3", data).person, { name = "n", id = 1 })
            assert(pb.encode("pbtest.All3", { person = { name = "n", id = 1 } }) == data)
            """);
    }

    /// <summary>
    /// An explicit nil and no argument differ: pb.state(nil) puts a fresh state in place and
    /// returns the old one, while pb.state() just returns the current one.
    /// </summary>
    [Fact]
    public void StatesKeepTheirOwnTypesAndOptions()
    {
        using var lua = new PbLua();
        // The option enum_as_value belongs to the first state, so the same bytes give "SAD" in the
        // fresh state and 2 once the old one is back. The fresh state also has to load DESC
        // itself, since it starts without types.
        lua.Run("""
            pb.option "enum_as_value"
            local data = pb.encode("pbtest.All3", { mood = "SAD" })
            local old = pb.state(nil)
            assert(pb.type("pbtest.All3") == nil)
            assert(pb.load(DESC))
            assert(pb.decode("pbtest.All3", data).mood == "SAD")
            local fresh = pb.state(old)
            assert(tostring(fresh):match("^pb%.State: ") and fresh ~= old)
            assert(pb.decode("pbtest.All3", data).mood == 2)
            assert(pb.state() == old)
            assert(not pcall(pb.state, {}))
            """);
    }

    /// <summary>
    /// Clearing one type leaves types that refer to it usable: decoding All3 drops inner but keeps
    /// deep, and encoding writes inner as "\18\0", tag 2 &lt;&lt; 3 | 2 with length zero. The hook
    /// goes with the type and does not return when DESC is loaded again. After pb.clear() without a
    /// name, the iterator of pb.types() ends at its first step and encoding raises.
    /// </summary>
    [Fact]
    public void ClearForgetsOneTypeOrAll()
    {
        using var lua = new PbLua();
        lua.Run("""
            pb.option "enable_hooks"
            pb.hook("pbtest.Inner", function(t) t.hooked = true end)
            local data = pb.encode("pbtest.All3", { inner = { x = 1 }, deep = { level = 2 } })
            pb.clear("pbtest.Inner")
            assert(pb.type("pbtest.Inner") == nil and pb.type("pbtest.All3"))
            local t = pb.decode("pbtest.All3", data)
            assert(t.inner == nil and t.deep.level == 2)
            assert(pb.encode("pbtest.All3", { inner = { x = 1 } }) == "\18\0")
            assert(pb.load(DESC))
            assert(pb.hook("pbtest.Inner") == nil and pb.decode("pbtest.All3", data).inner.x == 1)
            pb.clear()
            assert(pb.type("pbtest.All3") == nil and pb.types()() == nil)
            assert(not pcall(pb.encode, "pbtest.All3", {}))
            """);
    }

    /// <summary>
    /// Arguments and results follow the order of field numbers, so a nil holds the place of a field
    /// to leave out. For Person2, "n", 1, nil, { 2, 3 } fills fields 1, 2 and 4; field 3 is
    /// skipped, and fields beyond the last argument stay unset. On unpacking, absent fields come
    /// back as nil in their places.
    /// </summary>
    [Fact]
    public void PackAndUnpackGoByFieldNumber()
    {
        using var lua = new PbLua();
        lua.Run("""
            local data = pb.pack("pbtest.Inner", 5, "five")
            assert(data == pb.encode("pbtest.Inner", { x = 5, label = "five" }))
            check_eq({ pb.unpack("pbtest.Inner", data) }, { 5, "five" })
            data = pb.pack("pbtest.Person2", "n", 1, nil, { 2, 3 })
            check_eq(pb.decode("pbtest.Person2", data), { name = "n", id = 1, packed = { 2, 3 } })
            local name, id, unpacked, packed, tags = pb.unpack("pbtest.Person2", data)
            assert(name == "n" and id == 1 and unpacked == nil and packed[2] == 3 and tags == nil)
            """);
    }

    /// <summary>
    /// The coroutine calls the module on both sides of a yield. co(3) starts it with x = 3 and gets
    /// the decoded 3 from the yield; co(4) resumes it with 4, which becomes the new x and comes
    /// back as the return value.
    /// </summary>
    [Fact]
    public void RequireFindsEveryModuleAndCoroutinesCanUseThem()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            for _, name in ipairs { "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice" } do
              assert(type(require(name)) == "table", name)
            end
            local co = coroutine.wrap(function(x)
              local data = pb.encode("pbtest.Inner", { x = x })
              x = coroutine.yield(pb.decode("pbtest.Inner", data).x)
              return pb.decode("pbtest.Inner", pb.encode("pbtest.Inner", { x = x })).x
            end)
            return co(3), co(4)
            """);
        Assert.Equal(new object?[] { 3L, 4L }, r);
    }

    /// <summary>
    /// Paths are taken relative to lua.Root. A refused or failed call returns nil and a message
    /// that begins with the path as the script gave it; it does not raise.
    /// </summary>
    [Fact]
    public void IoStaysInTheAllowedFolder()
    {
        using var lua = new PbLua(load: false);
        // This must come before the script, whose first step reads desc.pb from the folder to get
        // its types.
        File.WriteAllBytes(Path.Combine(lua.Root, "desc.pb"), PbLua.Descriptors);
        var r = lua.Run("""
            local pbio = require "pb.io"
            assert(pb.load(assert(pbio.read("desc.pb"))))
            assert(pbio.dump("out.bin", pb.encode("pbtest.Inner", { x = 1 }), "\0"))
            local back = pbio.read("out.bin")
            local a, b = pbio.read("../outside.bin")
            local c, d = pbio.dump("../outside.bin", "x")
            local e, f = pbio.read("missing.bin")
            return back, a, b, c, d, e, f
            """);
        // pbio.dump joins its arguments: x = 1 encodes as 08 01 and the extra "\0" adds a third
        // byte. The zero must survive both the write and the read.
        Assert.Equal("\x08\x01\0", r[0]);
        Assert.Null(r[1]);
        Assert.Equal("../outside.bin: access denied", r[2]);
        Assert.Null(r[3]);
        Assert.Equal("../outside.bin: access denied", r[4]);
        Assert.Null(r[5]);
        Assert.StartsWith("missing.bin: ", (string)r[6]!);
        // The message alone would not prove that nothing was written, so the folder above the root
        // is checked too.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(lua.Root)!, "outside.bin")));
        Assert.Equal(new byte[] { 8, 1, 0 }, File.ReadAllBytes(Path.Combine(lua.Root, "out.bin")));
    }
}
