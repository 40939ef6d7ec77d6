namespace Client.Library;

/// <summary>A callback without arguments.</summary>
public delegate void ActionDelegate();

/// <summary>Receives one text, such as the body of an event-bus message.</summary>
public delegate void OnMsgReceivedAction(string? msg);

/// <summary>Receives the answer to an event-bus request: an error text or the reply text.</summary>
public delegate void OnChatMsgReceivedAction(string? error, string? content);

/// <summary>Told how many reconnects failed in a row; <paramref name="retry"/> reconnects once more.</summary>
public delegate void OnRetryAction(int count, ActionDelegate retry);
