using ProtoBuf;

namespace Client.Library;

/// <summary>Request of the session handshake.</summary>
[ProtoContract]
public class ConnectReq
{
    [ProtoMember(1, IsRequired = true)] public string? uniqueIdentifier;
    [ProtoMember(2, IsRequired = true)] public byte[]? randomBytes;
    [ProtoMember(3, IsRequired = true)] public byte[]? encodeBytes;
    [ProtoMember(4, IsRequired = true)] public string? zoneTag;
    [ProtoMember(5, IsRequired = true)] public string? channel;
    [ProtoMember(6, IsRequired = true)] public string? platform;
    [ProtoMember(7, IsRequired = true)] public string? idfa;
    [ProtoMember(8, IsRequired = true)] public string? imei;
    [ProtoMember(9, IsRequired = true)] public string? androidid;
    [ProtoMember(10, IsRequired = true)] public string? os;
    [ProtoMember(11, IsRequired = true)] public string? device;
}

/// <summary>The inner handshake record, enciphered under the certificate.</summary>
[ProtoContract]
public class ConnnectReqEncode
{
    [ProtoMember(1, IsRequired = true)] public byte[]? certificate;
    [ProtoMember(2, IsRequired = true)] public byte[]? randomBytes;
}

/// <summary>Reply of the session handshake: the session id and the echoed nonce.</summary>
[ProtoContract]
public class ConnectResp
{
    [ProtoMember(1, IsRequired = true)] public string? sessionId;
    [ProtoMember(2, IsRequired = true)] public byte[]? randomBytes;
}

/// <summary>Request of the data re-check.</summary>
[ProtoContract]
public class CheckValueReq
{
    [ProtoMember(1, IsRequired = true)] public List<string> clsNames = new();
}

/// <summary>Reply of the data re-check.</summary>
[ProtoContract]
public class CheckValueResp
{
    [ProtoMember(1, IsRequired = true)] public List<DataItem> datas = new();
}
