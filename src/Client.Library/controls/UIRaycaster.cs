using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>The framework canvases' raycaster: ordered by the sorting order of the canvas on its own object.</summary>
[LuaType]
[RegisterComponent]
public class UIRaycaster : GraphicRaycaster
{
    [LuaCallable]
    public override int sortOrderPriority => GetComponent<Canvas>()?.sortingOrder ?? 0;
}
