using Client.Library.Binding;

namespace Client.Tests.Binding;

/// <summary>A fresh VM per test, with helpers to run snippets and read their results.</summary>
public sealed class LuaTestKit : IDisposable
{
    public LuaTestKit(bool luaTrampolines = false) => VM = new ScriptVM(new ScriptVMOptions { LuaTrampolines = luaTrampolines });

    public ScriptVM VM { get; }

    /// <summary>Runs a chunk that must succeed and returns its results.</summary>
    public object?[] Run(string code, string chunk = "test")
    {
        Assert.True(VM.DoString(code, chunk, null, out var results), VM.LastError?.ToString());
        return results;
    }

    public object? Eval(string expression) => Run("return " + expression) is [var first, ..] ? first : null;

    /// <summary>The message of the error a snippet raises (run under pcall).</summary>
    public string ErrorOf(string code)
    {
        var r = Run("local ok, e = pcall(function() " + code + " end) return ok, tostring(e)");
        Assert.False((bool)r[0]!, "expected an error from: " + code);
        return (string)r[1]!;
    }

    public void Dispose() => VM.Dispose();
}
