namespace Client.Tests;

/// <summary>Paths of the repository's own programs as this test build sees them.</summary>
internal static class RepoPaths
{
    /// <summary>The folder holding Client.slnx.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The built program of a project folder (e.g. "tools/LuaRunner"), same configuration as the tests.</summary>
    public static string Program(string projectFolder, string assembly)
    {
        // tests/Client.Tests/bin/<Configuration>/<tfm>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, configuration = baseDir.Parent!.Name;
        return Path.Combine(Root, projectFolder, "bin", configuration, tfm, assembly + ".dll");
    }
}
