/*
 * Runs real script files in per-host environments and checks where their reads and writes land. An
 * environment takes a chunk's assignments, passes reads it cannot answer on to the globals and
 * offers the host as self, while modules loaded by require run against the globals and are kept
 * there. Lua.loadFile reports through a callback, and the tests pin how it treats missing, empty,
 * failing and refused files. The last test checks that Clear leaves the VM and its contents in
 * place.
 */
using Client.Library;
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>Per-object environments, file reading and the module loader, on real files.</summary>
public class EnvironmentTests : ScriptTest
{
    /// <summary>
    /// Has no members because only its identity matters: the tests check that the same object comes
    /// back as self.
    /// </summary>
    private sealed class Host { }

    [Fact]
    public void AssignmentsStayInTheEnvironmentReadsFallThroughAndSelfIsTheHost()
    {
        Eval("shared = 'from globals'");
        // length is assigned in a function inside the chunk, so finding it in the environment
        // shows that nested functions write there too.
        Script("probe.lua", """
            count = (count or 0) + 1
            seen = shared
            local ok = pcall(function() length = string.len("four") end)
            mine = self
            """);
        var first = new Host();
        var second = new Host();
        var a = RunIn(first, "probe");
        var b = RunIn(second, "probe");

        Assert.Equal(1, a["count"]);
        Assert.Equal(1, b["count"]); // each host starts from an empty environment
        Assert.Equal("from globals", a["seen"]);
        Assert.Equal(4, a["length"]);
        Assert.Same(first, a["mine"]);
        Assert.Same(second, b["mine"]);
        Assert.Null(Lua.Global["count"]);
        Assert.Null(Lua.Global["mine"]);
        Assert.Null(Lua.Global["self"]);
    }

    [Fact]
    public void ReloadingAHostReleasesItsOldEnvironment()
    {
        Script("probe.lua", "value = 1");
        LuaTable? env = null;
        var host = new Host();
        Assert.True(LuaEnvironment.Load(ref env, host, "probe"));
        // Kept aside because the second Load replaces env through the ref parameter, and the old
        // table must still be at hand to see that it was released.
        var old = env!;
        Assert.True(LuaEnvironment.Load(ref env, host, "probe"));
        Assert.False(old.IsAlive);
        Assert.NotEqual(old, env);
        Assert.Equal(1, env!["value"]);
    }

    [Theory]
    [InlineData("a.b", "a/b.lua")]
    [InlineData("ui.views.bag", "ui/views/bag.lua")]
    [InlineData("plain", "plain.lua")]
    public void RequireReadsTheDottedNameAsAPathWithLuaAppended(string module, string file)
    {
        // loads counts how often the file's body runs, and the returned name tells which file was
        // read.
        Script(file, $"loads = (loads or 0) + 1 return {{ name = '{module}' }}");
        if (module.Contains('.')) Script(module + ".lua", "return { name = 'the undotted file' }"); // must not be read

        Assert.Equal(module, Eval($"return require('{module}').name"));
        Assert.Equal(module, Eval($"return require('{module}').name"));
        Assert.Equal(1, Lua.Global["loads"]); // loaded once, kept in the globals' module table
    }

    [Fact]
    public void RequireOfAnUnknownModuleFailsNamingTheFile()
    {
        // The pcall is inside the chunk, so DoString succeeds and the failure comes back as false
        // and a message.
        var r = Lua.VM.DoString("return pcall(require, 'no.such')", "eval", null, out var results);
        Assert.True(r);
        Assert.Equal(false, results[0]);
        Assert.Contains("no.such", (string)results[1]!);
    }

    /// <summary>
    /// Null stands for a file that was never written and "" for one of zero length. Both give one
    /// callback with false and null, and no logged error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AFileWithoutBytesCallsBackNotLoadedAndRunsNothing(string? content)
    {
        if (content != null) Script("empty.lua", content);
        var env = Lua.NewTable();
        var calls = new List<(bool, object?[]?)>();

        Lua.loadFile(env, "empty.lua", (loaded, results) => calls.Add((loaded, results)), "empty");

        var (loaded, results) = Assert.Single(calls);
        Assert.False(loaded);
        Assert.Null(results);
        Assert.Empty(env.Pairs());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ALoadedFileHandsBackTheChunksResults()
    {
        Script("values.lua", "return 7, 'seven', self");
        // A host can be a plain string, which then comes back from the chunk as self.
        var env = LuaEnvironment.Create("host text");
        object?[]? got = null;

        Lua.loadFile(env, "values.lua", (loaded, results) => got = loaded ? results : null);

        Assert.Equal(new object?[] { 7, "seven", "host text" }, got);
    }

    [Fact]
    public void AFailingChunkIsLoggedWithItsNameAndLineAndCallsNothingBack()
    {
        Script("broken.lua", "first = 1\nerror('bad start')\nsecond = 2");
        var env = LuaEnvironment.Create(new Host());
        bool called = false;

        Lua.loadFile(env, "broken.lua", (_, _) => called = true, "broken");

        // A chunk that raises gets no callback at all, unlike a missing file, so a caller cannot
        // count on hearing back. What ran before the error stays in the environment: first is 1
        // and second was never set.
        Assert.False(called);
        Assert.Equal(1, env["first"]);
        Assert.Null(env["second"]);
        Assert.Contains(Logs.Errors, e => e.Contains("broken:2: bad start"));
    }

    /// <summary>
    /// The second name enters a folder before climbing out, so looking only for a leading ".."
    /// would miss it.
    /// </summary>
    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    public void ANameLeadingOutOfTheScriptFolderIsRefused(string name)
    {
        Directory.CreateDirectory(LuaDir);
        // The file really exists one level up, so the refusal cannot come from its absence. The
        // logged error marks the difference as well, since a missing file logs none.
        File.WriteAllText(Path.Combine(AppPaths.streamingAssetsPath, "outside.lua"), "escaped = true");
        bool? loaded = null;

        Lua.loadFile(Lua.NewTable(), name, (ok, _) => loaded = ok);

        Assert.False(loaded);
        Assert.Null(Lua.Global["escaped"]);
        Assert.Contains(Logs.Errors, e => e.Contains("outside the script folder"));
    }

    [Fact]
    public void TheVmLivesThroughClearAndRelaunchKeepsGlobalsAndModules()
    {
        Script("counter.lua", "return { n = 0 }");
        // The file returns n = 0 and the script sets 5 on the loaded table, so reading 5 after
        // Clear proves that the module was kept; loading it again would give 0.
        Eval("require('counter').n = 5 kept = 'yes'");
        var vm = Lua.VM;

        Lua.Clear();

        Assert.Same(vm, LuaHelper.instance.VM);
        Assert.Equal(5, Eval("return require('counter').n"));
        Assert.Equal("yes", Lua.Global["kept"]);
    }
}
