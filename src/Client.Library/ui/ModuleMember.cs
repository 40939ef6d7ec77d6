/*
 * Lets a view or view model navigate by calling its own extension methods, from C# or from script.
 * Each method reads Module, forwards its arguments unchanged and leaves all the work to IModule.
 * When Module is null the call ends there, so an onFinished callback passed in is dropped without
 * being run.
 */
using Client.Library.Binding;

namespace Client.Library.UI;

/// <summary>A part of a module (a view, a view model) that reaches the module's navigation.</summary>
[LuaType]
public interface IModuleMember
{
    /// <summary>
    /// Read afresh at each navigation call, so attaching or detaching a module takes effect at the
    /// next call.
    /// </summary>
    IModule? Module { get; }
}

/// <summary>The module navigation offered on every view and view model; without a module each does nothing.</summary>
[LuaType]
public static class ModuleMemberNavigation
{
    /// <summary>
    /// The result is null when there is no module, so check it before use. The default parentView
    /// is an empty string here but null in ShowView, and the module receives that difference.
    /// </summary>
    [LuaCallable]
    public static ViewBase? OpenView(this IModuleMember m, string viewName, string? modelName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = "") =>
        m.Module?.OpenView(viewName, modelName, enableAnimation, hideSameModuleView, parentView);

    [LuaCallable]
    public static void ShowView(this IModuleMember m, string viewName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = null) =>
        m.Module?.ShowView(viewName, enableAnimation, hideSameModuleView, parentView);

    [LuaCallable] public static void Active(this IModuleMember m, string viewName) => m.Module?.Active(viewName);
    /// <summary>
    /// The module's second argument is fixed to true; code that needs false must call the module
    /// itself.
    /// </summary>
    [LuaCallable] public static void Deactive(this IModuleMember m, string viewName) => m.Module?.Deactive(viewName, true);

    [LuaCallable] public static void ResetMainModule(this IModuleMember m, string moduleName, ActionDelegate? onFinished = null) => m.Module?.ResetMainModule(moduleName, onFinished);

    [LuaCallable]
    public static void OpenModule(this IModuleMember m, string moduleName, object?[]? objs, int backStep = 0, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        m.Module?.OpenModule(moduleName, objs, backStep, withOthersHide, onFinished, includeHideMain);

    [LuaCallable]
    public static void ShowModule(this IModuleMember m, string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        m.Module?.ShowModule(moduleName, objs, withOtherClose, onFinished, includeHideMain);

    [LuaCallable]
    public static void TransTo(this IModuleMember m, string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        m.Module?.TransTo(moduleName, objs, withOtherClose, onFinished, includeHideMain);

    [LuaCallable] public static void ReturnBack(this IModuleMember m, ActionDelegate? onFinished = null) => m.Module?.ReturnBack(onFinished);
    /// <summary>
    /// An int as first argument selects this overload; ReturnBack() with no arguments goes to the
    /// one above, which passes no step.
    /// </summary>
    [LuaCallable] public static void ReturnBack(this IModuleMember m, int step, ActionDelegate? onFinished = null) => m.Module?.ReturnBack(step, onFinished);
    [LuaCallable] public static void ChangeModule(this IModuleMember m, string moduleName, object?[]? objs, ActionDelegate? onFinished = null) => m.Module?.ChangeModule(moduleName, objs, onFinished);
}
