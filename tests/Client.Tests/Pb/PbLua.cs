using System.Text;
using Client.Library.Pb;
using KeraLua;

namespace Client.Tests.Pb;

/// <summary>
/// A real Lua VM with the pb modules registered, the fixture descriptor set in the global
/// DESC (loaded unless asked not to) and a temporary folder that pb.io may use.
/// </summary>
internal sealed class PbLua : IDisposable
{
    public static readonly byte[] Descriptors = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pbtest.pb"));

    private const string Prelude = """
        pb = require "pb"
        function deep_eq(a, b, path)
          path = path or "root"
          if type(a) ~= type(b) then return false, path .. ": " .. type(a) .. " vs " .. type(b) end
          if type(a) ~= "table" then
            if a == b or (a ~= a and b ~= b) then return true end
            return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local ok, why = deep_eq(v, rawget(b, k), path .. "." .. tostring(k))
            if not ok then return false, why end
          end
          for k in pairs(b) do
            if rawget(a, k) == nil then return false, path .. "." .. tostring(k) .. ": only on the right" end
          end
          return true
        end
        function check_eq(a, b) assert(deep_eq(a, b)) end
        """;

    public readonly Lua Lua = new();
    public readonly string Root = Directory.CreateTempSubdirectory("pbtest").FullName;

    public PbLua(bool load = true)
    {
        PbModules.Register(Lua, Resolve);
        SetBytes("DESC", Descriptors);
        Run(Prelude);
        if (load) Run("assert(pb.load(DESC))");
    }

    /// <summary>Paths under the temporary folder only.</summary>
    private string? Resolve(string path)
    {
        string full = Path.GetFullPath(Path.Combine(Root, path));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    /// <summary>Runs a chunk and returns its results: nil as null, integers as long, strings as Latin-1 text.</summary>
    public object?[] Run(string code)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(code) != LuaStatus.OK || Lua.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new LuaScriptException(message);
        }
        var results = new object?[Lua.GetTop() - top];
        for (int i = 0; i < results.Length; i++) results[i] = ToValue(top + 1 + i);
        Lua.SetTop(top);
        return results;
    }

    public object? Eval(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>The first result of the chunk as raw bytes.</summary>
    public byte[] Bytes(string code) => Encoding.Latin1.GetBytes((string)Eval(code)!);

    /// <summary>The message of the error the chunk raises.</summary>
    public string Error(string code) =>
        Assert.Throws<LuaScriptException>(() => Run(code)).Message;

    private object? ToValue(int idx) => Lua.Type(idx) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => Lua.ToBoolean(idx),
        LuaType.Number when Lua.IsInteger(idx) => Lua.ToInteger(idx),
        LuaType.Number => Lua.ToNumber(idx),
        LuaType.String => Encoding.Latin1.GetString(Lua.ToBuffer(idx)),
        var t => t.ToString(),
    };

    public void Dispose()
    {
        Lua.Close();
        Directory.Delete(Root, recursive: true);
    }
}

internal sealed class LuaScriptException(string message) : Exception(message);
