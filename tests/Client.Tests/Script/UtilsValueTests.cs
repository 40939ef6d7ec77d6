/*
 * Checks the pure value helpers of Utils, which need no world or files. Tables of cases fix the
 * edges of comparison and parsing, including a culture whose decimal sign is a comma. The scramble
 * is tested as its own inverse, first on chosen bit patterns and then on a seeded sweep, with
 * floats compared as bits through the Bits helper. Digest and vector cases close the class.
 */
using System.Globalization;
using System.Numerics;
using Client.Library;

namespace Client.Tests.Script;

/// <summary>Comparisons, parsing, the value scramble and the digest.</summary>
public class UtilsValueTests
{
    /// <summary>
    /// The limit itself is outside: a difference of 0.001 is unequal and 0.0009 is equal.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.001f, false)]
    [InlineData(0.0f, 0.0009f, true)]
    [InlineData(-1.0f, -1.0005f, true)]
    [InlineData(5f, 5.5f, false)]
    public void FloatsAreEqualWithinAStrictTolerance(float a, float b, bool equal)
    {
        Assert.Equal(equal, Utils.Equals(a, b));
        // The other components match, so the varied one alone decides the vector result.
        Assert.Equal(equal, Utils.Equals(new Vector2(1, a), new Vector2(1, b)));
        Assert.Equal(equal, Utils.Equals(new Vector3(a, 2, 3), new Vector3(b, 2, 3)));
        Assert.Equal(equal, Utils.IsZero(a - b));
    }

    [Fact]
    public void ByteArraysCompareByContent()
    {
        byte[] a = [1, 2, 3];
        Assert.True(Utils.Equals(a, a));
        Assert.True(Utils.Equals(a, new byte[] { 1, 2, 3 }));
        Assert.False(Utils.Equals(a, new byte[] { 1, 2, 4 }));
        Assert.False(Utils.Equals(a, new byte[] { 1, 2 }));
        Assert.False(Utils.Equals(a, null));
        Assert.Equal(new byte[] { 1, 2, 3, 9 }, Utils.Concat(a, [9]));
    }

    /// <summary>
    /// Null and the empty string count as equal, while letter case makes a difference.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, "", true)]
    [InlineData("", null, true)]
    [InlineData(null, "a", false)]
    [InlineData("a", "a", true)]
    [InlineData("a", "A", false)]
    public void StringEquality(string? a, string? b, bool equal) => Assert.Equal(equal, Utils.IsStrEqual(a, b));

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2.25e2", -225f)]
    [InlineData(" 3 ", 3f)]
    [InlineData("1,5", -1f)]
    [InlineData("abc", -1f)]
    [InlineData(null, -1f)]
    public void FloatsParseInTheInvariantFormWhateverTheCulture(string? text, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as decimal sign, so parsing by the current culture would
            // accept "1,5" and misread "1.5".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, Utils.TryParseFloat(text));
            Assert.Equal(7f, Utils.TryParseFloat("x", 7f));
        }
        finally
        {
            // Restored even when an assertion throws, so later tests on this thread keep their
            // culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The last case is larger than int.MaxValue, 2147483647, and yields the default instead of an
    /// exception or a wrapped number.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("1.0", -1)]
    [InlineData("nope", -1)]
    [InlineData("99999999999", -1)]
    public void IntegersParseOrGiveTheDefault(string text, int expected) => Assert.Equal(expected, Utils.TryParseInt(text));

    public static TheoryData<int> IntPatterns => new()
    {
        0, 1, -1, int.MinValue, int.MaxValue, 0x01020304, unchecked((int)0xFF00FF00), 0x00FF0000, 0x0000FF00, 255, 256, 65536,
    };

    [Theory]
    [MemberData(nameof(IntPatterns))]
    public void IntScrambleUndoesItself(int x)
    {
        Assert.Equal(x, Utils.Decode(Utils.Encode(x)));
        // Encoding twice also restores the value, so either function undoes the other.
        Assert.Equal(x, Utils.Encode(Utils.Encode(x)));
        Assert.Equal(x, Utils.Encode(Utils.Decode(x)));
    }

    /// <summary>
    /// Given as bits to include both zeros, both infinities, quiet and signalling NaNs, and the
    /// smallest and largest subnormals.
    /// </summary>
    public static TheoryData<int> FloatPatterns => new()
    {
        0, unchecked((int)0x80000000), 0x3F800000, 0x7F800000, unchecked((int)0xFF800000), 0x7FC00000, 0x7F800001,
        unchecked((int)0xFFFFFFFF), 0x00000001, 0x007FFFFF, 0x7F7FFFFF, 0x01000080, 0x400000FF,
    };

    [Theory]
    [MemberData(nameof(FloatPatterns))]
    public void FloatScrambleUndoesItselfBitForBit(int bits)
    {
        float x = BitConverter.Int32BitsToSingle(bits);
        // Compared as bits, because float equality would hide a changed NaN payload or a lost sign
        // on zero.
        Assert.Equal(bits, Bits(Utils.Decode(Utils.Encode(x))));
        Assert.Equal(bits, Bits(Utils.Encode(Utils.Encode(x))));
    }

    [Fact]
    public void ScrambleUndoesItselfOverASeededSweepAndReallyScrambles()
    {
        // The fixed seed makes a failure repeatable. Next excludes its upper bound, so
        // int.MaxValue is covered only by IntPatterns.
        var rng = new Random(20240101);
        int changedInts = 0, changedFloats = 0;
        for (int i = 0; i < 100_000; i++)
        {
            int x = rng.Next(int.MinValue, int.MaxValue);
            Assert.Equal(x, Utils.Decode(Utils.Encode(x)));
            if (Utils.Encode(x) != x) changedInts++;
            float f = BitConverter.Int32BitsToSingle(x);
            Assert.Equal(x, Bits(Utils.Decode(Utils.Encode(f))));
            if (Bits(Utils.Encode(f)) != x) changedFloats++;
        }
        // Some values may map to themselves, but fewer than 1,000 of the 100,000.
        Assert.True(changedInts > 99_000 && changedFloats > 99_000);
        var v = new Vector3(1.5f, -2f, 1e-30f);
        var e = Utils.Encode(v);
        // Each component is scrambled on its own, exactly as a single float would be.
        Assert.Equal((Bits(Utils.Encode(v.X)), Bits(Utils.Encode(v.Y)), Bits(Utils.Encode(v.Z))), (Bits(e.X), Bits(e.Y), Bits(e.Z)));
        Assert.Equal(v, Utils.Decode(e));
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes(string text, string digest) => Assert.Equal(digest, Utils.Md5(text));

    [Fact]
    public void VectorConversions()
    {
        // The 2D form keeps X and Z; the way back puts Y into Z and sets the height to 0.
        Assert.Equal(new Vector2(1, 3), Utils.ToVec2(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 0, 2), Utils.ToVec3(new Vector2(1, 2)));
        var v = new Vector2(3, 4);
        // Only the direction changes: the length of (3, 4) is 5 and is kept.
        Utils.ChangeDir(ref v, new Vector2(0, -1));
        Assert.Equal(new Vector2(0, -5), v);
    }
}
