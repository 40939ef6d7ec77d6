/*
 * Runs scripts in the game's own VM that reach for the operating system, for files beyond the
 * permitted folders, for reflection and for tables shared between scripts, and checks that they
 * are turned away. The hostile snippets run inside pcall, so the chunk itself completes and the
 * refusal comes back as results. Since an error does not prove that nothing happened, the tests
 * also look at the disk or run a second chunk to see that shared tables are unchanged.
 */
using Engine;

namespace Client.Tests.Script;

/// <summary>The game's own VM, with every framework type and the pb modules, against scripts that try to get out.</summary>
public class GameSandboxTests : ScriptTest
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; a file at this path
    /// would show that an attempt succeeded.
    /// </summary>
    private const string Escape = "/tmp/game-sandbox-escape";

    /// <summary>
    /// pb.io answers a refusal with nil and a reason instead of raising, so those attempts are
    /// wrapped in assert to fail like the others.
    /// </summary>
    [Theory]
    [InlineData("os.execute('touch " + Escape + "')")]
    [InlineData("io.popen('touch " + Escape + "')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("package.cpath = '/usr/lib/x86_64-linux-gnu/?.so' require('liblua5.4')")]
    [InlineData("assert(require('pb.io').read('/etc/passwd'))")]
    [InlineData("assert(require('pb.io').read('../streaming/lua/secret.lua'))")]
    [InlineData("assert(require('pb.io').dump('" + Escape + "', 'x'))")]
    [InlineData("ConfigUtil.instance:GetType()")]
    [InlineData("MsgCenter.instance:GetType()")]
    [InlineData("LuaHelper.instance:readFile('secret.lua')")]
    [InlineData("RSADecoder.instance:Decode('x')")]
    [InlineData("Debuger.Log('x')")]
    [InlineData("luanet.import_type('System.IO.File')")]
    public void HostileScriptsFindNoWayOut(string attempt)
    {
        // Gives the attempts that name secret.lua a real file to find, so they cannot fail merely
        // because it is missing.
        Script("secret.lua", "return 'secret'");
        var r = Lua.VM.DoString("local ok, e = pcall(function() " + attempt + " end) return ok, tostring(e)", "hostile", null, out var results);

        Assert.True(r, Lua.VM.LastError?.ToString());
        Assert.Equal(false, results[0]);
        // A command could have run before the error was raised, so the file's absence is checked
        // separately.
        Assert.False(File.Exists(Escape));
    }

    [Fact]
    public void PbIoInTheGameTakesFileNamesAndNeverTheStandardStreams()
    {
        // Without a name, read and write return nil and a reason. A second write to the same file
        // appends, so "ab" and then "c" make "abc". The select call skips the nil and keeps the
        // reason.
        var r = Lua.VM.DoString("""
            local io = require "pb.io"
            local got, why = io.read()
            assert(io.write("log.bin", "a", "b"))
            assert(io.write("log.bin", "c"))
            local none, whyNot = io.write()
            return got, why, none, whyNot, select(2, io.write("/etc/pb-io-escape", "x"))
            """, "io", null, out var results);

        Assert.True(r, Lua.VM.LastError?.ToString());
        Assert.Equal(new object?[] { null, "read: a file name is needed", null, "write: a file name is needed", "/etc/pb-io-escape: access denied" }, results);
        Assert.Equal("abc", File.ReadAllText(Path.Combine(AppPaths.persistentDataPath, "log.bin")));
        Assert.False(File.Exists("/etc/pb-io-escape"));
    }

    /// <summary>
    /// Plain rawset bypasses metatables, so the rawset cases show that the protection does not rest
    /// on __newindex alone. All strings share one metatable, so a change there would reach every
    /// script in the VM.
    /// </summary>
    [Theory]
    [InlineData("rawset(Utils, 'SaveText', print)", "Utils.SaveText is not writable from scripts")]
    [InlineData("Utils.SaveText = print", "Utils.SaveText is not writable from scripts")]
    [InlineData("rawset(Utils, 'Extra', print)", "Utils.Extra is not writable from scripts")]
    [InlineData("setmetatable(Utils, nil)", "cannot change a protected metatable")]
    [InlineData("rawset(FrameTest, 'Type', 1)", "FrameTest.Type is not writable from scripts")]
    [InlineData("FrameTest.Type.Enable = 5", "is not writable from scripts")]
    [InlineData("getmetatable('').__index = { upper = print }", "string metatable.__index is not writable from scripts")]
    [InlineData("getmetatable('').__index.upper = print", "string.upper is not writable from scripts")]
    [InlineData("rawset(getmetatable(''), '__index', {})", "string metatable.__index is not writable from scripts")]
    [InlineData("rawset(getmetatable('').__index, 'upper', print)", "string.upper is not writable from scripts")]
    [InlineData("setmetatable(getmetatable(''), nil)", "cannot change a protected metatable")]
    public void TypeTablesAndTheStringMetatableAreReadOnlyToScripts(string attempt, string error)
    {
        var r = Lua.VM.DoString("return pcall(function() " + attempt + " end)", "hostile", null, out var results);
        Assert.True(r, Lua.VM.LastError?.ToString());
        Assert.Equal(false, results[0]);
        // The chunk below also expects rawget to find no SaveText in Utils: the type's members are
        // served through its metatable and not stored in the table.
        Assert.Contains(error, (string)results[1]!);

        // The next chunk finds everything as it was.
        Assert.Equal(true, Eval("""
            local saveText = Utils.SaveText
            return type(saveText) == "function" and rawget(Utils, "Extra") == nil and not pcall(function() return Utils.Extra end) and ("abc"):upper() == "ABC"
                and FrameTest.Type.Enable ~= 5 and rawget(Utils, "SaveText") == nil
            """));
    }

    [Fact]
    public void ProtocolFilesGoOnlyToThePersistentAndTemporaryFolders()
    {
        Directory.CreateDirectory(AppPaths.temporaryCachePath);
        // The raw string leaves \0\1 for Lua to read as the bytes 0 and 1, so the dump must carry
        // a zero byte. A bare name goes to the persistent folder and the temporary one is reached
        // by its full path. Each read before the last item is cut to one value, which puts the
        // refusal's reason at index 2.
        var r = Lua.VM.DoString($$"""
            local io = require "pb.io"
            assert(io.dump("saved.bin", "\0\1"))
            assert(io.dump("{{Path.Combine(AppPaths.temporaryCachePath, "t.bin")}}", "t"))
            return io.read("saved.bin"), io.read("{{Path.Combine(AppPaths.temporaryCachePath, "t.bin")}}"), select(2, io.read("../data.bin"))
            """, "io", null, out var results);

        Assert.True(r, Lua.VM.LastError?.ToString());
        Assert.Equal(new byte[] { 0, 1 }, File.ReadAllBytes(Path.Combine(AppPaths.persistentDataPath, "saved.bin")));
        Assert.Equal("\0\u0001", results[0]);
        Assert.Equal("t", results[1]);
        Assert.Equal("../data.bin: access denied", results[2]);
    }
}
