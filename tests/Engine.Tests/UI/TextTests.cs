/*
 * Checks text from font choice to drawn quads: which face serves a character, whether its glyph
 * has ink in the atlas, how lines break and align, and how rich text, best fit and the built-in
 * fallback behave. Line breaking and alignment are tested on TextLayout directly, without a scene,
 * while the rest goes through Text and its cachedLayout or PopulateMesh. Exact widths and face
 * names rest on the installed fonts. One test repoints the static FontLibrary and has to restore
 * it before it ends.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests.UI;

public class TextTests : WorldTest
{
    /// <summary>
    /// Mixes ideographs, Latin letters, spaces and full-width punctuation, so one string needs both
    /// faces.
    /// </summary>
    private const string Mixed = "开始游戏 Start 你好，中国！";

    [Fact]
    public void EveryCharacterOfMixedTextHasAGlyphWithInk()
    {
        var font = Font.Default;
        Assert.True(font.Faces.Count >= 2, "the Latin face and the Chinese fallback are installed");
        foreach (var rune in Mixed.EnumerateRunes())
        {
            var cp = rune.Value;
            var face = font.FaceFor(cp);
            Assert.True(face != null, $"no face draws U+{cp:X4}");
            // A space needs a face but has no outline, so it leaves before the ink checks.
            if (cp == ' ') continue;
            // The face that will draw it really has an outline, and rasterizing it gives pixels.
            Assert.True(face!.HasOutline(cp), $"U+{cp:X4} maps to an empty glyph in {face.Name}");
            // Having an outline is not enough: the glyph is also rasterized at size 32, which
            // catches one that maps correctly but comes out blank.
            Assert.True(GlyphAtlas.Get(face, 32, cp).HasInk, $"U+{cp:X4} rasterizes blank in {face.Name}");
        }
        // Latin letters come from the Latin face, ideographs from the fallback.
        Assert.Equal("DejaVuSans.ttf", font.FaceFor('S')!.Name);
        Assert.Equal("DroidSansFallbackFull.ttf", font.FaceFor('开')!.Name);
    }

    [Fact]
    public void TextMeshHasOneInkedQuadPerVisibleCharacter()
    {
        var root = Ui.Root("r");
        var go = Ui.Child("label", root.transform);
        go.rectTransform!.sizeDelta = new Vector2(600, 60);
        var text = go.AddComponent<Text>();
        text.text = Mixed;
        text.fontSize = 30;
        text.color = Color.yellow;
        var mesh = new UIMesh();
        text.PopulateMesh(mesh);
        // Only the two spaces are left out. Four ideographs, five letters and six full-width
        // characters make 15 quads.
        int visible = Mixed.EnumerateRunes().Count(r => r.Value != ' ');
        Assert.Equal(visible, mesh.Count);
        foreach (var q in mesh.Quads)
        {
            var page = Assert.IsType<GlyphPage>(q.Texture);
            Assert.True(HasInk(page, q), "quad samples an empty part of the atlas");
            Assert.Equal((Color32)Color.yellow, q.Color);
        }
        // Glyphs go left to right on one line and stay inside the rect's height.
        var lefts = mesh.Quads.ToArray().Select(q => q.V0.X).ToArray();
        // Compares the left edges with a sorted copy of themselves. A wrapped second line would
        // start again at the left and break the order.
        Assert.Equal(lefts.Order(), lefts);
        // The rect is 60 high with its pivot in the middle, so local y runs from -30 to 30.
        Assert.All(mesh.Quads.ToArray(), q => Assert.InRange(q.V1.Y, -30f, 30f));
    }

    private static bool HasInk(GlyphPage page, UIQuad q)
    {
        // T1 and T3 are opposite corners of the glyph's cell, as fractions of the page.
        // Multiplying by the page size turns them into pixel bounds, with the end row and column
        // excluded.
        int x0 = (int)(q.T1.X * GlyphPage.Size), y0 = (int)(q.T1.Y * GlyphPage.Size);
        int x1 = (int)(q.T3.X * GlyphPage.Size), y1 = (int)(q.T3.Y * GlyphPage.Size);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (page.Pixels[(y * GlyphPage.Size + x) * 2 + 1] > 128) return true;
        // Reached when no pixel in the cell has a second byte above 128, and also when the cell
        // has no area.
        return false;
    }

    /// <summary>
    /// Lays the text out at size 20 and returns each line as a string rebuilt from its glyphs, so a
    /// test sees what is shown, not the source. The default height of 1000 leaves room for all
    /// lines even though Truncate is set.
    /// </summary>
    private static string[] Lines(string text, float width, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, float height = 1000, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Build(new TextSettings
        {
            Text = text, Font = Font.Default, FontSize = 20, LineSpacing = 1, RichText = rich,
            HorizontalOverflow = wrap, VerticalOverflow = VerticalWrapMode.Truncate, Extents = new Vector2(width, height),
        });
        return layout.Lines.Select(l =>
        {
            var sb = new StringBuilder();
            for (int i = l.FirstGlyph; i < l.FirstGlyph + l.GlyphCount; i++) sb.Append(char.ConvertFromUtf32(layout.Glyphs[i].Codepoint));
            // Drops the space at which a line was broken, if it stays at the line's end, so
            // expected strings need not include it.
            return sb.ToString().TrimEnd();
        }).ToArray();
    }

    // At size 20 an ideograph is 20 wide; Latin letters about 11 to 13.
    [Theory]
    [InlineData("hello world again", 120, new[] { "hello world", "again" })]
    [InlineData("hello world again", 60, new[] { "hello", "world", "again" })]
    [InlineData("开始游戏开始游戏", 85, new[] { "开始游戏", "开始游戏" })]
    [InlineData("你好，中国！", 65, new[] { "你好，", "中国！" })]
    [InlineData("你好，中国！", 45, new[] { "你", "好，", "中", "国！" })] // punctuation never starts a line
    [InlineData("line one\nline two", 1000, new[] { "line one", "line two" })]
    [InlineData("0123456789012345", 52, new[] { "0123", "4567", "8901", "2345" })] // an overlong word breaks anywhere
    [InlineData("<color=#FF0000>red</color> <b>bold</b>", 1000, new[] { "red bold" })]
    [InlineData("a <unknown> tag", 1000, new[] { "a <unknown> tag" })]
    public void WrapsAtSpacesAndBetweenIdeographs(string text, float width, string[] expected)
    {
        // A width of 85 holds four ideographs of 20. At 45 two would fit, but then the comma would
        // start the next line, so the character before it moves down with it and the first line is
        // left with one.
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void OverflowKeepsOneLineAndTruncateDropsLinesPastTheRect()
    {
        // The same text at the same width of 60 gives three lines under Wrap, so the single line
        // here is due to the overflow mode alone.
        Assert.Equal(["hello world again"], Lines("hello world again", 60, HorizontalWrapMode.Overflow));
        // Line height at size 20 is about 23: two lines fit in 50, the third is dropped.
        Assert.Equal(["one", "two"], Lines("one\ntwo\nthree", 1000, height: 50));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void AlignmentPlacesTheBlockInsideTheRect(TextAnchor anchor, double fx, double fy)
    {
        var layout = new TextLayout();
        var extents = new Vector2(300, 200);
        layout.Build(new TextSettings
        {
            Text = "你好 Start", Font = Font.Default, FontSize = 24, LineSpacing = 1, Alignment = anchor,
            HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate, Extents = extents,
        });
        var line = Assert.Single(layout.Lines);
        // The fractions say how much of the free space lies before the text: none, half or all.
        // The free space is the rect's size minus the line's own measured size, so no glyph width
        // is written into the test.
        Assert.Equal((300 - line.Width) * fx, layout.Glyphs[0].X, 2);
        Assert.Equal((200 - line.Height) * fy, line.Top, 2);
    }

    [Fact]
    public void RichTextColoursAndSizesItsRuns()
    {
        var root = Ui.Root("r");
        var text = Ui.Child("t", root.transform).AddComponent<Text>();
        text.rectTransform.sizeDelta = new Vector2(600, 100);
        text.text = "a<color=#00FF00>b<size=40>c</size></color>d";
        var glyphs = text.cachedLayout.Glyphs;
        // The layout's glyph list holds shown characters only, unlike TextGenerator's, so glyph 1
        // is "b" although a tag stands before it.
        Assert.Equal("abcd", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.False(glyphs[0].HasColor);
        Assert.Equal(new Color32(0, 255, 0, 255), glyphs[1].Color);
        Assert.Equal(40, glyphs[2].Size);
        // Closing the size tag returns to the component's own size, which is 14 here because the
        // test sets none.
        Assert.Equal(14, glyphs[3].Size);
        Assert.False(glyphs[3].HasColor);
        // SourceIndex counts in the original string, markup included: one letter plus a
        // 15-character tag gives 16.
        Assert.Equal(16, glyphs[1].SourceIndex); // after "a<color=#00FF00>"

        text.supportRichText = false;
        // With rich text off, a fresh layout must be made in which the tags are ordinary
        // characters.
        Assert.StartsWith("a<color", string.Concat(text.cachedLayout.Glyphs.Select(g => (char)g.Codepoint)));
    }

    [Fact]
    public void PreferredSizeAndBestFitMeasureWithoutAWindow()
    {
        var root = Ui.Root("r");
        var text = Ui.Child("t", root.transform).AddComponent<Text>();
        text.rectTransform.sizeDelta = new Vector2(100, 30);
        text.fontSize = 20;
        text.text = "开始游戏";
        // Four ideographs of 20 each make 80. Doubling the text needs 160, more than the rect's
        // 100, so the next height covers two lines.
        Assert.Equal(80, text.preferredWidth, 1);
        text.text = "开始游戏开始游戏";
        Assert.True(text.preferredHeight > 40, "wraps to two lines at the rect's width");

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 40;
        // Reading the layout first makes the fit run with the new settings, so layoutFontSize is
        // examined after it.
        _ = text.cachedLayout;
        // At size 20 the text takes two lines, about 46 high, in a rect of 30. The fit must
        // therefore shrink it, although the maximum is 40.
        Assert.InRange(text.layoutFontSize, 8, 20);
        Assert.False(text.cachedLayout.Truncated);
        Assert.True(text.cachedLayout.Height <= 30);
    }

    [Fact]
    public void MissingFontFilesWarnAndFallBackToTheBuiltInFont()
    {
        var empty = Directory.CreateTempSubdirectory("fonts-");
        try
        {
            // The folder list is static and shared with other tests. Pointing it at an empty
            // folder and reloading makes every font file missing.
            FontLibrary.Folders.Clear();
            FontLibrary.Folders.Add(empty.FullName);
            FontLibrary.Reload();
            var root = Ui.Root("r");
            var text = Ui.Child("t", root.transform).AddComponent<Text>();
            text.rectTransform.sizeDelta = new Vector2(300, 50);
            text.text = "Start 开始";
            var mesh = new UIMesh();
            text.PopulateMesh(mesh);
            Assert.Contains(Logs.Warnings, w => w.Contains("DejaVuSans.ttf") && w.Contains("not found"));
            Assert.Contains(Logs.Warnings, w => w.Contains("built-in font"));
            Assert.Equal(7, mesh.Count);
            // All fallback quads share one texture object, so the texture cannot tell characters
            // apart. The next check reads each quad's Codepoint for that.
            Assert.All(mesh.Quads.ToArray(), q => Assert.Same(BuiltinFontGlyph.Instance, q.Texture));
            Assert.Equal("Start开始", string.Concat(mesh.Quads.ToArray().Select(q => char.ConvertFromUtf32(q.Codepoint))));
        }
        finally
        {
            // Runs even when an assertion fails, or later tests would find no fonts. The library
            // lets go of the temporary folder before it is deleted.
            FontLibrary.RestoreDefaults();
            empty.Delete(true);
        }
    }
}
