using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Library.Crypto;

namespace Client.Library.Net;

/// <summary>The values that go into the request headers of one game-server command.</summary>
public readonly record struct RequestHeaderValues(
    string Session,
    string Command,
    bool Retry,
    string Timestamp,
    string Language,
    long ResVersion,
    long SysTblVersion,
    string? Version,
    bool Guiding,
    int GuideId,
    string? GoogleParam);

/// <summary>
/// What goes on the wire for a game-server command: the request body, the header set, and the
/// command names and digests shared by the client's channel and the stand-in server.
/// </summary>
public static class GameMessageFormat
{
    public const string NoSession = "null";
    public const string HandshakeCommand = "firstConnect";
    public const string DataKeyCommand = "getRSAKey";
    public const string ContentType = "application/x-protobuf";

    public const string SessionHeader = "Session";
    public const string UrlHeader = "URL";
    public const string RetryHeader = "Retry";
    public const string TimestampHeader = "Timestamp";
    public const string VersionHeader = "version";
    public const string GoogleParamHeader = "googleParam";

    /// <summary>The body of an empty record: four zero bytes, sent in clear.</summary>
    public static ReadOnlySpan<byte> EmptyBody => [0, 0, 0, 0];

    /// <summary>A zero byte and the record, enciphered; an empty record goes as <see cref="EmptyBody"/>.</summary>
    public static byte[] BuildBody(ReadOnlySpan<byte> record, ReadOnlySpan<byte> key)
    {
        if (record.IsEmpty) return EmptyBody.ToArray();
        var plain = new byte[record.Length + 1];
        record.CopyTo(plain.AsSpan(1));
        return Xxtea.Encrypt(plain, key);
    }

    /// <summary>The server's inverse of <see cref="BuildBody"/>; false for a body that does not open under the key.</summary>
    public static bool TryOpenBody(ReadOnlySpan<byte> body, ReadOnlySpan<byte> key, out byte[] record)
    {
        record = [];
        if (body.SequenceEqual(EmptyBody)) return true;
        if (!Xxtea.TryDecrypt(body, key, out var plain) || plain.Length == 0 || plain[0] != 0) return false;
        record = plain[1..];
        return true;
    }

    /// <summary>The header set in wire order; "version" and "googleParam" are left out when empty.</summary>
    public static List<KeyValuePair<string, string>> BuildHeaders(in RequestHeaderValues v)
    {
        var headers = new List<KeyValuePair<string, string>>(13)
        {
            new(SessionHeader, v.Session),
            new("Accept", ContentType),
            new("Content-Type", ContentType),
            new(UrlHeader, v.Command),
            new(RetryHeader, BoolText(v.Retry)),
            new(TimestampHeader, v.Timestamp),
            new("lan", v.Language),
            new("ResVersion", v.ResVersion.ToString(CultureInfo.InvariantCulture)),
            new("SysTblVersion", v.SysTblVersion.ToString(CultureInfo.InvariantCulture)),
        };
        if (!string.IsNullOrEmpty(v.Version)) headers.Add(new(VersionHeader, v.Version));
        headers.Add(new("guiding", BoolText(v.Guiding)));
        headers.Add(new("guideId", v.GuideId.ToString(CultureInfo.InvariantCulture)));
        if (!string.IsNullOrEmpty(v.GoogleParam)) headers.Add(new(GoogleParamHeader, v.GoogleParam));
        return headers;
    }

    /// <summary>The "Timestamp" text: milliseconds since start, truncated to 32 bits.</summary>
    public static string TimestampText(double realSecondsSinceStart) =>
        unchecked((int)(long)(realSecondsSinceStart * 1000)).ToString(CultureInfo.InvariantCulture);

    public static string BoolText(bool value) => value ? "True" : "False";

    /// <summary>The handshake body key: the MD5 digest of the pass phrase's UTF-8 bytes.</summary>
    public static byte[] HandshakeKey(string passPhrase) => MD5.HashData(Encoding.UTF8.GetBytes(passPhrase));

    /// <summary>The handshake certificate: the MD5 digest of the device id's and the salt's UTF-8 bytes, then the nonce.</summary>
    public static byte[] Certificate(string deviceId, string salt, ReadOnlySpan<byte> nonce)
    {
        var id = Encoding.UTF8.GetBytes(deviceId);
        var mix = Encoding.UTF8.GetBytes(salt);
        var all = new byte[id.Length + mix.Length + nonce.Length];
        id.CopyTo(all, 0);
        mix.CopyTo(all, id.Length);
        nonce.CopyTo(all.AsSpan(id.Length + mix.Length));
        return MD5.HashData(all);
    }

    public static byte[] Digest(ReadOnlySpan<byte> bytes) => MD5.HashData(bytes);

    /// <summary>A digest as 32 lower-case hexadecimal characters.</summary>
    public static string DigestText(ReadOnlySpan<byte> digest) => Convert.ToHexStringLower(digest);
}
