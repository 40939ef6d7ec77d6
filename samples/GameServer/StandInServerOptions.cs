using System.Text.Json;

namespace GameServer;

/// <summary>
/// Settings of the stand-in game server. The keys and handshake settings come from here (a JSON
/// file or the test's own values), never from the code.
/// </summary>
public sealed class StandInServerOptions
{
    /// <summary>Address to listen on; loopback unless the configuration says otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Handshake pass phrase shared with the client (its configuration key "passPhrase"); its MD5 digest is the handshake body key.</summary>
    public string? PassPhrase { get; set; }

    /// <summary>Certificate salt shared with the client (its configuration key "certificateSalt").</summary>
    public string? CertificateSalt { get; set; }

    /// <summary>RSA private key in the XML key form; a fresh pair is made when absent.</summary>
    public string? RsaPrivateKey { get; set; }

    /// <summary>The data key of the enciphered files (Base64 in JSON); without it "getRSAKey" is not answered.</summary>
    public byte[]? DataKey { get; set; }

    /// <summary>The file the accounts are kept in across runs; in memory only when null.</summary>
    public string? SaveFile { get; set; }

    /// <summary>The shop table (ShopItem.tsv) whose prices "buy" charges; without it every item is unknown.</summary>
    public string? ShopTable { get; set; }

    /// <summary>Error code of a request whose session is unknown or whose body does not open.</summary>
    public int BadSessionCode { get; set; } = 901;

    /// <summary>Error code of a handshake whose certificate does not check out.</summary>
    public int BadCertificateCode { get; set; } = 902;

    /// <summary>Error code of a command that has neither a scripted reply nor a handler.</summary>
    public int UnknownCommandCode { get; set; } = 904;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static StandInServerOptions Load(string path) =>
        JsonSerializer.Deserialize<StandInServerOptions>(File.ReadAllText(path), Json)
        ?? throw new InvalidDataException("the configuration file holds no settings");
}
