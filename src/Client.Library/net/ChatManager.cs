using System.Globalization;
using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// The scripts' facade over the event-bus client, with a bounded in-memory list of chat items for the chat
/// screens. The client is the <see cref="VertxBehaviour"/> on the manager's own scene object. Main thread only.
/// </summary>
[LuaType]
public class ChatManager : SingletonBehaviour<ChatManager>
{
    private readonly List<object?> chatItems = [];
    private int maxChatCount = 100;
    private readonly Dictionary<int, long> timeMap = new();
    private VertxBehaviour? eventBus;

    /// <summary>The manager, created on first access. Declared here because the binding offers no members of
    /// generic bases.</summary>
    [LuaCallable]
    public static new ChatManager instance => SingletonBehaviour<ChatManager>.instance;

    [LuaCallable]
    public bool hasNewChat { get; set; }

    [LuaCallable]
    public int MaxChatCount
    {
        get => maxChatCount;
        set => maxChatCount = value;
    }

    [LuaCallable]
    public void init() => eventBus = GetComponent<VertxBehaviour>() ?? gameObject.AddComponent<VertxBehaviour>();

    /// <summary>Destroys the client, which unregisters every address and closes its link; the facade forwards
    /// nothing more until the next <see cref="init"/>.</summary>
    [LuaCallable]
    public void close()
    {
        if (eventBus is not null) Destroy(eventBus);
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
        var bus = Bus;
        if (bus is null)
        {
            Engine.Log.Error("ChatManager: Connect before init");
            return (int)ConnectResult.networkError;
        }
        return (int)bus.Connect(host, port, bufSize, timeoutMilliSec, idleMilliSec, retryCnt, pingMilliSec,
            (count, reconnect) => onRetry?.Invoke(count, reconnect));
    }

    [LuaCallable]
    public bool isConnected() => Bus?.isConnected() ?? false;

    /// <summary><paramref name="headers"/>: a table of texts by text key, or nil for none.</summary>
    [LuaCallable]
    public void Send(string address, LuaTable? headers, string? body) => Bus?.Send(address, Headers(headers), body);

    [LuaCallable]
    public void Publish(string address, LuaTable? headers, string? body) => Bus?.Publish(address, Headers(headers), body);

    [LuaCallable]
    public void Register(string address, OnMsgReceivedAction? handler) => Bus?.Register(address, handler);

    [LuaCallable]
    public void Unregister(string address) => Bus?.Unregister(address);

    /// <summary><paramref name="onReply"/> gets (none, reply) or ("connection error or time out", none).</summary>
    [LuaCallable]
    public void Request(string address, LuaTable? headers, string? body, OnChatMsgReceivedAction? onReply) =>
        Bus?.Request(address, Headers(headers), body, onReply);

    [LuaCallable]
    public void StartHeart() => Bus?.StartHeart();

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

    /// <summary>The header map of a script's table: text keys, and values that are texts, numbers or booleans.</summary>
    private static Dictionary<string, string>? Headers(LuaTable? table)
    {
        if (table is null) return null;
        var map = new Dictionary<string, string>();
        foreach (var (key, value) in table.Pairs())
        {
            string? text = value switch
            {
                string t => t,
                bool b => b ? "true" : "false",
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
                _ => null,
            };
            if (key is string name && text is not null)
                map[name] = text;
            else
                Engine.Log.Error("ChatManager: header skipped, not a text key with a text value: " + key);
        }
        return map;
    }

    protected override void OnDestroy()
    {
        close();
        base.OnDestroy();
    }

    // A client destroyed by other means counts as none.
    private VertxBehaviour? Bus => Engine.EngineObject.Alive(eventBus) ? eventBus : null;

    internal VertxBehaviour? EventBus => Bus;

    internal long? NewestChatTime(int chatGroup) => timeMap.TryGetValue(chatGroup, out var t) ? t : null;
}
