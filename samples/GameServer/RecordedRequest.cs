using Client.Library.Net;
using Client.Library.Proto;

namespace GameServer;

/// <summary>One request as the server received it, with its record when the body opened.</summary>
public sealed class RecordedRequest
{
    public required string Method { get; init; }
    public required string Path { get; init; }

    /// <summary>Every header in arrival order.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    /// <summary>The body as sent.</summary>
    public required byte[] Body { get; init; }

    /// <summary>The deciphered request record, or null when the body did not open under the request's key.</summary>
    public byte[]? Record { get; init; }

    public string Command => Header(GameMessageFormat.UrlHeader) ?? "";
    public string SessionId => Header(GameMessageFormat.SessionHeader) ?? GameMessageFormat.NoSession;

    /// <summary>The first header of that name, in any letter case.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public T Parse<T>() => ProtoBytes.Decode<T>(Record ?? throw new InvalidOperationException("the request body did not open"));
}
