/*
 * Checks the low-level wire tools of the Lua module: a buffer that packs values by format
 * characters and a slice that reads them back through a cursor. Scripts usually build bytes with
 * one and consume them with the other, so expected bytes and expected values support each other. A
 * slice keeps a stack of views: enter narrows it to a part, leave returns to the outer view, and #
 * gives the bytes left after the cursor.
 */
namespace Client.Tests.Pb;

/// <summary>pb.buffer and pb.slice: the format characters, nesting, views and ranges.</summary>
public class SliceBufferTests
{
    [Theory]
    [InlineData("v", "150", "96 01")]
    [InlineData("d", "1", "01 00 00 00")]
    [InlineData("q", "1", "01 00 00 00 00 00 00 00")]
    [InlineData("s", "'ab'", "02 61 62")]
    [InlineData("b", "true", "01")]
    [InlineData("f", "1.5", "00 00 C0 3F")]
    [InlineData("F", "1.5", "00 00 00 00 00 00 F8 3F")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("j", "-1", "01")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F")]
    [InlineData("x", "4294967295", "FF FF FF FF")]
    [InlineData("y", "-2", "FE FF FF FF")]
    [InlineData("I", "math.mininteger", "80 80 80 80 80 80 80 80 80 01")]
    [InlineData("J", "math.mininteger", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("U", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("X", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData("Y", "-2", "FE FF FF FF FF FF FF FF")]
    public void FormatCharactersPackAndUnpackBack(string fmt, string value, string hex)
    {
        // The value is pasted into the script as Lua source, once as the argument and once for the
        // comparison. The hex pins the encoding, which a round trip alone would not. For example,
        // -1 under "i" is sign-extended to 64 bits and takes ten bytes, while "j" maps it to 1 by
        // zigzag and takes one.
        using var lua = new PbLua();
        var r = lua.Run($$"""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new()
            assert(b:pack("{{fmt}}", {{value}}) == b)
            local back = slice.new(b:result()):unpack("{{fmt}}")
            return b:tohex(), back == {{value}}
            """);
        Assert.Equal(new object?[] { hex, true }, r);
    }

    /// <summary>
    /// A parenthesis writes the byte length of what it encloses: "(vs)" with 2 and "x" gives 03 02
    /// 01 78. A content of 200 bytes needs the two-byte length C8 01, so the total is 202. With "#"
    /// the length goes in afterwards: mark is 1, the two bytes written after it get 02 in front,
    /// and 01 02 03 becomes 01 02 02 03.
    /// </summary>
    [Fact]
    public void ParenthesesAndHashWriteLengths()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local buffer = require "pb.buffer"
            local b = buffer.new()
            b:pack("v(vs)v", 1, 2, "x", 3)
            local nested = buffer.pack("((v))", 5)
            local long = buffer.pack("(c)", string.rep("a", 200))
            local h = buffer.new("\1")
            local mark = #h
            h:pack("vv", 2, 3)
            h:pack("#", mark)
            -- A bad format leaves the buffer as it was.
            local ok = pcall(h.pack, h, "v(v", 1, 2)
            return b:tohex(), pb.tohex(nested), pb.tohex(long:sub(1, 3)), #long, h:tohex(), ok
            """);
        Assert.Equal(new object?[] { "01 03 02 01 78 03", "02 01 05", "C8 01 61", 202L, "01 02 02 03", false }, r);
    }

    /// <summary>
    /// The first slice holds 01 02 02 03 04. After the first value, enter() reads the length 2 and
    /// shows just the next two bytes. level(1) already gives the outer cursor as 5, past the nested
    /// part, so leaving goes on with the value 4.
    /// </summary>
    [Fact]
    public void SliceViewsEnterAndLeave()
    {
        using var lua = new PbLua();
        // In "abcdef" the cursor stands on b after one character, so enter(2, 3) covers "cd" and
        // leaving puts the cursor back on b. In "*c+c" the star jumps to position 1, "a" is read,
        // and the plus skips two characters to reach "d". A negative position counts from the end,
        // and 9 lies outside the view and raises.
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local s = slice.new(buffer.pack("v(vv)v", 1, 2, 3, 4))
            assert(s:level() == 1 and #s == 5)
            assert(s:unpack("v") == 1)
            assert(s:enter() == s and s:level() == 2 and #s == 2)
            local a, b = s:unpack("vv")
            assert(a == 2 and b == 3 and #s == 0)
            local p, i, j = s:level(1)
            assert(p == 5 and i == 1 and j == 5)
            local self, level = s:leave()
            assert(self == s and level == 1 and s:unpack("v") == 4 and #s == 0)

            -- enter(i, j) and result(i, j) count from the cursor; @ * + from the view's start.
            s:reset("abcdef")
            s:unpack("c", 1)
            s:enter(2, 3)
            assert(s:result() == "cd" and s:unpack("@") == 1)
            s:leave()
            assert(s:result(2, -2) == "cde")
            check_eq({ s:unpack("@c@", 2) }, { 2, "bc", 4 })
            check_eq({ s:unpack("*c+c", 1, 1, 2, 1) }, { "a", "d" })
            check_eq({ s:unpack("*c", -2, 2) }, { "ef" })
            assert(not pcall(s.unpack, s, "*", 9))
            """);
    }

    /// <summary>
    /// In "\1\128" the second byte announces a further varint byte that is missing, so "vv" fails
    /// at offset 2 after reading 1. The final unpack runs after the failed calls and must still
    /// give 1, which shows that the cursor went back to the start.
    /// </summary>
    [Fact]
    public void ReadingPastTheViewRaisesAndLeavesTheCursor()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local slice = require "pb.slice"
            local s = slice.new("\1\128")
            local ok, err = pcall(s.unpack, s, "vv")
            local ok2, err2 = pcall(s.unpack, s, "vz")
            local ok3, err3 = pcall(s.enter, slice.new("\5ab"))
            return ok, err, s:unpack("v"), ok2, err2, ok3, err3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid varint value at offset 2", (string)r[1]!);
        Assert.Equal(1L, r[2]);
        Assert.Contains("invalid formater: 'z'", (string)r[4]!);
        Assert.Contains("bytes wireformat expected", (string)r[6]!);
    }

    /// <summary>
    /// Decoding from a slice starts at its cursor, here after the one-byte varint 77, and leaves
    /// the cursor there, so #s is still #data afterwards. In the buffer, bytes 3 and 4 are the tag
    /// 18 and the length 4 of "nine".
    /// </summary>
    [Fact]
    public void DecodeReadsFromSlicesAndBuffers()
    {
        using var lua = new PbLua();
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local data = pb.encode("pbtest.Inner", { x = 9, label = "nine" })
            local b = buffer.new(data)
            check_eq(pb.decode("pbtest.Inner", b), { x = 9, label = "nine" })
            local s = slice.new(buffer.pack("v", 77) .. data)
            s:unpack("v")
            check_eq(pb.decode("pbtest.Inner", s), { x = 9, label = "nine" })
            assert(#s == #data)
            assert(pb.tohex(b, 1, 2) == "08 09" and b:tohex(-2) == "6E 65" and b:result(3, 4) == "\18\4")
            assert(tostring(s):match("^pb%.Slice: ") and tostring(b):match("^pb%.Buffer: "))
            assert(slice.unpack("\150\1", "v") == 150)
            b:reset("x", 5)
            assert(b:result() == "x5")
            b:delete()
            assert(#b == 0)
            """);
    }

    /// <summary>
    /// Lua frees an object with a finalizer in a later cycle than the one that finds it dead, hence
    /// two collections. The last round trip shows that the module still works after them.
    /// </summary>
    [Fact]
    public void ManySlicesAndBuffersAreCollected()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            for i = 1, 2000 do
              local b = buffer.new()
              b:pack("vs", i, "x")
              slice.new(b:result()):unpack("v")
              pb.state()
            end
            collectgarbage()
            collectgarbage()
            return slice.new(buffer.pack("v", 5)):unpack("v")
            """);
        Assert.Equal(5L, r[0]);
    }
}
