using Client.Library.Binding;

namespace Client.Library;

// Callback types shared across the framework; the scripts pass Lua functions as them.

[LuaType] public delegate void ActionDelegate();
[LuaType] public delegate void ActionBoolDelegate(bool value);
[LuaType] public delegate void ActionIntDelegate(int value);
[LuaType] public delegate void ActionStringDelegate(string value);
[LuaType] public delegate void OnMsgReceivedAction(string? msg);
[LuaType] public delegate void progressDelegate(float progress);

/// <summary>A bus subscriber: one payload of any type, possibly null.</summary>
[LuaType] public delegate void MsgAction(object? info);

/// <summary>The drag callbacks of a drag source: the sender scene object.</summary>
[LuaType] public delegate void OnBeginDragDelegate(Engine.SceneObject sender);
[LuaType] public delegate void OnDragDelegate(Engine.SceneObject sender);
[LuaType] public delegate void OnEndDragDelegate(Engine.SceneObject sender);
[LuaType] public delegate void OnDropDelegate(Engine.SceneObject sender);
