/*
 * Checks how ProtoManager asks the checkProtoFile function of protoMap.lua for a class's file and
 * derives the file and message names from the answer, with empty text as the result when there is
 * no usable answer.
 */
using Client.Library;

namespace Client.Tests.Tables;

public class ProtoManagerTests : TablesTest
{
    /// <summary>
    /// The file is the returned path plus ".pb"; the message is the path's last segment, a dot and
    /// the class, so 'battle/report' gives "report.Battle". A nil, a number or a script error gives
    /// empty text for both.
    /// </summary>
    [Theory]
    [InlineData("return 'net/proto/login'", "Login", "net/proto/login.pb", "login.Login")]
    [InlineData("return 'login'", "LoginReq", "login.pb", "login.LoginReq")]
    [InlineData("return ({ Battle = 'battle/report' })[c]", "Battle", "battle/report.pb", "report.Battle")]
    [InlineData("return ({ Battle = 'battle/report' })[c]", "Other", "", "")]
    [InlineData("return 42", "Login", "", "")]
    [InlineData("error('no map for ' .. c)", "Login", "", "")]
    public void TheScriptNamesTheFileAndTheMessage(string body, string cls, string file, string message)
    {
        Script("protoMap.lua", "function checkProtoFile(c) " + body + " end");
        Start();
        var proto = ProtoManager.instance;
        proto.init();
        Assert.True(proto.hasLuaScript);
        Assert.Equal(file, proto.checkProtoFile(cls));
        Assert.Equal(message, proto.checkProtoMessage(cls));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("-- maps nothing yet")]
    [InlineData("this is not Lua")]
    public void WithoutAScriptOrItsFunctionBothGiveEmptyText(string? script)
    {
        if (script != null) Script("protoMap.lua", script);
        Start();
        var proto = ProtoManager.instance;
        Assert.Equal("", proto.checkProtoFile("Login"));
        proto.init();
        // A script that runs counts as loaded even if it defines no function; one that does not
        // compile does not.
        Assert.Equal(script == "-- maps nothing yet", proto.hasLuaScript);
        Assert.Equal("", proto.checkProtoFile("Login"));
        Assert.Equal("", proto.checkProtoMessage("Login"));
        Assert.Equal("", proto.checkProtoMessage(null!));
    }
}
