/*
 * Runs the real content builder on small solid-colour pictures and loads the resulting bundle to
 * see where each picture ended up. Since a picture has one colour, comparing corner pixels of its
 * rect is enough to tell it from its neighbours. Faulty asset descriptions must end the build with
 * a non-zero code and a message naming the cause. The frame loop and the console log setting are
 * static, so the constructor sets them up, and Dispose resets the loop.
 */
using Client.Tests.Res;
using ContentBuilder;
using Engine;

namespace Client.Tests.RichText;

/// <summary>The content builder packs a sprite asset's pictures into one atlas that a bundle loads back.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class SpriteAssetBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public SpriteAssetBuildTests()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset(new FakeClock());
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        _content.Dispose();
    }

    /// <summary>
    /// Encodes an opaque single-colour PNG from four bytes per pixel: red, green, blue and alpha.
    /// </summary>
    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return PngEncoder.Encode(w, h, px);
    }

    [Fact]
    public void PicturesArePackedInListedOrderWithRectsFromTheBottomLeft()
    {
        // The pictures differ in size as well as colour, so mixed-up rects would not pass
        // unnoticed.
        _content
            .Add("Sources/Product/Emoji/Chat/fire_1.png", Solid(20, 10, 255, 0, 0))
            .Add("Sources/Product/Emoji/Chat/fire_2.png", Solid(16, 16, 0, 255, 0))
            .Add("Sources/Product/Emoji/Chat/campfire.png", Solid(8, 30, 0, 0, 255))
            .Add("Sources/Product/Emoji/Chat/chat.spriteasset", """{ "pictures": ["fire_1.png", "fire_2.png", "campfire.png"] }""");
        var (code, _, error) = _content.Run(new BuildSettings());
        Assert.True(code == 0, error);

        var bundle = AssetBundle.LoadFromFile(Path.Combine(_content.OutDir, "sources/product/emoji/chat"))!;
        var asset = Assert.IsType<SpriteAsset>(bundle.LoadAsset("chat", typeof(SpriteAsset)));
        Assert.Equal(["fire_1", "fire_2", "campfire"], asset.SpriteInfoList.Select(s => s.Name));
        var atlas = asset.TextureSource!;
        // One asset name serves two types: asked for as a texture, "chat" gives the same atlas the
        // sprite asset points to.
        Assert.Same(atlas, bundle.LoadAsset("chat", typeof(Texture2D)));
        byte[][] colours = [[255, 0, 0], [0, 255, 0], [0, 0, 255]];
        for (int i = 0; i < 3; i++)
        {
            var r = asset.SpriteInfoList[i].Rect;
            // Every corner pixel of the rect has the picture's colour (rows of the texture go top down).
            foreach (var (x, y) in new[] { (r.x, r.y), (r.x + r.width - 1, r.y + r.height - 1) })
            {
                // Rects count y from the bottom while the pixel rows run from the top, so y = 0 is
                // row height - 1. The byte offset is four per pixel.
                int row = atlas.height - 1 - (int)y, at = (row * atlas.width + (int)x) * 4;
                Assert.Equal(colours[i], atlas.Rgba.Slice(at, 3).ToArray());
            }
            Assert.Same(atlas, asset.SpriteInfoList[i].Sprite!.texture);
        }
        // Position depends on the packing, so x and y are set to 0 and just the size of the first
        // picture, 20 x 10, is compared.
        Assert.Equal(new Rect(0, 0, 0, 0) with { width = 20, height = 10 }, asset.SpriteInfoList[0].Rect with { x = 0, y = 0 });
    }

    /// <summary>
    /// The cases are an empty list, a path that leaves the asset's folder, a missing "pictures"
    /// key, and a file that is there but holds no image.
    /// </summary>
    [Theory]
    [InlineData("""{ "pictures": [] }""", "lists no pictures")]
    [InlineData("""{ "pictures": ["../../outside.png"] }""", "no picture")]
    [InlineData("""{ "frames": 1 }""", "\"pictures\" list")]
    [InlineData("""{ "pictures": ["note.txt"] }""", "is no picture")]
    public void ABadSpriteAssetFailsTheBuildSayingWhy(string source, string reason)
    {
        // The text file lies beside the asset, so the last case fails over the kind of file and
        // not over a missing one.
        _content.Add("Sources/Product/Emoji/note.txt", "x").Add("Sources/Product/Emoji/bad.spriteasset", source);
        var (code, _, error) = _content.Run(new BuildSettings());
        Assert.NotEqual(0, code);
        Assert.Contains(reason, error);
    }
}
