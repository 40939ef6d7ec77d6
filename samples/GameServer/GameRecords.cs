/*
 * Holds the login and buy messages as protobuf-net contracts, where the member number identifies a
 * field on the wire, so fields can be renamed but not renumbered alone. IsRequired makes a zero
 * value get written too.
 */
using ProtoBuf;

namespace GameServer;

// The sample game's own records, with the field numbers of its Pb/login.proto and Pb/shop.proto.

[ProtoContract]
public sealed class LoginReq
{
    [ProtoMember(1, IsRequired = true)] public string account = "";
    /// <summary>
    /// Without IsRequired a zone of 0 is left out and reads back as 0.
    /// </summary>
    [ProtoMember(2)] public int zone;
}

[ProtoContract]
public sealed class LoginResp
{
    [ProtoMember(1, IsRequired = true)] public int result;
    [ProtoMember(2)] public string? nickname;
    [ProtoMember(3, IsRequired = true)] public long coins;
    [ProtoMember(4, IsRequired = true)] public long gems;
}

[ProtoContract]
public sealed class BuyReq
{
    [ProtoMember(1, IsRequired = true)] public int itemId;
    [ProtoMember(2, IsRequired = true)] public int count;
}

[ProtoContract]
public sealed class BuyResp
{
    [ProtoMember(1, IsRequired = true)] public int result;
    [ProtoMember(2, IsRequired = true)] public long coins;
    [ProtoMember(3, IsRequired = true)] public long gems;
    [ProtoMember(4, IsRequired = true)] public int itemId;
    [ProtoMember(5, IsRequired = true)] public int count;
}
