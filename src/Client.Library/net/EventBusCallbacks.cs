using Client.Library.Binding;

namespace Client.Library;

/// <summary>Receives the answer to an event-bus request: an error text or the reply text.</summary>
[LuaType] public delegate void OnChatMsgReceivedAction(string? error, string? content);

/// <summary>Told how many reconnects failed in a row; <paramref name="retry"/> reconnects once more.</summary>
[LuaType] public delegate void OnRetryAction(int count, ActionDelegate retry);
