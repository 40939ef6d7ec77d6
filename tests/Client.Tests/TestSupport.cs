using Client.Library;
using Client.Library.Core;
using Client.Library.Net;
using Client.Library.Platform;
using Engine;
using Engine.Testing;

// The engine world and the framework's singletons are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Client.Tests;

/// <summary>A fresh headless world on a fake clock, with no framework singletons, for each test.</summary>
public abstract class WorldTest : EngineWorldTest
{
    // Tests never write into the user's own data folder: every world starts on a scratch root
    // of this test run, removed when the run ends.
    private static readonly string ScratchRoot = MakeScratchRoot();

    private static string MakeScratchRoot()
    {
        var root = Directory.CreateTempSubdirectory("client-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    }

    protected WorldTest()
    {
        AppPaths.persistentDataPath = Path.Combine(ScratchRoot, "data");
        AppPaths.streamingAssetsPath = Path.Combine(ScratchRoot, "streaming");
        AppPaths.temporaryCachePath = Path.Combine(ScratchRoot, "temp");
        PlainSingletons.DestroyAll();
        HostPlatform.Reset();
        // The boot installs a language source for the HTTP front; no test inherits another's.
        HttpHooks.Reset();
        // The custom controls' class-wide press stamps run on the clock each world restarts.
        ButtonOstrel.ResetTimestamps();
        ToggleOstrel.ResetTimestamps();
    }

    public override void Dispose()
    {
        PlainSingletons.DestroyAll();
        base.Dispose();
        HostPlatform.Reset();
    }

    /// <summary>A UI object of the given size under a parent.</summary>
    protected static RectTransform RectChild(Transform parent, string name, System.Numerics.Vector2 size)
    {
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(parent, false);
        go.rectTransform!.sizeDelta = size;
        return go.rectTransform;
    }
}

/// <summary>A world whose application folders are fresh temporary folders, removed afterwards.</summary>
public abstract class FolderTest : WorldTest
{
    private readonly TestFolders _folders;

    // Made after the base world, which points the folders at its own defaults first.
    protected FolderTest() => _folders = new TestFolders();

    protected string Dir => _folders.Dir;

    public override void Dispose()
    {
        _folders.Dispose();
        base.Dispose();
    }
}

/// <summary>A configuration whose "config" asset is the given text.</summary>
internal sealed class TextConfigSource(string text) : IConfigSource
{
    public void Read(string name, Action<string?> done) => done(name == "config" ? text : null);
}
