using System.IO.Compression;
using System.Security.Cryptography;
using Client.Library;
using Client.Library.Platform;
using Client.Tests.Http;
using Engine;
using Engine.Testing;

namespace Client.Tests.Update;

/// <summary>
/// The update manager against the stand-in game server over real HTTP, in fresh application
/// folders, with the bus messages of the update recorded and the boxes captured.
/// </summary>
public abstract class UpdateTest : ChannelTest
{
    protected const string Package = "1.0.0";
    private readonly TestFolders _folders;
    protected readonly DesktopHost Host = new();
    protected readonly List<(int Id, object? Info)> Bus = [];
    protected readonly List<(string Title, string Text, string Sure, ActionDelegate? OnSure, string Cancel, ActionDelegate? OnCancel)> Alerts = [];

    protected static string HintJson(string version) => $$"""
        {"version":"{{version}}","desp":[{"lan":"default","Hint":"Notice","sure":"OK","cancel":"Cancel",
          "updatefromStoreHint":"Get the new package","updatefromDownloadHint":"Download the new package",
          "updateContent":"Download {0} MB?","textDownload":"Downloading","textDownloadFinished":"Downloaded",
          "textDownloadUnzip":"Unpacking","textDownloadUnzipFinished":"Unpacked","CheckResource":"Checking"}]}
        """;

    protected UpdateTest()
    {
        // After the base world, which points the folders at its shared defaults.
        _folders = new TestFolders();
        HostPlatform.Current = Host;
        SDKHelper.instance.init();
        // The package's version is in force, so the first access keeps what the test lays out.
        Prefs.SetString("resVersion", Package);
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", HintJson(Package)));
        foreach (var id in new[] { SysMsgDef.Notify_ShowUnZip, SysMsgDef.Notify_ShowDown, SysMsgDef.Notify_CheckResource, SysMsgDef.Notify_Version, SysMsgDef.Notify_Hint })
            MsgCenter.Subscribe(id, info => Bus.Add((id, info)));
        Connected();
        InstallWarnings();
        SysDelegate.showAlertView = (t, c, s, onSure, cancel, onCancel) => Alerts.Add((t, c, s, onSure, cancel, onCancel));
    }

    protected static ResourceUpdateManager Manager => ResourceUpdateManager.instance;

    protected static string ResRoot => ResourceSettings.ResRoot;

    /// <summary>Steps frames, moving the clock by <paramref name="seconds"/> each, until the condition holds.</summary>
    protected void Steps(Func<bool> condition, string what, double seconds = 0.05)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting: " + what);
            Frame(seconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the check; the callback's value, or null when it has not come once the condition held.</summary>
    protected bool? Check(Func<bool>? until = null)
    {
        bool? got = null;
        Manager.checkUpdateResources(installed => got = installed);
        Steps(() => got != null || (until?.Invoke() ?? false), "the update check to call back");
        return got;
    }

    /// <summary>A zip archive of the entries, in order; a name ending in "/" is a folder.</summary>
    protected static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (name.EndsWith('/')) continue;
                using var w = new StreamWriter(entry.Open());
                w.Write(text);
            }
        }
        return memory.ToArray();
    }

    protected static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    protected static SavedFileInfo Saved(string path, string text) =>
        new() { filePath = path, md5 = Md5(System.Text.Encoding.UTF8.GetBytes(text)), size = System.Text.Encoding.UTF8.GetByteCount(text) };

    /// <summary>The bookkeeping list under the key.</summary>
    protected static List<string> Listed(string key) => FileInfos.Load(key).fileNames;

    /// <summary>The messages of one id, in order.</summary>
    protected IEnumerable<List<object?>> Payloads(int id) => Bus.Where(m => m.Id == id).Select(m => (List<object?>)m.Info!);

    public override void Dispose()
    {
        if (ResourceUpdateManager.Existing is { } m) EngineObject.DestroyImmediate(m.gameObject);
        SysDelegate.showAlertView = null;
        SysDelegate.showWarning = null;
        base.Dispose();
        _folders.Dispose();
    }
}
