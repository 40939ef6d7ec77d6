/*
 * Checks the vertices and character records that TextGenerator produces, and that Text and
 * TextMeshText survive malformed input and draw the right quads. The generator tests call Populate
 * with settings from one helper and index verts by source character: character n owns vertices 4n
 * to 4n + 3, markup included. The component tests go through PopulateMesh instead, where
 * characters that draw nothing leave no quad. That difference decides which count a test may
 * expect.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class TextGeneratorTests : WorldTest
{
    /// <summary>
    /// Only the extents and the vertical mode vary between tests. Vertical overflow is the default
    /// so that no line is dropped unless a test asks for Truncate.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 600, float height = 200, VerticalWrapMode v = VerticalWrapMode.Overflow) => new()
    {
        font = Font.Default, fontSize = 20, lineSpacing = 1, richText = true, textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = v, generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f), color = Color.white, scaleFactor = 1,
    };

    /// <summary>
    /// The first text has 2 + 12 + 1 + 8 = 23 characters with its tags, hence 96 vertices. A line
    /// break counts as a character too, and empty text still yields the four extra vertices.
    /// </summary>
    [Theory]
    [InlineData("ab<color=blue>c</color>", 4 * 23 + 4)]
    [InlineData("", 4)]
    [InlineData("line\nbreak", 4 * 10 + 4)]
    [InlineData("你好 <b>x</b>", 4 * 11 + 4)]
    public void EveryCharacterMarkupIncludedGetsFourVerticesPlusFourExtra(string text, int expected)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        Assert.Equal(expected, gen.vertexCount);
        Assert.Equal(text.Length, gen.characterCount);
    }

    [Fact]
    public void EachQuadEndsWithItsLowerLeftCornerAndGoesInTextOrder()
    {
        var gen = new TextGenerator();
        gen.Populate("ab<color=blue>c</color>", Settings());
        var v = gen.verts;
        // Index 14 is the "c": two letters and the 12 characters of the opening tag come before
        // it.
        foreach (int ch in new[] { 0, 1, 14 })
        {
            var (ul, ur, lr, ll) = (v[4 * ch].position, v[4 * ch + 1].position, v[4 * ch + 2].position, v[4 * ch + 3].position);
            // Pins the corner order upper left, upper right, lower right, lower left, with y
            // growing upwards. Code that takes a character's position from its fourth vertex
            // depends on it.
            Assert.True(ll.X == ul.X && ll.Y == lr.Y && ll.Y < ul.Y && ur.X > ul.X, $"character {ch} is not UL, UR, LR, LL");
        }
        Assert.True(v[4].position.X > v[0].position.X && v[4 * 14].position.X > v[4].position.X);
        // The coloured run carries its colour; markup quads are empty and draw nothing.
        Assert.Equal(new Color32(0, 0, 255, 255), v[4 * 14].color);
        // Index 5 lies inside the opening tag, so it has a character record but no texture.
        Assert.Null(gen.characters[5].Texture);
        Assert.NotNull(gen.characters[14].Texture);
    }

    [Fact]
    public void AQuadTagIsOnePlaceholderAtItsFirstCharacter()
    {
        const string text = "x<quad name=fire size=20 width=1.5 />y";
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        var v = gen.verts;
        // Width is upper right minus upper left, and height is upper left minus lower left. The
        // tag's size 20 times width 1.5 gives 30 by 20.
        var size = new Vector2(v[4 * 1 + 1].position.X - v[4 * 1].position.X, v[4 * 1].position.Y - v[4 * 1 + 3].position.Y);
        Assert.Equal(new Vector2(30, 20), size);
        Assert.True(gen.characters[1].IsPlaceholder);
        Assert.Null(gen.characters[1].Texture);
        // The rest of the tag takes no room: "y" starts where the placeholder ends.
        Assert.Equal(v[4 * 1 + 1].position.X, v[4 * (text.Length - 1)].position.X, 1);
        Assert.Equal(4 * text.Length + 4, gen.vertexCount);
    }

    [Fact]
    public void TruncatedLinesGetNoVertices()
    {
        var gen = new TextGenerator();
        // A line is about 23 high at size 20, so two fit in 50 and the third does not. The seven
        // characters kept, line break included, give 32 vertices.
        gen.Populate("one\ntwo\nthree", Settings(height: 50, v: VerticalWrapMode.Truncate));
        Assert.Equal(4 * "one\ntwo".Length + 4, gen.vertexCount);
    }

    [Fact]
    public void TheSameTextAndSettingsAreNotLaidOutAgain()
    {
        var gen = new TextGenerator();
        var s = Settings();
        gen.Populate("static label", s);
        var layout = gen.layout.Glyphs[0];
        var before = gen.verts[0];
        // Blanks a cached vertex as a marker. If the second Populate rebuilt anything, the marker
        // would be overwritten and the next assertion would fail.
        gen.verts[0] = default;
        gen.Populate("static label", s);
        Assert.Equal(default, gen.verts[0]); // untouched: nothing rebuilt
        gen.Populate("static label!", s);
        // The longer text forces a rebuild, which restores the blanked vertex. It equals the
        // earlier one because the first letter and its upper-left placement are unchanged.
        Assert.Equal(before, gen.verts[0]);
        Assert.Equal(layout.X, gen.layout.Glyphs[0].X);
    }

    /// <summary>
    /// Covers unclosed tags, closers without openers, an unknown colour name, quads of zero and
    /// extreme size, code points fonts may lack, a lone surrogate, cut-off tags and very long
    /// input.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "<color=red>never closed <b>bold <size=30>big",
        "</color></size></b> closers first <color=nonsense>x</color>",
        "<quad name=a size=0 width=1 /> zero",
        "<quad name=a size=10000 width=1 /> huge",
        "<quad name=a size=20 width=99999 />",
        "missing \uE000\uE001 glyphs \U0001F600 and a lone \uD800 surrogate",
        "<", "<<>>", "a<color=", new string('x', 100_000),
        string.Concat(Enumerable.Repeat("<color=blue>ab</color> ", 5000)),
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadInputDrawsWhatItCanAndNeverThrows(string text)
    {
        var root = Ui.Root("r");
        var label = Ui.Child("t", root.transform).AddComponent<Text>();
        label.rectTransform.sizeDelta = new Vector2(400, 300);
        label.text = text;
        var mesh = new UIMesh();
        label.PopulateMesh(mesh);
        var tmp = Ui.Child("m", root.transform).AddComponent<TextMeshText>();
        tmp.rectTransform.sizeDelta = new Vector2(400, 300);
        tmp.text = text;
        tmp.PopulateMesh(mesh);
        // Measuring must stay finite as well as drawing, since an infinite or NaN size would
        // spread into any layout that uses it.
        Assert.True(float.IsFinite(tmp.preferredWidth) && float.IsFinite(label.preferredHeight));
        Assert.Equal(0, label.cachedTextGenerator.vertexCount % 4);
        foreach (var q in mesh.Quads) Assert.True(float.IsFinite(q.V0.X) && float.IsFinite(q.V2.Y));
    }

    [Fact]
    public void TheTextMeshTextDrawsThroughTheGeneratorWithItsOwnFields()
    {
        var root = Ui.Root("r");
        var tmp = Ui.Child("t", root.transform).AddComponent<TextMeshText>();
        tmp.rectTransform.sizeDelta = new Vector2(300, 100);
        tmp.text = "Gold <color=#FF0000>99</color>";
        tmp.fontSize = 20;
        tmp.alpha = 0.5f;
        var mesh = new UIMesh();
        tmp.PopulateMesh(mesh);
        Assert.Equal(6, mesh.Count); // G o l d 9 9: the space and the markup draw nothing
        // The tag's colour replaces the label's red, green and blue, but the label's alpha still
        // applies: 0.5 of 255 rounds to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.Quads[5].Color);
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Quads[0].Color);
        // The preferred width is the laid-out width of the shown text; a plain text has the same.
        var plain = Ui.Child("p", root.transform).AddComponent<Text>();
        plain.rectTransform.sizeDelta = new Vector2(300, 100);
        plain.fontSize = 20;
        plain.text = "Gold 99";
        Assert.Equal(plain.preferredWidth, tmp.preferredWidth, 2);
        Assert.InRange(tmp.preferredHeight, 20, 30);
        tmp.enableWordWrapping = true;
        tmp.text = "Gold Gold Gold Gold Gold Gold Gold Gold";
        Assert.True(tmp.GetPreferredValues(100).Y > 2 * tmp.GetPreferredValues(0).Y);
    }
}
