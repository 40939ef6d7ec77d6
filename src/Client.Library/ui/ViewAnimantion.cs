using Client.Library.Binding;

namespace Client.Library;

/// <summary>How a view opens and closes (the name is the one scripts use).</summary>
[LuaType]
public enum ViewAnimantion
{
    None = 0, Common = 1, Custom = 2, UpDown = 3, DownUp = 4, LeftRight = 5, RightLeft = 6, Fade = 7, FastCommon = 8,
}
