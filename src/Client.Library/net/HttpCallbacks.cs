using Client.Library.Binding;

namespace Client.Library;

// Reply callbacks of the game-server requests; the scripts pass Lua functions as them.

/// <summary>The handshake's result: whether a session is open.</summary>
[LuaType] public delegate void ServerConnnectResp(bool connected);

/// <summary>The reply bytes of a request.</summary>
[LuaType] public delegate void OnServerResponse(byte[] bytes);

/// <summary>The reply bytes of a script request, in a holder.</summary>
[LuaType] public delegate void OnHttpResponse(LuaHttpParam param);

/// <summary>How a request ends: whether it failed, and the reply bytes (null when nothing is delivered).</summary>
public delegate void OnRequestDone(bool failed, byte[]? reply);
