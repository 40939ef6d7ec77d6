/*
 * Pins down the bytes and texts of the game's HTTP messages: how a record becomes a request body,
 * which protobuf members are written, the order of the headers, and the code taken from a
 * transport error. Most checks compare against literal bytes or strings, so a change in the format
 * fails even if writer and reader change together. Body tests go both ways, building with
 * GameMessageFormat and opening again with the same key.
 */
using Client.Library;
using Client.Library.Crypto;
using Client.Library.Net;
using Client.Library.Proto;

namespace Client.Tests.Net;

public class MessageFormatTests
{
    private static readonly byte[] SessionKey = Convert.FromHexString("00112233445566778899aabbccddeeff");

    [Fact]
    public void EmptyRecordIsFourZeroBytesInClear()
    {
        // An empty record skips the cipher altogether, and opening four zero bytes gives back an
        // empty array, not a failure.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, GameMessageFormat.BuildBody([], SessionKey));
        Assert.True(GameMessageFormat.TryOpenBody([0, 0, 0, 0], SessionKey, out var record));
        Assert.Empty(record);
    }

    public static TheoryData<byte[]> Records => new()
    {
        new byte[] { 0x2A },
        ProtoBytes.Encode(new GetRSAKeyReq()),
        ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero", "Bag", "商店" } }),
    };

    /// <summary>
    /// The records range from a single byte to one with multi-byte text, so different lengths pass
    /// through the cipher.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void RecordGoesEncipheredBehindAZeroByte(byte[] record)
    {
        var body = GameMessageFormat.BuildBody(record, SessionKey);

        Assert.True(Xxtea.TryDecrypt(body, SessionKey, out var plain));
        // Deciphering directly shows the zero byte in front of the record, which TryOpenBody
        // strips again.
        Assert.Equal([0, .. record], plain);
        Assert.True(GameMessageFormat.TryOpenBody(body, SessionKey, out var opened));
        Assert.Equal(record, opened);
        // Under a different key the body must be refused with false, not returned as garbage.
        Assert.False(GameMessageFormat.TryOpenBody(body, GameMessageFormat.HandshakeKey("otherkey"), out _));
    }

    [Fact]
    public void RequiredMembersAreWrittenAtDefault()
    {
        // In protobuf 0x08 is the tag of field 1 as a varint, since 1 * 8 + 0 = 8, and 0x00 is its
        // value. Likewise 0x18, 0x20 and 0x28 below are fields 3, 4 and 5.
        Assert.Equal(new byte[] { 0x08, 0x00 }, ProtoBytes.Encode(new GetRSAKeyReq()));
        // version, serverTime and sysTblVersion go out even when 0; the absent bytes and list do not.
        Assert.Equal(new byte[] { 0x18, 0, 0x20, 0, 0x28, 0 }, ProtoBytes.Encode(new HttpResp()));
        // A time of 1 shifted left by 40 does not fit 32 bits and the version is negative, so the
        // round trip shows that neither is narrowed or loses its sign.
        var back = ProtoBytes.Decode<ExceptionDesp>(ProtoBytes.Encode(new ExceptionDesp
        {
            code = 1001, action = ExceptionDesp.Action_Relaunch, desp = "维护中", serverTime = 1L << 40, version = -1,
            datas = { new DataItem { key = "k", data = [1], opType = OpType.opType_Remove, version = 9 } },
        }));
        Assert.Equal((1001, 7, "维护中", 1L << 40, -1L), (back.code, back.action, back.desp, back.serverTime, back.version));
        Assert.Equal(("k", 2, 9L), (back.datas[0].key, back.datas[0].opType, back.datas[0].version));
    }

    /// <summary>
    /// 12.3456 seconds are 12345.6 milliseconds and the header expects 12345, so the fraction is
    /// cut, not rounded. ResVersion is larger than an int can hold.
    /// </summary>
    private static RequestHeaderValues Values(string? version, string? google) => new(
        Session: "null", Command: "checkGuide", Retry: true, Timestamp: GameMessageFormat.TimestampText(12.3456),
        Language: "zh-hans", ResVersion: 5_000_000_000, SysTblVersion: 42, Version: version,
        Guiding: true, GuideId: 17, GoogleParam: google);

    [Fact]
    public void HeadersComeInOrderWithTheirTexts()
    {
        // Compares the list as a sequence, so a header that moves fails just as a changed text
        // does. Booleans are written as True, with a capital.
        var headers = GameMessageFormat.BuildHeaders(Values("1.2.3.4", "gp=1"));
        Assert.Equal(
        [
            new("Session", "null"), new("Accept", "application/x-protobuf"), new("Content-Type", "application/x-protobuf"),
            new("URL", "checkGuide"), new("Retry", "True"), new("Timestamp", "12345"), new("lan", "zh-hans"),
            new("ResVersion", "5000000000"), new("SysTblVersion", "42"), new("version", "1.2.3.4"),
            new("guiding", "True"), new("guideId", "17"), new KeyValuePair<string, string>("googleParam", "gp=1"),
        ], headers);
    }

    /// <summary>
    /// There are 13 headers in full; each of the two optional ones drops out when its value is null
    /// or empty, leaving 12 or 11.
    /// </summary>
    [Theory]
    [InlineData("", "", 11)]
    [InlineData(null, null, 11)]
    [InlineData("1.0", "", 12)]
    [InlineData("", "gp", 12)]
    public void EmptyVersionAndGoogleParamAreLeftOut(string? version, string? google, int count)
    {
        var names = GameMessageFormat.BuildHeaders(Values(version, google)).Select(h => h.Key).ToList();
        Assert.Equal(count, names.Count);
        Assert.Equal(!string.IsNullOrEmpty(version), names.Contains("version"));
        Assert.Equal(!string.IsNullOrEmpty(google), names.Contains("googleParam"));
        // Filters the full order down to the names present, so the remaining headers must keep
        // their relative order.
        var expected = new[] { "Session", "Accept", "Content-Type", "URL", "Retry", "Timestamp", "lan", "ResVersion",
            "SysTblVersion", "version", "guiding", "guideId", "googleParam" }.Where(names.Contains);
        Assert.Equal(expected, names);
    }

    /// <summary>
    /// The first run of digits is the code, wherever it stands: HTTP/1.1 408 gives 1, and x12y34
    /// gives 12. With no text, no digits or a number too large for an int, the code falls back to
    /// 800.
    /// </summary>
    [Theory]
    [InlineData(null, 800)]
    [InlineData("", 800)]
    [InlineData("no digits here", 800)]
    [InlineData("800", 800)]
    [InlineData("Request timed out (408) twice", 408)]
    [InlineData("HTTP/1.1 408", 1)]
    [InlineData("x12y34", 12)]
    [InlineData("code 99999999999", 800)]
    public void TransportErrorTextGivesCode(string? text, int code) =>
        Assert.Equal(code, ReplyEnvelope.TransportError(text).Code);
}
