/*
 * Runs scripts that try to reach files, processes, native code, VM internals or .NET reflection,
 * and requires each to raise an error. A second test lists what remains usable, so the limits are
 * checked from both sides. Each case builds its own VM, and what one script changes in it cannot
 * affect the next.
 */
namespace Client.Tests.Binding;

public class SandboxTests
{
    // Each row is a script trying one way out of the VM; it must fail (error or nil) without effect.
    [Theory]
    [InlineData("os.execute('touch /tmp/sandbox-escape')")]
    [InlineData("io.popen('id')")]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("os.exit(3)")]
    [InlineData("os.remove('/tmp/x')")]
    [InlineData("os.rename('/tmp/x', '/tmp/y')")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("os.tmpname()")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("string.dump(print)")]
    [InlineData("debug.getregistry()")]
    [InlineData("debug.getupvalue(print, 1)")]
    [InlineData("debug.sethook(print, 'l')")]
    [InlineData("debug.setmetatable(1, {})")]
    [InlineData("require('socket.core')")]
    [InlineData("package.path = '/etc/?' require('passwd')")]
    [InlineData("package.cpath = '/usr/lib/x86_64-linux-gnu/lib?.so' require('lua5.4')")]
    [InlineData("assert(load('\\27Lua\\84\\0'))()")]
    [InlineData("assert(load(string.char(27) .. 'Lua', 'x', 'b'))")]
    [InlineData("Sample():GetType()")]
    [InlineData("local a = Calc.ReflectionBait().Assembly")]
    [InlineData("Calc.ReflectionBait():GetMethods()")]
    [InlineData("Calc.ReflectionBait():InvokeMember('Copy')")]
    [InlineData("getmetatable(Sample()).__gc(Sample())")]
    [InlineData("setmetatable(Calc, nil)")]
    [InlineData("import('System')")]
    [InlineData("luanet.load_assembly('System')")]
    [InlineData("CLR.System.IO.File.ReadAllText('/etc/passwd')")]
    [InlineData("System.Activator.CreateInstance()")]
    public void HostileScriptsFindNoWayOut(string attempt)
    {
        using var kit = new LuaTestKit();
        // The inner pcall holds the failure inside Lua, so Run itself succeeds and r[0] carries
        // the verdict.
        var r = kit.Run("local ok, e = pcall(function() " + attempt + " end) return ok, tostring(e)");
        // Only a raised error passes; a snippet that runs to its end, even after reading nil,
        // gives true.
        Assert.Equal(false, r[0]);
        Assert.False(File.Exists("/tmp/sandbox-escape"));
    }

    [Fact]
    public void WhatIsLeftIsTheSafePart()
    {
        using var kit = new LuaTestKit();
        // pairs promises no order, so the keys are sorted before being joined into one comparable
        // string.
        var r = kit.Run("""
            local names = {}
            for _, lib in ipairs({ 'os', 'debug' }) do
              local keys = {}
              for k in pairs(_G[lib]) do keys[#keys + 1] = k end
              table.sort(keys)
              names[#names + 1] = lib .. ':' .. table.concat(keys, ',')
            end
            return table.concat(names, ' '), package.cpath, package.path, #package.searchers, io == nil,
              load('return 1 + 1')(), type(coroutine.wrap), type(string.format), type(utf8.char)
            """);
        // The lists are exact, so an added function fails as surely as a removed one. The 2 shows
        // that load still compiles source text.
        Assert.Equal(["os:clock,date,difftime,time debug:traceback", "", "", 1, true, 2, "function", "function", "function"], r);
    }
}
