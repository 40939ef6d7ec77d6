/*
 * Checks how BridgeMsg turns into JSON and back, without a socket or an engine world. The Written
 * table pairs messages with the exact text they must produce, and the writing test also parses
 * those bytes again to show that nothing is lost. A second table feeds in JSON in the shapes a
 * peer may send and compares a flattened summary of the parsed fields. A third holds texts that
 * TryParse must turn down with an error instead of an exception. The tests share no state, so a
 * new case is just another row.
 */
using System.Text;
using System.Text.Json;
using Client.Library;

namespace Client.Tests.Tcp;

public class BridgeMsgTests
{
    /// <summary>
    /// Entry order matters: the row with z, a, m expects the headers written in that order, which a
    /// dictionary that has only been filled gives back. A repeated key would throw in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Map(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    public static TheoryData<BridgeMsg, string> Written => new()
    {
        { BridgeMsg.Register("a.b"), """{"type":"register","address":"a.b","replyAddress":null,"body":null,"headers":null}""" },
        { BridgeMsg.Unregister("chat.1"), """{"type":"unregister","address":"chat.1","replyAddress":null,"body":null,"headers":null}""" },
        { BridgeMsg.Send("s", null, "hi"), """{"type":"send","address":"s","replyAddress":null,"body":{"msg":"hi"},"headers":{}}""" },
        {
            BridgeMsg.Publish("all", Map(("z", "1"), ("a", "2"), ("m", "3")), "x"),
            """{"type":"publish","address":"all","replyAddress":null,"body":{"msg":"x"},"headers":{"z":"1","a":"2","m":"3"}}"""
        },
        {
            BridgeMsg.Send("p", Map(), "{}", "0f8fad5b-d9cb-469f-a165-70867728950e"),
            """{"type":"send","address":"p","replyAddress":"0f8fad5b-d9cb-469f-a165-70867728950e","body":{"msg":"{}"},"headers":{}}"""
        },
        { BridgeMsg.Send("s", null, "q\"<é\v"), """{"type":"send","address":"s","replyAddress":null,"body":{"msg":"q\"\u003C\u00E9\u000B"},"headers":{}}""" },
        {
            BridgeMsg.Send("s", null, "\\/ \b\t\n\f\r\u0000\u001F~\u007F>"),
            """{"type":"send","address":"s","replyAddress":null,"body":{"msg":"\\/ \b\t\n\f\r\u0000\u001F~\u007F>"},"headers":{}}"""
        },
        { BridgeMsg.Send("s", null, "聊天😀"), """{"type":"send","address":"s","replyAddress":null,"body":{"msg":"\u804A\u5929\uD83D\uDE00"},"headers":{}}""" },
        { BridgeMsg.Send("s", Map(("k\"<", "v\n")), null), """{"type":"send","address":"s","replyAddress":null,"body":{"msg":null},"headers":{"k\"\u003C":"v\n"}}""" },
        { new BridgeMsg(), """{"type":null,"address":null,"replyAddress":null,"body":null,"headers":null}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void WritesExactCompactJson(BridgeMsg message, string expected)
    {
        var bytes = message.ToUtf8();
        // Comparing bytes also rules out a byte order mark or stray whitespace.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes);

        // Whatever it escapes, a standard reader gets the same texts back.
        using var doc = JsonDocument.Parse(bytes);
        // GetProperty throws if body is missing, so even a message without a body must write it as
        // null.
        Assert.Equal(message.body?.msg, doc.RootElement.GetProperty("body") is { ValueKind: JsonValueKind.Object } b
            ? b.GetProperty("msg").GetString()
            : null);
        Assert.True(BridgeMsg.TryParse(bytes, out var back, out _));
        // Writing the parsed message again must give the same text, so parsing has to keep header
        // order and the difference between null and empty headers.
        Assert.Equal(expected, back.ToJson());
    }

    // Expected form: type|address|replyAddress|body text|headers, with "-" for none.
    [Theory]
    [InlineData("""{"type":"message","address":"chat","headers":{"url":"p"},"body":{"msg":"hello"},"send":true}""", "message|chat|-|hello|url=p")]
    [InlineData("""{"send":false,"body":{"extra":1,"msg":"a\u003Cb"},"replyAddress":"r","address":"x","type":"message"}""", "message|x|r|a<b|-")]
    [InlineData("""{"type":"message"}""", "message|-|-|-|-")]
    [InlineData("""{}""", "-|-|-|-|-")]
    [InlineData("""{"type":"err","address":"a","body":{"msg":"boom"}}""", "err|a|-|boom|-")]
    [InlineData("""{"type":"err","address":"a","message":"access_denied"}""", "err|a|-|-|-")]
    [InlineData("""{"type":"err","failureCode":-1,"failureType":"NO_HANDLERS","message":"none"}""", "err|-|-|-|-")]
    [InlineData("""{"type":"message","address":"a","body":"bare"}""", "message|a|-|bare|-")]
    [InlineData("""{"type":"message","address":"a","body":{"n":1}}""", "message|a|-|-|-")]
    [InlineData("""{"type":"message","address":"a","body":{"msg":null},"headers":null}""", "message|a|-|-|-")]
    [InlineData("""{"type":"message","address":"a","headers":{"n":7,"b":true,"s":"t","z":null}}""", "message|a|-|-|n=7,b=true,s=t")]
    [InlineData(""" { "type" : "message" , "address" : "a\u00e9" , "body" : { "msg" : "\ud83d\ude00" } } """, "message|aé|-|😀|-")]
    public void ReadsWhatBridgesSend(string json, string expected)
    {
        Assert.True(BridgeMsg.TryParse(Encoding.UTF8.GetBytes(json), out var m, out var error), error);
        // Null and empty headers both end up as "-". In the mixed row 7 and true are read as text
        // and the null entry is dropped, giving n=7,b=true,s=t.
        var headers = m.headers is null ? "-" : string.Join(",", m.headers.Select(h => h.Key + "=" + h.Value));
        var actual = string.Join("|", m.type ?? "-", m.address ?? "-", m.replyAddress ?? "-", m.body?.msg ?? "-",
            headers == "" ? "-" : headers);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Valid JSON is not enough: an array or a bare string as the root is refused, and so is text
    /// behind a complete object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"type":"message",""")]
    [InlineData("""[{"type":"message"}]""")]
    [InlineData("\"message\"")]
    [InlineData("""{"type":"message"} trailing""")]
    public void RefusesFramesThatAreNotAJsonObject(string text)
    {
        Assert.False(BridgeMsg.TryParse(Encoding.UTF8.GetBytes(text), out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void BodyTextForm() => Assert.Equal("BridgeBody.msg = x", new BridgeBody("x").ToString());
}
