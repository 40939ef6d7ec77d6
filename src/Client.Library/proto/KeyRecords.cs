using ProtoBuf;

namespace Client.Library;

/// <summary>Request of the data-key fetch; <see cref="id"/> is never set, so the record is 08 00.</summary>
[ProtoContract]
public class GetRSAKeyReq
{
    [ProtoMember(1, IsRequired = true)] public int id;
}

/// <summary>Reply of the data-key fetch.</summary>
[ProtoContract]
public class GetRSAKeyResp
{
    /// <summary>The RSA private key in its XML form.</summary>
    [ProtoMember(1, IsRequired = true)] public string? privateKey;

    /// <summary>Base64 of the data key enciphered under the public half (PKCS#1 v1.5).</summary>
    [ProtoMember(2, IsRequired = true)] public string? decryptKey;
}
