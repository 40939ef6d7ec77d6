using Client.Library.Binding;
using Engine;

// Usage: LuaRunner script.lua [args...]
// Like the standard interpreter: arg[0] is the script, arg[1..] the arguments, arg[-1] the runner;
// the arguments are also the chunk's varargs. require finds pure-Lua modules beside the script.

if (args.Length == 0)
{
    Console.Error.WriteLine("usage: LuaRunner script.lua [args...]");
    return 1;
}

string script = args[0];
if (!File.Exists(script))
{
    Console.Error.WriteLine($"LuaRunner: cannot open {script}");
    return 1;
}

Log.ConsoleEnabled = false;
using var sink = new StreamSink();
Log.AddSink(sink);

string scriptDir = Path.GetDirectoryName(Path.GetFullPath(script))!;
string tempDir = Path.GetFullPath(Path.GetTempPath());
using var vm = new ScriptVM(new ScriptVMOptions
{
    FileModules = true,
    StandardStreams = true,
    Print = line => Console.Out.WriteLine(line),
    ResolveScriptPath = path => Confine(path, scriptDir, tempDir),
});

var package = (LuaTable)vm.Global["package"]!;
string dir = scriptDir.Replace('\\', '/');
package["path"] = $"{dir}/?.lua;{dir}/?/init.lua";

var argTable = vm.NewTable();
argTable[-1] = Environment.ProcessPath ?? "LuaRunner";
for (int i = 0; i < args.Length; i++) argTable[i] = args[i];
vm.Global["arg"] = argTable;

byte[] code = File.ReadAllBytes(script);
// A first line starting with '#' (a shebang) is skipped, its line kept so numbers still match.
if (code.Length > 0 && code[0] == (byte)'#')
{
    int eol = Array.IndexOf(code, (byte)'\n');
    code = eol < 0 ? [] : code[eol..];
}

var main = vm.Compile(code, Path.GetFileName(script));
if (main == null) return 1;
var results = main.CallWithResults([.. args.Skip(1)]);
Console.Out.Flush();
return results == null ? 1 : 0;

// Paths a built-in module may touch: under the script's folder or the temporary folder.
// Links are followed and a link as the last part is refused, as in the game.
static string? Confine(string path, params string[] roots) =>
    AppPaths.ResolveInside(Path.GetFullPath(path, roots[0]), true, roots);

/// <summary>Plain lines to stdout, warnings and errors (Lua errors with their traceback) to stderr.</summary>
sealed class StreamSink : ILogSink, IDisposable
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Channel == LogChannel.Plain ? Console.Out : Console.Error;
        writer.WriteLine(entry.Message);
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        Console.Error.Flush();
    }
}
