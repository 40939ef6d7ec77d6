/*
 * Starts the LuaRunner program in a separate dotnet process and checks its exit code, standard
 * output and standard error. Every test writes its scripts into the temporary folder with Write,
 * then calls Run or RunWithInput, which use that folder as the working directory. The test
 * framework makes a new instance for each test case, so each has its own folder, and Dispose
 * deletes it afterwards.
 */
using System.Diagnostics;

namespace Client.Tests.Binding;

/// <summary>Runs tools/LuaRunner as a process on scripts in a temporary folder.</summary>
public sealed class LuaRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luarunner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string RunnerPath() => RepoPaths.Program("tools/LuaRunner", "LuaRunner");

    private (int Code, string Out, string Err) Run(params string[] args) => RunWithInput("", args);

    private (int Code, string Out, string Err) RunWithInput(string input, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        // The runner's path comes first, as dotnet expects, and then the script and its arguments.
        // ArgumentList does the quoting, so an argument with a space, such as two words, stays
        // whole.
        info.ArgumentList.Add(RunnerPath());
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardInput.Write(input);
        // Closing the stream gives the script an end of input; otherwise one that reads everything
        // would wait until the time limit.
        p.StandardInput.Close();
        // Both outputs are read while the process runs. If they were read only after the wait, a
        // full pipe could block the runner and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("runner did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void RunsAScriptWithArgumentsAndModulesBesideIt()
    {
        Write("helper.lua", "return { greet = function(n) return 'hi ' .. n end }");
        Write("pkg/inner.lua", "return 'inner'");
        // The first line is not Lua syntax, so the runner has to skip it. The printed values cover
        // the arg table, the varargs and modules found beside the script, and show that Calc, io
        // and os.execute are absent as globals.
        Write("main.lua", """
            #!/usr/bin/env lua
            local h = require('helper')
            print(arg[0], arg[1], arg[2], #arg, select('#', ...), type(arg[-1]))
            print(h.greet(...), require('pkg.inner'), Calc == nil, os.execute == nil)
            local pb = require('pb')
            assert(pb.load(require('pb.io').read('hello.pb')))
            print(pb.decode('Hello', pb.encode('Hello', { name = 'pb' })).name, MsgCenter ~= nil, io == nil)
            """);
        Write("hello.proto", "syntax = \"proto3\";\nmessage Hello { string name = 1; }\n");
        // The schema is compiled here to the binary descriptor that pb.load reads in the script.
        File.WriteAllBytes(Path.Combine(_dir, "hello.pb"), ContentBuilder.Protoc.Compile(Path.Combine(_dir, "hello.proto"), _dir));
        var (code, stdout, stderr) = Run("main.lua", "one", "two words");
        Assert.True(code == 0, stderr);
        // Lua's print puts tabs between values, which gives the exact lines expected here.
        Assert.Equal(["main.lua\tone\ttwo words\t2\t2\tstring", "hi one\tinner\ttrue\ttrue", "pb\ttrue\ttrue"],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheRunnerKeepsTheStandardStreamsForPbIo()
    {
        Write("main.lua", "local io = require('pb.io') local s = io.read() assert(io.write('got:', s))");
        var (code, stdout, stderr) = RunWithInput("from stdin", "main.lua");
        Assert.True(code == 0, stderr);
        // The whole output is compared, so the runner may add neither a banner nor a final
        // newline.
        Assert.Equal("got:from stdin", stdout);
    }

    [Theory]
    [InlineData("local x = 1\nerror('boom')\n", "main.lua:2: boom")]
    [InlineData("local t = nil\nlocal function f() return t.x end\nf()\n", "main.lua:2: attempt to index a nil value")]
    [InlineData("return (", "main.lua:1: unexpected symbol near <eof>")]
    [InlineData("require('absent')", "module 'absent' not found")]
    public void UncaughtErrorsExitNonZeroWithMessageAndTraceback(string script, string message)
    {
        Write("main.lua", script);
        var (code, _, stderr) = Run("main.lua");
        Assert.NotEqual(0, code);
        Assert.Contains(message, stderr);
        // A syntax error stops the script before any of it runs, so no traceback is required in
        // that case.
        if (!message.Contains("near <eof>")) Assert.Contains("stack traceback", stderr);
    }

    [Fact]
    public void MissingScriptFails()
    {
        var (code, _, stderr) = Run("nothing.lua");
        Assert.Equal(1, code);
        Assert.Contains("cannot open nothing.lua", stderr);
    }
}
