using System.Text;
using Client.Library;
using Client.Library.Binding;
using Client.Library.Crypto;
using Client.Library.Res;
using Engine;
using ProtoBuf;

namespace Client.Tests.Tables;

/// <summary>
/// A world with a real Lua VM whose scripts are files of a temp folder, enciphered table files in
/// an asset store standing for the object cache, and the bus running.
/// </summary>
public abstract class TablesTest : FolderTest
{
    protected static readonly byte[] DataKey = Encoding.ASCII.GetBytes("test-data-key-16");

    protected readonly ScriptVM VM = new();
    protected readonly string ScriptDir;
    protected readonly Dictionary<string, TextAsset> Assets = new(StringComparer.Ordinal);
    protected readonly List<string> ClearedGroups = [];
    protected readonly List<string> CachedGroups = [];

    protected TablesTest()
    {
        ScriptDir = Path.Combine(Dir, "scripts");
        Directory.CreateDirectory(ScriptDir);
        ResServices.CacheAssets = (group, names, done) =>
        {
            CachedGroups.Add(group + ":" + string.Join(",", names));
            done();
        };
        ResServices.SharedTextAsset = name => Assets.GetValueOrDefault(name);
        ResServices.ClearGroup = ClearedGroups.Add;
        ResServices.Decode = data => DataKeyCipher.DecodeFile(data, DataKey);
        ResServices.LoadScript = LoadScript;
        MsgCenter.instance.Init();
    }

    public override void Dispose()
    {
        ResServices.Reset();
        VM.Dispose();
        base.Dispose();
    }

    /// <summary>Writes a script file the localization or the protocol lookup will run.</summary>
    protected void Script(string fileName, string code) => File.WriteAllText(Path.Combine(ScriptDir, fileName), code);

    /// <summary>A LocalizeHelper.lua that answers from a text table per language and marks unknown keys.</summary>
    protected void LocalizeScript(string texts) => Script("LocalizeHelper.lua", $$"""
        local texts = {{texts}}
        function GetLocalStr(key)
            local lan = texts[self.Language] or {}
            return lan[key] or ("?" .. key)
        end
        """);

    private LuaTable? LoadScript(object host, string fileName, string chunkName)
    {
        var path = Path.Combine(ScriptDir, fileName);
        if (!File.Exists(path)) return null;
        var env = VM.NewTable();
        using (var meta = VM.NewTable())
        {
            meta["__index"] = VM.Global;
            env.SetMetatable(meta);
        }
        env["self"] = host;
        if (VM.DoChunk(File.ReadAllBytes(path), chunkName, env)) return env;
        env.Dispose();
        return null;
    }

    /// <summary>Runs a chunk in the global environment that must succeed; gives its results.</summary>
    protected object?[] Lua(string code)
    {
        Assert.True(VM.DoString(code, "test", null, out var results), VM.LastError?.ToString());
        return results;
    }

    protected static byte[] Encipher(byte[] plain) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, DataKey)));

    protected static byte[] Serialize(ResRoot root)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, root);
        return ms.ToArray();
    }

    /// <summary>Stores the enciphered table file made of the named texts as the asset "resTable".</summary>
    protected ResRoot PutTableFile(params (string Name, string Text)[] tables)
    {
        var root = TableText.Build(tables);
        Assets[ResTableContainer.AssetName] = new TextAsset(ResTableContainer.AssetName, Encipher(Serialize(root)));
        return root;
    }
}
