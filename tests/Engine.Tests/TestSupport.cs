using Engine.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A fresh headless world on a fake clock for each test.</summary>
public abstract class WorldTest : EngineWorldTest;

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
