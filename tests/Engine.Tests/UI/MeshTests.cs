using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class MeshTests : WorldTest
{
    private static Sprite Sprite9(int w = 40, int h = 20, int border = 5)
    {
        var tex = new Texture2D(w, h) { name = "frame" };
        return Engine.Sprite.Create(tex, new Vector4(border, border, border, border));
    }

    private static UIMesh Build(Graphic g)
    {
        var mesh = new UIMesh();
        g.PopulateMesh(mesh);
        return mesh;
    }

    private static float Area(in UIQuad q)
    {
        // Shoelace over the four vertices (a triangle repeats its last one).
        Span<Vector2> v = [q.V0, q.V1, q.V2, q.V3];
        float s = 0;
        for (int i = 0; i < 4; i++) s += v[i].X * v[(i + 1) % 4].Y - v[(i + 1) % 4].X * v[i].Y;
        return MathF.Abs(s) / 2;
    }

    [Fact]
    public void SlicedImageKeepsBordersAndStretchesTheCentre()
    {
        var root = Ui.Root("r");
        var img = Ui.Image("panel", root.transform, size: new Vector2(200, 100));
        img.sprite = Sprite9();
        img.type = Image.Type.Sliced;
        var quads = Build(img).Quads.ToArray();
        Assert.Equal(9, quads.Length);
        // Corner quads keep the 5-unit border, the centre takes the rest.
        var xs = quads.SelectMany(q => new[] { q.V0.X, q.V2.X }).Distinct().Order().ToArray();
        var ys = quads.SelectMany(q => new[] { q.V0.Y, q.V2.Y }).Distinct().Order().ToArray();
        Assert.Equal([-100f, -95f, 95f, 100f], xs);
        Assert.Equal([-50f, -45f, 45f, 50f], ys);
        // Texture coordinates cut the sprite at its border: 5 of 40 pixels across, 5 of 20 down.
        var us = quads.SelectMany(q => new[] { q.T0.X, q.T2.X }).Distinct().Order().ToArray();
        var vs = quads.SelectMany(q => new[] { q.T1.Y, q.T0.Y }).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.125f, 0.875f, 1f], us);
        Assert.Equal([0f, 0.25f, 0.75f, 1f], vs);
        Assert.All(quads, q => Assert.Same(img.sprite.texture, q.Texture));

        img.fillCenter = false;
        Assert.Equal(8, Build(img).Count);

        // Smaller than its borders: the borders shrink in proportion, nothing turns inside out.
        img.rectTransform.sizeDelta = new Vector2(6, 100);
        var thin = Build(img).Quads.ToArray();
        Assert.All(thin, q => Assert.True(q.V2.X >= q.V0.X));
        Assert.Equal(6f, thin.Max(q => q.V2.X) - thin.Min(q => q.V0.X), 3);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.7f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.625f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.875f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f)]
    // Radial fills go by angle, so on a square the area matches the amount at each eighth of a turn.
    public void FilledImageCoversItsFillAmount(Image.FillMethod method, int origin, float amount)
    {
        var root = Ui.Root("r");
        // A square, so that angles and areas agree for the radial fills.
        var img = Ui.Image("bar", root.transform, Color.green, new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var quads = Build(img).Quads.ToArray();
        Assert.Equal(amount * 100 * 100, quads.Sum(q => Area(q)), 0);
        Assert.All(quads, q => Assert.All(new[] { q.V0, q.V1, q.V2, q.V3 }, v =>
        {
            Assert.InRange(v.X, -50.001f, 50.001f);
            Assert.InRange(v.Y, -50.001f, 50.001f);
        }));
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        var root = Ui.Root("r");
        var img = Ui.Image("clock", root.transform, size: new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f;
        // Clockwise from the top: the top-right quarter.
        var pts = Build(img).Quads.ToArray().SelectMany(q => new[] { q.V0, q.V1, q.V2, q.V3 }).ToArray();
        Assert.All(pts, p => Assert.True(p.X >= -0.001f && p.Y >= -0.001f, $"{p} outside the top-right quarter"));
        img.fillClockwise = false;
        pts = Build(img).Quads.ToArray().SelectMany(q => new[] { q.V0, q.V1, q.V2, q.V3 }).ToArray();
        Assert.All(pts, p => Assert.True(p.X <= 0.001f && p.Y >= -0.001f, $"{p} outside the top-left quarter"));
    }

    [Fact]
    public void SimpleImageMapsTheSpriteRectAndRawImageItsUvRect()
    {
        var root = Ui.Root("r");
        var tex = new Texture2D(64, 32);
        var img = Ui.Image("icon", root.transform, size: new Vector2(10, 10));
        // The right half of the texture's lower half: pixels x 32..64, y 0..16 from the bottom.
        img.sprite = Engine.Sprite.Create(tex, new Rect(32, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var q = Build(img).Quads[0];
        Assert.Equal(new Vector2(0.5f, 1f), q.T0);  // bottom-left: v counts from the top row
        Assert.Equal(new Vector2(1f, 0.5f), q.T2);  // top-right
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.rectTransform.rect.size);

        img.preserveAspect = true;
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        q = Build(img).Quads[0];
        Assert.Equal(100f, q.V2.X - q.V0.X);
        Assert.Equal(50f, q.V2.Y - q.V0.Y);

        var raw = Ui.Child("raw", root.transform).AddComponent<RawImage>();
        raw.texture = tex;
        raw.uvRect = new Rect(0, 0.5f, 0.5f, 0.5f); // top-left quarter
        q = Build(raw).Quads[0];
        Assert.Equal(new Vector2(0, 0.5f), q.T0);
        Assert.Equal(new Vector2(0.5f, 0), q.T2);
    }
}
