using Client.Library;
using Client.Library.Net;
using Client.Library.Proto;

namespace GameServer;

/// <summary>Ways to break a reply on purpose.</summary>
public enum ReplyFault
{
    None,
    /// <summary>Close the connection without answering.</summary>
    DropConnection,
    /// <summary>Answer with an empty body.</summary>
    EmptyBody,
    /// <summary>Answer with only the first 17 bytes of the envelope.</summary>
    ShortBody,
    /// <summary>Answer with one digest byte changed.</summary>
    BadDigest,
}

/// <summary>
/// A scripted answer: a success carrying a record, or an error with code, action and text; both
/// carry data items, versions and server time; optionally delayed, held or broken.
/// </summary>
public sealed record ServerReply
{
    /// <summary>The command's reply record, serialized (success only).</summary>
    public byte[]? Resp { get; init; }

    /// <summary>Set for an error reply: the <see cref="ExceptionDesp.code"/>.</summary>
    public int? ErrorCode { get; init; }
    public int Action { get; init; }
    public string? Desp { get; init; }

    /// <summary>The status byte of an error reply (never 0).</summary>
    public byte ErrorStatus { get; init; } = 1;

    public IReadOnlyList<DataItem> Datas { get; init; } = [];
    public long Version { get; init; }
    public long SysTblVersion { get; init; }
    public long ServerTime { get; init; }

    public ReplyFault Fault { get; init; }

    /// <summary>Sent as the whole reply body in place of an envelope (malformed replies).</summary>
    public byte[]? RawBody { get; init; }

    /// <summary>HTTP status around the envelope; the client never reads it.</summary>
    public int HttpStatus { get; init; } = 200;

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer only once this task has completed (a test's release switch).</summary>
    public Task? Hold { get; init; }

    /// <summary>Key of a success payload; by default the session key of the request.</summary>
    public byte[]? ReplyKey { get; init; }

    public static ServerReply Ok(byte[]? resp = null) => new() { Resp = resp };

    public static ServerReply Ok<T>(T record) => new() { Resp = ProtoBytes.Encode(record) };

    public static ServerReply Fail(int code, int action = ExceptionDesp.Action_ShowError, string? desp = null) =>
        new() { ErrorCode = code, Action = action, Desp = desp };

    public static ServerReply Broken(ReplyFault fault) => new() { Fault = fault };

    public static ServerReply Raw(byte[] body) => new() { RawBody = body };

    /// <summary>The reply body as it goes on the wire; a success needs <paramref name="key"/>.</summary>
    internal byte[] ToBody(byte[]? key)
    {
        if (Fault == ReplyFault.EmptyBody) return [];
        if (RawBody != null) return RawBody;
        byte[] envelope;
        if (ErrorCode is { } code)
        {
            var error = new ExceptionDesp
            {
                code = code, action = Action, desp = Desp, serverTime = ServerTime, version = Version, sysTblVersion = SysTblVersion,
            };
            error.datas.AddRange(Datas);
            envelope = ReplyEnvelope.BuildError(error, ErrorStatus);
        }
        else
        {
            var resp = new HttpResp { resp = Resp, version = Version, serverTime = ServerTime, sysTblVersion = SysTblVersion };
            resp.datas.AddRange(Datas);
            envelope = ReplyEnvelope.BuildSuccess(resp, key ?? throw new InvalidOperationException("no key for the success payload"));
        }
        switch (Fault)
        {
            case ReplyFault.ShortBody: return envelope[..ReplyEnvelope.HeadLength];
            case ReplyFault.BadDigest: envelope[1] ^= 0xFF; return envelope;
            default: return envelope;
        }
    }
}
