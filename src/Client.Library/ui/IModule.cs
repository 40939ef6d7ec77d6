/*
 * Declares how views move between views and between modules, with no behaviour of its own. View
 * calls take a view name; calls that go to a module take its name, most with an untyped argument
 * array. Module changes return nothing and report through an optional callback.
 */
using Client.Library.Binding;

namespace Client.Library.UI;

/// <summary>The navigation a module offers to its views and view models (scripts reach it through the module's own marks).</summary>
[LuaType]
public interface IModule
{
    ViewBase? OpenView(string viewName, string? modelName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = null);
    void ShowView(string viewName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = null);
    void HideView(string viewName, bool enableAnimation = true, ActionDelegate? onHided = null);
    void ResetMainModule(string moduleName, ActionDelegate? onFinished = null);
    /// <summary>
    /// Two parameters sit between objs and onFinished here but only one in ShowModule and TransTo,
    /// so positional arguments do not carry over.
    /// </summary>
    void OpenModule(string moduleName, object?[]? objs, int backStep = 0, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true);
    void ShowModule(string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true);
    void TransTo(string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true);
    void ReturnBack(ActionDelegate? onFinished = null);
    void ReturnToMainUI(ActionDelegate? onFinished = null);
    /// <summary>
    /// An int first argument selects this overload; a callback alone, or no argument, selects the
    /// one without a step.
    /// </summary>
    void ReturnBack(int step, ActionDelegate? onFinished = null);
    void ChangeModule(string moduleName, object?[]? objs, ActionDelegate? onFinished = null);
    string ModuleName { get; }
    int ShowingShadowViewCount { get; }
    void BeforeHideView(string viewName);
    bool hasOriginalView(ViewBase view);
    void Active(string viewName);
    void Deactive(string viewName, bool enableGuideChange = true);
    ViewBase? CheckActiveView(string viewName);
}
