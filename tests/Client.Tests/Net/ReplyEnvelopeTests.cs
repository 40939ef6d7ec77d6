/*
 * Feeds built, cut and altered reply bytes to ReplyEnvelope.Parse and checks the code, action and
 * fault it reports. Parse only classifies; ApplyTo then hands the items, versions and time to an
 * IServerDataSink, here a recorder that keeps the calls in order. Ok and Failure supply the
 * records for the two kinds of reply, and Flip damages a finished one so that its digest no longer
 * fits.
 */
using Client.Library;
using Client.Library.Net;
using Client.Library.Proto;

namespace Client.Tests.Net;

public class ReplyEnvelopeTests
{
    private static readonly byte[] SessionKey = Convert.FromHexString("0f1e2d3c4b5a69788796a5b4c3d2e1f0");
    private static readonly byte[] Resp = [0x08, 0x96, 0x01];

    /// <summary>
    /// Item b carries no data, so the sink must receive null for it, which the recorder writes as a
    /// dash.
    /// </summary>
    private static HttpResp Ok() => new()
    {
        resp = Resp, version = 11, serverTime = 1_700_000_000_000, sysTblVersion = 22,
        datas = { new() { key = "a", data = [1], opType = OpType.opType_Add, version = 1 }, new() { key = "b", opType = 2, version = 2 } },
    };

    /// <summary>
    /// Item c sets no opType and is expected to arrive as 0.
    /// </summary>
    private static ExceptionDesp Failure(int code, int action) => new()
    {
        code = code, action = action, desp = "请重新登录", serverTime = 5, version = 6, sysTblVersion = 7,
        datas = { new() { key = "c", data = [3], version = 3 } },
    };

    /// <summary>
    /// Works on a copy and changes one bit, so the length stays the same and the digest check is
    /// what must catch it.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    // name, reply, code, action, whether the payload is unusable
    public static TheoryData<string, byte[], int, int, bool> Replies => new()
    {
        { "no bytes", [], 811, 0, false },
        { "17 bytes, status 0", ReplyEnvelope.Build(0, [])[..17], 812, 0, false },
        { "17 bytes, status 9", ReplyEnvelope.Build(9, [])[..17], 812, 0, false },
        { "flipped digest byte", Flip(ReplyEnvelope.BuildSuccess(Ok(), SessionKey), 5), 813, 0, false },
        { "flipped payload byte", Flip(ReplyEnvelope.BuildError(Failure(901, 2)), 20), 813, 0, false },
        { "valid success", ReplyEnvelope.BuildSuccess(Ok(), SessionKey), 0, 0, false },
        { "error with code and action", ReplyEnvelope.BuildError(Failure(1203, ExceptionDesp.Action_Logout)), 1203, 2, false },
        { "error whose code is 0", ReplyEnvelope.BuildError(Failure(0, 0)), 0, 0, false },
        { "error with a 1-byte payload", ReplyEnvelope.Build(3, [0x08]), 800, 0, false },
        { "success with a 1-byte payload", ReplyEnvelope.Build(0, [0x08]), 800, 0, true },
        { "success under another key", ReplyEnvelope.BuildSuccess(Ok(), new byte[16]), 800, 0, true },
        { "error record that does not parse", ReplyEnvelope.Build(1, [0xFF, 0xFF, 0xFF]), 800, 0, true },
    };

    /// <summary>
    /// No bytes give 811, 17 bytes 812 whatever the status, and a digest mismatch 813. Payloads
    /// that cannot be read give 800, but an error with a 1-byte payload does so without a fault,
    /// unlike a success of that size. Code 0 also comes from an error record whose own code is 0,
    /// so the code alone does not prove success.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void ReplyIsClassified(string name, byte[] reply, int code, int action, bool fault)
    {
        var result = ReplyEnvelope.Parse(reply, SessionKey);
        Assert.True(code == result.Code, $"{name}: code {result.Code}");
        Assert.Equal(action, result.Action);
        Assert.Equal(fault, result.Fault is not null);
        // The fault text may end up in a log, so it must not contain the session key in hex of
        // either case.
        if (result.Fault is not null) Assert.DoesNotContain(Convert.ToHexString(SessionKey), result.Fault, StringComparison.OrdinalIgnoreCase);
        if (result.Success is null) Assert.Empty(result.Reply);
    }

    [Fact]
    public void SuccessCarriesItsRecordAndAppliesInOrder()
    {
        var result = ReplyEnvelope.Parse(ReplyEnvelope.BuildSuccess(Ok(), SessionKey), SessionKey);
        Assert.Equal(Resp, result.Reply);
        var sink = new RecordingSink();
        result.ApplyTo(sink);
        // Items come first, in list order, then the data version, table version and time. The
        // first entry reads key a, data byte 1, operation 1 for add, version 1.
        Assert.Equal(["item a 1 1 1", "item b - 2 2", "data 11", "table 22", "time 1700000000000"], sink.Calls);
    }

    [Fact]
    public void ErrorCarriesTextAndAppliesInItsOwnOrder()
    {
        var result = ReplyEnvelope.Parse(ReplyEnvelope.BuildError(Failure(950, ExceptionDesp.Action_Relaunch)), SessionKey);
        Assert.Equal("请重新登录", result.ErrorText);
        var sink = new RecordingSink();
        result.ApplyTo(sink);
        // An error applies its time before the items, where a success applies it last; the
        // versions follow the items in both.
        Assert.Equal(["time 5", "item c 3 0 3", "data 6", "table 7"], sink.Calls);
    }

    [Fact]
    public void RejectedRepliesApplyNothing()
    {
        // One sink serves all three replies, so a single call from any of them fails the test.
        // They are an empty reply, one with a flipped byte, and a success whose payload does not
        // decipher.
        var sink = new RecordingSink();
        foreach (var reply in new[] { [], Flip(ReplyEnvelope.BuildSuccess(Ok(), SessionKey), 1), ReplyEnvelope.Build(0, [1, 2, 3, 4]) })
            ReplyEnvelope.Parse(reply, SessionKey).ApplyTo(sink);
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void DigestsAreMd5()
    {
        // This is the well-known MD5 of abc, reached three ways: from the digest, from the
        // handshake key, which is the MD5 of its text, and from the adapter's helper.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameMessageFormat.DigestText(GameMessageFormat.Digest("abc"u8)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameMessageFormat.DigestText(GameMessageFormat.HandshakeKey("abc")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HttpAdapter.GetMD5("abc"u8.ToArray()));
        // GetMD5Str hashes nothing; it writes given bytes as lower-case hex and keeps leading
        // zeros.
        Assert.Equal("00ff10", HttpAdapter.GetMD5Str([0x00, 0xFF, 0x10]));
    }

    /// <summary>
    /// Writes calls of all four methods into one list, since separate lists would lose the order
    /// between them. Null data becomes a dash, while an empty array would leave a gap.
    /// </summary>
    private sealed class RecordingSink : IServerDataSink
    {
        public List<string> Calls { get; } = [];
        public void UpdateValue(string? key, byte[]? data, int opType, long version) =>
            Calls.Add($"item {key} {(data is null ? "-" : string.Join(",", data))} {opType} {version}");
        public void SetDataVersion(long version) => Calls.Add($"data {version}");
        public void SetTableVersion(long version) => Calls.Add($"table {version}");
        public void SetServerTime(long milliseconds) => Calls.Add($"time {milliseconds}");
    }
}
