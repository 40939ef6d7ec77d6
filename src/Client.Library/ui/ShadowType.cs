using Client.Library.Binding;

namespace Client.Library.UI;

/// <summary>A view's mask kind.</summary>
[LuaType]
public enum ShadowType { None = 0, Collider = 1, Shadow = 2 }
