/*
 * Tests the store of built-in assets, which looks up a path without extension together with the
 * wanted type, first among entries set in memory and then in a folder. The constructor points the
 * static root at a temporary folder and fills it with a template, a text with a byte order mark
 * and a text sharing the template's path. Dispose puts the old root back, as it is shared with
 * whatever runs next in the process.
 */
using Engine;

namespace Engine.Tests;

public class BuiltinResourcesTests : FolderTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// redirect.
    /// </summary>
    private readonly string _savedRoot = BuiltinResources.Root;

    public BuiltinResourcesTests()
    {
        BuiltinResources.Root = Path.Combine(Dir, "Resources");
        Directory.CreateDirectory(Path.Combine(BuiltinResources.Root, "Prefabs"));
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "Prefabs", "start.template.json"), """{ "name": "start", "children": [ { "name": "title" } ] }""");
        // The first three bytes are the UTF-8 byte order mark, which must not show up in the
        // loaded text.
        File.WriteAllBytes(Path.Combine(BuiltinResources.Root, "UnzipHint.json"), [0xEF, 0xBB, 0xBF, .. "{\"version\":\"1.0\"}"u8]);
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "Prefabs", "start.json"), "plain text beside the template");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = _savedRoot;
        base.Dispose();
    }

    [Fact]
    public void PathsWithoutExtensionFindTheAssetOfTheAskedType()
    {
        // Two files answer to this path; the requested type decides between start.template.json
        // and start.json.
        var template = BuiltinResources.Load<ObjectTemplate>("Prefabs/start")!;
        Assert.Equal("start", template.name);
        var go = template.Instantiate();
        Assert.NotNull(go.transform.Find("title"));

        var hint = BuiltinResources.Load<TextAsset>("UnzipHint")!;
        Assert.Equal(("UnzipHint", "{\"version\":\"1.0\"}"), (hint.name, hint.text));
        Assert.Equal("plain text beside the template", BuiltinResources.Load<TextAsset>("Prefabs/start")!.text);
        Assert.Same(hint, BuiltinResources.Load<TextAsset>("UnzipHint"));
        // A destroyed asset is not handed out again: the file is read anew.
        EngineObject.Destroy(hint);
        // Destruction takes effect during the frame, so the asset has to pass through one before
        // it compares equal to null.
        Frame();
        Assert.True(hint == null);
        var again = BuiltinResources.Load<TextAsset>("UnzipHint")!;
        Assert.NotSame(hint, again);
        Assert.True(again.IsAlive);
        Assert.Null(BuiltinResources.Load<TextAsset>("NoSuchFile"));
        // The path exists, but as a text and not as a template, so the answer is null.
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("UnzipHint"));
    }

    [Fact]
    public void AnEntrySetInMemoryWinsUntilRemoved()
    {
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", "{\"version\":\"9.9\"}"));
        BuiltinResources.Set("Only/InMemory", new TextAsset("InMemory", "m"));
        Assert.Equal("{\"version\":\"9.9\"}", BuiltinResources.Load<TextAsset>("UnzipHint")!.text);
        // A backslash in the path matches the entry stored with a forward slash.
        Assert.Equal("m", BuiltinResources.Load<TextAsset>("Only\\InMemory")!.text);
        // An entry of another type leaves the file of this type visible.
        Assert.NotNull(BuiltinResources.Load<ObjectTemplate>("Prefabs/start"));

        // After removal the file shows through again, so the in-memory text must not linger as a
        // cached result.
        Assert.True(BuiltinResources.Remove("UnzipHint"));
        Assert.Equal("{\"version\":\"1.0\"}", BuiltinResources.Load<TextAsset>("UnzipHint")!.text);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Prefabs/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void PathsLeavingTheFolderAreRefused(string path)
    {
        // The file lies one level above the root, just where the first two paths lead.
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), "no");
        Assert.Null(BuiltinResources.Load<TextAsset>(path));
        Assert.NotEmpty(Logs.Errors);
    }

    [Fact]
    public void TemplatesResolveAssetNamesThroughTheBuiltinStore()
    {
        BuiltinResources.Set("Texts/hello", new TextAsset("hello", "hi"));
        // The template names its component type as a string, so the type is registered before the
        // template is used.
        ComponentTypes.Register<Panel>();
        var template = ObjectTemplate.Parse("t", """{ "name": "t", "components": [ { "type": "Panel", "fields": { "text": { "asset": "Texts/hello" } } } ] }""");
        Assert.Equal("hi", template.Instantiate().GetComponent<Panel>()!.text!.text);
    }
}
