/*
 * Exercises the chat manager from C#: its bounded chat list, the newest time per group, the Base64
 * helpers and the life of the client it mounts. The store and Base64 tests use
 * ChatManager.instance directly, while the connection tests call Chat() first so that a client is
 * in place. Link events show up as frames run, hence the Pump and Frame calls between an action
 * and its check. The base class destroys the root objects after a test, so settings such as the
 * chat limit start afresh.
 */
using Client.Library;

namespace Client.Tests.Tcp;

[Collection(TcpCollection.Name)]
public class ChatManagerTests : EventBusTest
{
    /// <summary>
    /// The list holds limit + 1 items. With 102 adds and a limit of 100, item 0 is dropped and 1 to
    /// 101 remain; a limit of 0 still keeps the last one. The oldest value of -1 is unused, as
    /// nothing is kept in that row.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, -1)]
    [InlineData(101, 100, 101, 0)]
    [InlineData(102, 100, 101, 1)]
    [InlineData(150, 100, 101, 49)]
    [InlineData(3, 1, 2, 1)]
    [InlineData(2, 0, 1, 1)]
    public void TheChatListKeepsOneMoreThanTheLimit(int adds, int limit, int kept, int oldest)
    {
        var chat = ChatManager.instance;
        // Fails if a limit set by an earlier row leaks into this one.
        Assert.Equal(100, chat.MaxChatCount);
        chat.MaxChatCount = limit;
        for (int i = 0; i < adds; i++) chat.addChatItem(1, i, i);

        var items = chat.ChatItems();
        Assert.Equal(kept, items.Length);
        if (kept > 0) Assert.Equal(Enumerable.Range(oldest, kept).Cast<object?>(), items);
        Assert.Equal(adds > 0, chat.HasNewChat());
    }

    [Fact]
    public void GroupTimesKeepTheNewestAndClearingKeepsTimesAndFlag()
    {
        var chat = ChatManager.instance;
        // Group 1 gets 50, 20 and 70, so an older time may arrive after a newer one. Group 2 gets
        // only -5, which would be lost if the newest time started from zero.
        chat.addChatItem(1, "a", 50);
        chat.addChatItem(1, "b", 20);
        chat.addChatItem(2, "c", -5);
        chat.addChatItem(1, "d", 70);
        var copy = chat.ChatItems();

        chat.ClearChatData();
        Assert.Empty(chat.ChatItems());
        Assert.Equal(["a", "b", "c", "d"], copy);
        Assert.True(chat.hasNewChat);
        Assert.Equal(70, chat.NewestChatTime(1));
        Assert.Equal(-5, chat.NewestChatTime(2));
        Assert.Null(chat.NewestChatTime(3));

        chat.hasNewChat = false;
        Assert.False(chat.HasNewChat());
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("foo", "Zm9v")]
    [InlineData("fooba", "Zm9vYmE=")]
    public void Base64IsStandard(string text, string base64)
    {
        var chat = ChatManager.instance;
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(base64, chat.encodeTobase64(bytes));
        Assert.Equal(bytes, chat.decodeFrombase64(base64));

        // All 256 byte values go through, including those that are not valid text.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Assert.Equal(all, chat.decodeFrombase64(chat.encodeTobase64(all)));
    }

    [Fact]
    public void TextThatIsNotBase64GivesNoBytesAndAnError()
    {
        Assert.Empty(ChatManager.instance.decodeFrombase64("not base64!"));
        Assert.Contains(Errors, e => e.StartsWith("decodeFrombase64: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnceTheBudgetIsSpentOnlyTheScriptsCallbackReconnects(bool scriptGivesCallback)
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        var chat = Chat();
        var asked = new List<int>();
        ActionDelegate? again = null;
        OnRetryAction? onRetry = scriptGivesCallback ? (count, retry) => { asked.Add(count); again = retry; } : null;
        Assert.Equal((int)ConnectResult.ok, chat.Connect(bridge.Host, bridge.Port, 8192, 60_000, 0, 1, 2000, onRetry));

        // A retry budget of 1 means two attempts: the first connect and one retry.
        Pump(() => Errors.Count(e => e.Contains(Refused)) == 2, "two refusals");
        // Moves the clock on to show that no further attempt is waiting for its time.
        Frame(10);
        Assert.Equal(2, Bus(chat).LinksMade);
        Assert.Equal(scriptGivesCallback ? [1] : [], asked);

        if (!scriptGivesCallback) return;
        // The action makes the third link at once, with no frame run in between.
        again!();
        Assert.Equal(3, Bus(chat).LinksMade);
    }

    [Fact]
    public void CloseDestroysTheClientAndInitMountsANewOne()
    {
        var bridge = Bridge();
        var chat = Chat();
        var first = Bus(chat);
        // A second init must keep the client that is already mounted.
        chat.init();
        Assert.Same(first, Bus(chat));

        chat.Connect(bridge.Host, bridge.Port, 8192, 60_000, 0, 3, 2000, null);
        Pump(chat.isConnected, "connect");
        chat.close();
        Assert.False(chat.isConnected());
        chat.Send("x", null, "dropped");
        // The old client is checked for destruction after a frame has run, not straight after
        // close.
        Frame(0);
        Assert.False(first.IsAlive);
        Assert.True(bridge.WaitForAllClosed());

        chat.init();
        Assert.NotSame(first, Bus(chat));
        Assert.Same(chat.gameObject, Bus(chat).gameObject);
        Assert.Empty(bridge.Received);
    }
}
