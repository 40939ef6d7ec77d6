using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// The scripts' facade over the event-bus client, with a bounded in-memory list of chat items for the chat
/// screens. Main thread only; <see cref="Tick"/> is its per-frame step.
/// </summary>
[LuaType]
public class ChatManager
{
    private readonly List<object?> chatItems = [];
    private int maxChatCount = 100;
    private readonly Dictionary<int, long> timeMap = new();
    private VertxBehaviour? eventBus;
    private readonly Func<VertxBehaviour> newEventBus;

    public ChatManager()
        : this(() => new VertxBehaviour())
    {
    }

    /// <param name="newEventBus">Makes the client that <see cref="init"/> takes when it has none.</param>
    public ChatManager(Func<VertxBehaviour> newEventBus) => this.newEventBus = newEventBus;

    [LuaCallable]
    public bool hasNewChat { get; set; }

    [LuaCallable]
    public int MaxChatCount
    {
        get => maxChatCount;
        set => maxChatCount = value;
    }

    [LuaCallable]
    public void init() => eventBus ??= newEventBus();

    [LuaCallable]
    public void close()
    {
        eventBus?.Destroy();
        eventBus = null;
    }

    /// <summary>
    /// Returns a <see cref="ConnectResult"/> as a number. Without <paramref name="onRetry"/> the link is not
    /// reconnected once the retry budget is spent.
    /// </summary>
    [LuaCallable]
    public int Connect(string host, int port, int bufSize, int timeoutMilliSec, int idleMilliSec, int retryCnt,
        int pingMilliSec, OnRetryAction? onRetry)
    {
        if (eventBus is null)
        {
            Engine.Log.Error("ChatManager: Connect before init");
            return (int)ConnectResult.networkError;
        }
        return (int)eventBus.Connect(host, port, bufSize, timeoutMilliSec, idleMilliSec, retryCnt, pingMilliSec,
            (count, reconnect) => onRetry?.Invoke(count, reconnect));
    }

    [LuaCallable]
    public bool isConnected() => eventBus is not null && eventBus.isConnected();

    [LuaCallable]
    public void Send(string address, IDictionary<string, string>? headers, string? body) => eventBus?.Send(address, headers, body);

    [LuaCallable]
    public void Publish(string address, IDictionary<string, string>? headers, string? body) => eventBus?.Publish(address, headers, body);

    [LuaCallable]
    public void Register(string address, OnMsgReceivedAction? handler) => eventBus?.Register(address, handler);

    [LuaCallable]
    public void Unregister(string address) => eventBus?.Unregister(address);

    /// <summary><paramref name="onReply"/> gets (none, reply) or ("connection error or time out", none).</summary>
    [LuaCallable]
    public void Request(string address, IDictionary<string, string>? headers, string? body, OnChatMsgReceivedAction? onReply) =>
        eventBus?.Request(address, headers, body, onReply);

    [LuaCallable]
    public void StartHeart() => eventBus?.StartHeart();

    [LuaCallable]
    public string encodeTobase64(byte[]? bytes) => Convert.ToBase64String(bytes ?? []);

    /// <summary>The decoded bytes; a text that is not Base64 gives none, with an error line.</summary>
    [LuaCallable]
    public byte[] decodeFrombase64(string? text)
    {
        try
        {
            return Convert.FromBase64String(text ?? "");
        }
        catch (FormatException e)
        {
            Engine.Log.Error("decodeFrombase64: " + e.Message);
            return [];
        }
    }

    /// <summary>Appends an item, dropping the oldest first when the list already holds more than the limit.</summary>
    [LuaCallable]
    public void addChatItem(int chatGroup, object? chatItem, long chatTime)
    {
        if (chatItems.Count > maxChatCount) chatItems.RemoveAt(0);
        chatItems.Add(chatItem);
        hasNewChat = true;
        if (!timeMap.TryGetValue(chatGroup, out var newest) || chatTime > newest) timeMap[chatGroup] = chatTime;
    }

    /// <summary>A copy of the list, oldest first.</summary>
    [LuaCallable]
    public object?[] ChatItems() => chatItems.ToArray();

    /// <summary>Empties the list; the flag and the group times stay.</summary>
    [LuaCallable]
    public void ClearChatData() => chatItems.Clear();

    [LuaCallable]
    public bool HasNewChat() => hasNewChat;

    /// <summary>The per-frame step of the client; <paramref name="gameTime"/> in seconds.</summary>
    public void Tick(double gameTime) => eventBus?.Tick(gameTime);

    internal VertxBehaviour? EventBus => eventBus;

    internal long? NewestChatTime(int chatGroup) => timeMap.TryGetValue(chatGroup, out var t) ? t : null;
}
