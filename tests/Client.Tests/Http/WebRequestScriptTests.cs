using Client.Library;
using Client.Library.Net;
using Engine;
using GameServer;

namespace Client.Tests.Http;

/// <summary>The protocol's script-facing parts: the web-request adapter against the stand-in server, and the data-item operations.</summary>
public sealed class WebRequestScriptTests : ChannelTest
{
    private static void Lua(string code)
    {
        var vm = LuaHelper.instance.VM;
        Assert.True(vm.DoString(code, "test"), vm.LastError?.ToString());
    }

    /// <summary>
    /// Fetches the very object the script holds, accepting any subclass of the adapter. A missing
    /// global fails here.
    /// </summary>
    private static AbstractWWWAdapter Adapter(string name) => Assert.IsAssignableFrom<AbstractWWWAdapter>(LuaHelper.instance.VM.Global[name]);

    public override void Dispose()
    {
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
    }

    [Fact]
    public void ScriptPostsWithATableOfHeadersAndReadsTheReply()
    {
        Server.Handle("echo", request => ServerReply.Ok(request.Record));
        LuaHelper.instance.VM.Global["url"] = Server.Url.ToString();
        LuaHelper.instance.VM.Global["session"] = Session;
        // Four zero bytes are the body of an empty record, sent in clear, so the script needs no
        // key. The header table mixes types on purpose: the boolean must arrive as False and the
        // number as 3.
        Lua("""req = WWWAdapter.WWWPost(url, "\0\0\0\0", { Session = session, URL = "echo", Retry = false, guideId = 3 })""");
        FramesUntil(() => Adapter("req").isDone, "the reply");

        Lua("err, progress = req.error, req.progress");
        Assert.Null(LuaHelper.instance.VM.Global["err"]);
        Assert.Equal(1.0, Convert.ToDouble(LuaHelper.instance.VM.Global["progress"]));
        var seen = Assert.Single(Server.Requests);
        Assert.Equal(("echo", "False", "3"), (seen.Command, seen.Header("Retry"), seen.Header("guideId")));
        Assert.Empty(seen.Record!);
        // The raw reply still has its envelope; the script-level adapter does not open it.
        Assert.Equal(0, ReplyEnvelope.Parse(Adapter("req").bytes, Key).Code);

        Lua("req:Dispose()");
        // Disposing empties the bytes instead of leaving null, so a late read gets a zero-length
        // array.
        Assert.Empty(Adapter("req").bytes);
    }

    [Fact]
    public void ScriptGetReadsAFileAndAFailedTransportReads800()
    {
        Server.SetFile("notes.txt", "hello"u8.ToArray());
        // More drops than the HTTP client's own re-tries of a GET.
        Server.DropFile("gone.txt", 10);
        LuaHelper.instance.VM.Global["base"] = Server.FilesUrl.ToString();
        Lua("""
            ok = WWWAdapter.WWWGet(base .. "notes.txt")
            gone = WWWAdapter.WWWGet(base .. "gone.txt")
            """);
        FramesUntil(() => Adapter("ok").isDone && Adapter("gone").isDone, "both requests");

        Lua("text, okError, goneError = ok.bytes, ok.error, gone.error");
        Assert.Equal("hello", LuaHelper.instance.VM.Global["text"]);
        Assert.Null(LuaHelper.instance.VM.Global["okError"]);
        // A failed transport shows up as text, not as a number, and a successful request leaves
        // the error nil.
        Assert.Equal("800", LuaHelper.instance.VM.Global["goneError"]);
    }

    [Fact]
    public void ScriptsReadTheDataItemOperations()
    {
        Lua("ops = OpType.opType_Update .. ',' .. OpType.opType_Add .. ',' .. OpType.opType_Remove");
        Assert.Equal("0,1,2", LuaHelper.instance.VM.Global["ops"]);
    }
}
