namespace Client.Library.UI;

/// <summary>One back-stack entry: the module that was current when the next one opened, and the modules that open hid.</summary>
public sealed class ModuleRecord(string moduleName)
{
    public string moduleName = moduleName;
    public readonly List<string> backToShowModules = [];
}
