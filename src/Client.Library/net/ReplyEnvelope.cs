using Client.Library.Crypto;
using Client.Library.Proto;

namespace Client.Library.Net;

/// <summary>The local result codes of a game-server exchange.</summary>
public static class ResultCodes
{
    public const int Success = 0;
    /// <summary>Network error, time-out, no web request, or an error reply too short to parse.</summary>
    public const int NetError = 800;
    public const int EmptyReply = 811;
    public const int ShortReply = 812;
    public const int DigestMismatch = 813;
}

/// <summary>Where the server-pushed values, versions and server time of a reply go.</summary>
public interface IServerDataSink
{
    void UpdateValue(string? key, byte[]? data, int opType, long version);
    void SetDataVersion(long version);
    void SetTableVersion(long version);
    void SetServerTime(long milliseconds);
}

/// <summary>One exchange turned into a result code, the reply bytes and the records they came from.</summary>
public sealed class ReplyResult
{
    public int Code { get; init; }

    /// <summary><see cref="HttpResp.resp"/> on success, else empty.</summary>
    public byte[] Reply { get; init; } = [];

    /// <summary>The error reply's text, for the warning.</summary>
    public string? ErrorText { get; init; }

    /// <summary>The error reply's server action, 0 when none.</summary>
    public int Action { get; init; }

    public HttpResp? Success { get; init; }
    public ExceptionDesp? Error { get; init; }

    /// <summary>
    /// Set when the payload did not decipher or parse: the exchange failed and the channel takes its
    /// error path (the code is then 800, so a caller that misses the fault still sees a failure).
    /// The text names what went wrong and never carries key material.
    /// </summary>
    public string? Fault { get; init; }

    /// <summary>Applies the pushed values, versions and server time, in the order each envelope asks for.</summary>
    public void ApplyTo(IServerDataSink sink)
    {
        if (Success is { } ok)
        {
            ApplyItems(ok.datas, sink);
            sink.SetDataVersion(ok.version);
            sink.SetTableVersion(ok.sysTblVersion);
            sink.SetServerTime(ok.serverTime);
        }
        else if (Error is { } error)
        {
            sink.SetServerTime(error.serverTime);
            ApplyItems(error.datas, sink);
            sink.SetDataVersion(error.version);
            sink.SetTableVersion(error.sysTblVersion);
        }
    }

    private static void ApplyItems(List<DataItem> items, IServerDataSink sink)
    {
        foreach (var item in items) sink.UpdateValue(item.key, item.data, item.opType, item.version);
    }
}

/// <summary>
/// The reply envelope: a status byte, the MD5 digest of the payload, the payload. Status 0 carries
/// an <see cref="HttpResp"/> enciphered under the session key, any other status a plain
/// <see cref="ExceptionDesp"/>.
/// </summary>
public static class ReplyEnvelope
{
    public const int DigestLength = 16;
    public const int HeadLength = 1 + DigestLength;

    public static ReplyResult TimedOut() => new() { Code = ResultCodes.NetError };

    /// <summary>A transport failure; a null text stands for "no web request at all".</summary>
    public static ReplyResult TransportError(string? text) => new() { Code = ParseErrorCode(text) };

    /// <summary>The first run of decimal digits in the text as a 32-bit number, else 800.</summary>
    public static int ParseErrorCode(string? text)
    {
        if (text is null) return ResultCodes.NetError;
        var start = 0;
        while (start < text.Length && !char.IsAsciiDigit(text[start])) start++;
        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return end > start && int.TryParse(text.AsSpan(start, end - start), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var code)
            ? code
            : ResultCodes.NetError;
    }

    /// <summary>Classifies the whole reply body.</summary>
    public static ReplyResult Parse(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> sessionKey)
    {
        if (reply.IsEmpty) return new() { Code = ResultCodes.EmptyReply };
        int status = reply[0];
        if (reply.Length < HeadLength + 1) return new() { Code = ResultCodes.ShortReply };
        var payload = reply[HeadLength..];
        if (!GameMessageFormat.Digest(payload).AsSpan().SequenceEqual(reply.Slice(1, DigestLength)))
            return new() { Code = ResultCodes.DigestMismatch };

        if (status == 0)
        {
            if (!Xxtea.TryDecrypt(payload, sessionKey, out var plain))
                return new() { Code = ResultCodes.NetError, Fault = "the reply payload does not decipher under the session key" };
            if (!TryDecode<HttpResp>(plain, out var ok, out var fault))
                return new() { Code = ResultCodes.NetError, Fault = "the reply record does not parse: " + fault };
            return new() { Code = ResultCodes.Success, Reply = ok.resp ?? [], Success = ok };
        }

        if (payload.Length < 2) return new() { Code = ResultCodes.NetError };
        if (!TryDecode<ExceptionDesp>(payload, out var error, out var errorFault))
            return new() { Code = ResultCodes.NetError, Fault = "the error record does not parse: " + errorFault };
        return new() { Code = error.code, ErrorText = error.desp, Action = error.action, Error = error };
    }

    /// <summary>Builds an envelope around an already prepared payload.</summary>
    public static byte[] Build(byte status, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[HeadLength + payload.Length];
        bytes[0] = status;
        GameMessageFormat.Digest(payload).CopyTo(bytes, 1);
        payload.CopyTo(bytes.AsSpan(HeadLength));
        return bytes;
    }

    public static byte[] BuildSuccess(HttpResp resp, ReadOnlySpan<byte> sessionKey) =>
        Build(0, Xxtea.Encrypt(ProtoBytes.Encode(resp), sessionKey));

    /// <summary>An error envelope; the status byte is only a marker (1), the code travels in the record.</summary>
    public static byte[] BuildError(ExceptionDesp error, byte status = 1)
    {
        ArgumentOutOfRangeException.ThrowIfZero(status);
        return Build(status, ProtoBytes.Encode(error));
    }

    private static bool TryDecode<T>(ReadOnlySpan<byte> bytes, out T record, out string fault) where T : class
    {
        try
        {
            record = ProtoBytes.Decode<T>(bytes);
            fault = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            record = null!;
            fault = e.GetType().Name;
            return false;
        }
    }
}
