/*
 * Checks shaders, pooled render textures, blits and materials without a window, so pixels are
 * produced and read back with no GPU. Shaders are looked up by name in a shared registry, which is
 * why a test that registers one also removes it. Blits write into a render texture, and ReadPixels
 * gives the result for comparison.
 */
using Engine;

namespace Engine.Tests.Render;

public class RenderTargetTests : WorldTest
{
    /// <summary>
    /// The blur has three passes, which callers pick by index from 0 to 2, so a changed count or
    /// order breaks their blits.
    /// </summary>
    [Theory]
    [InlineData("UI/RapidBlurEffect", 3)]
    [InlineData("UI/Unlit/Flowlight", 1)]
    [InlineData("Skein/Skeleton", 1)]
    [InlineData("Skein/Skeleton Click", 1)]
    [InlineData("UI/Gray", 1)]
    [InlineData("UI/Click", 1)]
    [InlineData("Skein/Fill", 1)]
    [InlineData("UI/Hue", 1)]
    public void NamedShadersAreRegistered(string name, int passes)
    {
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(passes, shader!.passCount);
        // GLSL wants the version directive ahead of other code, so nothing may be put in front of
        // it.
        Assert.All(shader.Passes, p => Assert.StartsWith("#version 330", p));
    }

    [Fact]
    public void AnUnknownOrForgottenShaderIsNotFound()
    {
        Assert.Null(Shader.Find("No/Such"));
        Assert.Null(Shader.Find(""));
        ShaderRegistry.Register("Test/Mine", null, "#version 330\nvoid main() {}");
        Assert.NotNull(Shader.Find("Test/Mine"));
        Assert.True(ShaderRegistry.Unregister("Test/Mine"));
        Assert.Null(Shader.Find("Test/Mine"));
        // A shader needs at least one pass; registering a name alone throws.
        Assert.Throws<ArgumentException>(() => ShaderRegistry.Register("Test/Empty", null));
    }

    [Fact]
    public void TemporariesArePooledBySizeDepthAndFormat()
    {
        var sizes = new List<(int, int)>();
        RenderTexture.TemporaryAllocated += rt => sizes.Add((rt.width, rt.height));
        var a = RenderTexture.GetTemporary(71, 40);
        Assert.True(a.IsTemporary);
        // The release has to come before the next request, since only a returned texture can be
        // handed out again.
        RenderTexture.ReleaseTemporary(a);
        Assert.False(a.IsTemporary);
        var again = RenderTexture.GetTemporary(71, 40);
        // Same size but a 16-bit depth buffer, so the pooled texture without one does not fit.
        var deeper = RenderTexture.GetTemporary(71, 40, 16);
        Assert.Same(a, again);
        Assert.NotSame(a, deeper);
        // The event is raised for each request and not just for new textures: the second entry
        // belongs to the reused one.
        Assert.Equal([(71, 40), (71, 40), (71, 40)], sizes);

        // Only a temporary in use goes back to the pool.
        var own = new RenderTexture(8, 8, 0) { name = "own" };
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(Logs.Errors, e => e.Contains("\"own\" is not a temporary"));
        Assert.NotSame(own, RenderTexture.GetTemporary(8, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 4, 0));
    }

    [Fact]
    public void HeadlessBlitResamplesAndACameraClearsItsTarget()
    {
        // 4 x 2: the left half white, the right half black.
        var src = new Texture2D(4, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++) src.SetPixel(x, y, x < 2 ? Color.white : Color.black);
        var dst = new RenderTexture(2, 1, 0);
        // The version must rise with a write, which lets a reader tell that the content has
        // changed.
        var before = dst.Version;
        // Halving both sides makes each target pixel cover a 2 x 2 block of the source: the left
        // block is wholly white, the right wholly black, so the results are exactly 255 and 0.
        Graphics.Blit(src, dst, new Material(BuiltinShaders.Blur), 0);
        var px = dst.ReadPixels();
        Assert.True(dst.Version > before);
        Assert.Equal(255, px[0, 0].r);
        Assert.Equal(0, px[1, 0].r);

        // Through a render texture and back, scaled up with point sampling.
        var big = new RenderTexture(4, 2, 0);
        dst.filterMode = FilterMode.Point;
        Graphics.Blit(dst, big);
        var b = big.ReadPixels();
        // Each of the two source pixels is doubled, giving 255, 255, 0, 0. Smooth filtering would
        // blend values at the middle edge instead.
        Assert.Equal([255, 255, 0, 0], Enumerable.Range(0, 4).Select(x => (int)b[x, 1].r));

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 1, 0);
        cam.targetTexture = big;
        // The scene holds nothing to draw, so even the far corner shows the background colour in
        // place of the blitted pixels.
        cam.Render();
        Assert.Equal(new Color32(0, 255, 0, 255), big.ReadPixels()[3, 1]);

        // A missing source is logged as an error and does not throw.
        Graphics.Blit(null, big);
        Assert.Contains(Logs.Errors, e => e.Contains("Blit needs"));
    }

    [Fact]
    public void MaterialsKeepNamedFloatsAndColours()
    {
        var m = new Material(BuiltinShaders.SkeinFill);
        m.SetFloat("_FillPhase", 0.5f);
        m.SetColor("_FillColor", Color.red);
        // The copy takes the values as they are now, so setting the phase to 1 on the source
        // afterwards leaves the copy at 0.5.
        var copy = new Material(m);
        m.SetFloat("_FillPhase", 1);
        Assert.Equal(0.5f, copy.GetFloat("_FillPhase"));
        Assert.Equal(Color.red, copy.GetColor("_FillColor"));
        Assert.Equal(0f, copy.GetFloat("_Missing"));
        Assert.True(copy.HasProperty("_FillColor"));
    }
}
