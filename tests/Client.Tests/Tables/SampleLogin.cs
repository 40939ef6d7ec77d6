using GameServer;
using ProtoBuf;

namespace Client.Tests.Tables;

/// <summary>The sample's "login" records (Pb/login.proto) and a stand-in answer for the tests' servers.</summary>
public static class SampleLogin
{
    public const string Command = "login";

    [ProtoContract]
    public sealed class Req
    {
        [ProtoMember(1, IsRequired = true)] public string account = "";
        [ProtoMember(2)] public int zone;
    }

    [ProtoContract]
    public sealed class Resp
    {
        [ProtoMember(1, IsRequired = true)] public int result;
        [ProtoMember(2)] public string? nickname;
        [ProtoMember(3)] public long coins;
        [ProtoMember(4)] public long gems;
    }

    /// <summary>Takes every login with the money of a new account.</summary>
    public static void Accept(StandInServer server, long coins = 1000, long gems = 50) =>
        server.Handle(Command, r => ServerReply.Ok(new Resp { nickname = r.Parse<Req>().account, coins = coins, gems = gems }));

    /// <summary>The accounts of the logins the server received, in order.</summary>
    public static string[] Accounts(StandInServer server) =>
        [.. server.Requests.Where(r => r.Command == Command).Select(r => r.Parse<Req>().account)];
}
