using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>The start and end tween animations authored on a view or toast.</summary>
[LuaType]
public sealed class ViewTweens
{
    [LuaCallable] public TweenAnimation? startAnim;
    [LuaCallable] public TweenAnimation? endAnim;

    /// <summary>The pair read from the object's own tween animations: the first starts, the last ends.</summary>
    public static ViewTweens? FromComponents(SceneObject obj)
    {
        var all = obj.GetComponents<TweenAnimation>();
        return all.Length == 0 ? null : new ViewTweens { startAnim = all[0], endAnim = all[^1] };
    }
}
