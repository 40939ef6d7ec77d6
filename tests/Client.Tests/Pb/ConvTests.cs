/*
 * Checks that pb.conv reinterprets Lua numbers as the wire forms of protobuf types and back,
 * running each call in its own Lua VM and comparing the result as text.
 */
namespace Client.Tests.Pb;

public class ConvTests
{
    /// <summary>
    /// Values wrap to the target width: 8589934593 is 2^33 + 1, so decode_uint32 gives 1. Zigzag 3
    /// decodes as (3 &gt;&gt; 1) xor -(3 &amp; 1), which is -2.
    /// </summary>
    [Theory]
    [InlineData("encode_int32", "-1", "-1")]
    [InlineData("decode_int32", "4294967295", "-1")]
    [InlineData("decode_int32", "-1", "-1")]
    [InlineData("encode_uint32", "-1", "4294967295")]
    [InlineData("decode_uint32", "8589934593", "1")]
    [InlineData("encode_sint32", "-1", "1")]
    [InlineData("encode_sint32", "2147483647", "4294967294")]
    [InlineData("decode_sint32", "3", "-2")]
    [InlineData("decode_sint32", "4294967295", "-2147483648")]
    [InlineData("encode_sint64", "math.mininteger", "-1")]
    [InlineData("encode_sint64", "'#-2'", "3")]
    [InlineData("decode_sint64", "-1", "-9223372036854775808")]
    [InlineData("decode_sint64", "4", "2")]
    [InlineData("encode_float", "1.0", "1065353216")]
    [InlineData("decode_float", "1069547520", "1.5")]
    [InlineData("encode_double", "1.0", "4607182418800017408")]
    [InlineData("decode_double", "-4616189618054758400", "-1.0")]
    public void ConversionsReinterpretValues(string fn, string input, string expected)
    {
        using var lua = new PbLua();
        // Integers and floats are formatted differently, so a result of the wrong Lua number type
        // fails even when its value is equal.
        Assert.Equal(expected, lua.Eval($"local v = require('pb.conv').{fn}({input}) return math.type(v) == 'integer' and string.format('%d', v) or string.format('%.1f', v)"));
    }

    [Fact]
    public void ConversionsCheckTheirArgument()
    {
        using var lua = new PbLua();
        // A table is not a number at all, whereas 1.5 is one but has no integer form, hence two
        // messages.
        Assert.Contains("bad argument #1 to 'encode_int32' (number expected, got table)", lua.Error("require('pb.conv').encode_int32({})"));
        Assert.Contains("number has no integer representation", lua.Error("require('pb.conv').decode_sint32(1.5)"));
    }
}
