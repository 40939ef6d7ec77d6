using System.Security.Cryptography;
using System.Text;
using Client.Library;
using Client.Library.Binding;
using Client.Library.Crypto;
using Client.Library.Res;
using Client.Tests.Res;
using Engine;

namespace Client.Tests.Tables;

/// <summary>
/// Content with tables kept as text and Lua scripts, built by the real builder and served by the
/// real bundle manager, object cache, data-key holder and Lua host.
/// </summary>
public abstract class TablesTest : ResTest
{
    protected const string Tables = "Sources/Product/Tables/";
    protected const string Scripts = "Sources/Product/Lua/";

    private static readonly Lazy<GetRSAKeyResp> KeyReply = new(() =>
    {
        using var rsa = RSA.Create(1024);
        return new GetRSAKeyResp
        {
            privateKey = rsa.ToXmlString(includePrivateParameters: true),
            decryptKey = Convert.ToBase64String(rsa.Encrypt(ContentFixture.DataKey, RSAEncryptionPadding.Pkcs1)),
        };
    });

    protected ScriptVM VM => LuaHelper.instance.VM;

    protected TablesTest()
    {
        MsgCenter.instance.Init();
        Assert.True(RSADecoder.instance.ResetXxKey(KeyReply.Value.privateKey, KeyReply.Value.decryptKey));
        // The boot loads the script and the protocol bundle; every test adds its own tables and scripts.
        Content.Add("Sources/Product/Config/config.json", "{}");
        Content.Add("Sources/Product/Pb/login.proto", "syntax = \"proto2\"; package login; message Login { required string account = 1; }");
    }

    public override void Dispose()
    {
        IconSetters.Reset();
        // Destroying the host's object closes its VM.
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
    }

    protected TablesTest Table(string name, string text)
    {
        Content.Add(Tables + name + ".tsv", text);
        return this;
    }

    protected TablesTest Script(string fileName, string code)
    {
        Content.Add(Scripts + fileName, code);
        return this;
    }

    /// <summary>A LocalizeHelper.lua that answers from a text table per language and marks unknown keys.</summary>
    protected TablesTest LocalizeScript(string texts) => Script("LocalizeHelper.lua", $$"""
        local texts = {{texts}}
        function GetLocalStr(key)
            local lan = texts[self.Language] or {}
            return lan[key] or ("?" .. key)
        end
        """);

    /// <summary>Builds the content and loads the resource index and the script bundle.</summary>
    protected void Start(ContentBuilder.BuildSettings? settings = null)
    {
        Content.Build(settings);
        var res = ResManager.instance;
        Run(res.Init());
        Run(res.InitLoadLua());
    }

    /// <summary>Loads the table file and steps frames until it called back.</summary>
    protected void InitTables()
    {
        bool done = false;
        ResTableContainer.instance.initTables(() => done = true);
        FramesUntil(() => done);
    }

    /// <summary>Steps frames until the object cache is idle again (a load that fails calls nothing back).</summary>
    protected void FramesUntilCached()
    {
        Frame();
        FramesUntil(() => !ObjectCache.instance.InCaching);
        Frame();
    }

    /// <summary>Runs a chunk in the global environment that must succeed; gives its results.</summary>
    protected object?[] Lua(string code)
    {
        Assert.True(VM.DoString(code, "test", null, out var results), VM.LastError?.ToString());
        return results;
    }

    protected static byte[] Encipher(byte[] plain, byte[]? key = null) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, key ?? ContentFixture.DataKey)));

    protected static byte[] Serialize(ResRoot root)
    {
        using var ms = new MemoryStream();
        MyPBFileHelper.DoWrite(ms, root);
        return ms.ToArray();
    }
}
