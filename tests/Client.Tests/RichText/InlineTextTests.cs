/*
 * Checks how inline text turns link and quad tags into click boxes and animated sprites. Label and
 * Manager build the scene objects, Rebuild generates text and mesh at once, and the tests then
 * compare vertices, boxes and frames with numbers worked out from the markup. Vertex numbers count
 * four per character of the rewritten text, tags included, so character n owns vertices 4n to 4n +
 * 3. Clicks are sent directly to the label's pointer handler, while animation is driven by frames
 * of a given length.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.RichText;

/// <summary>Inline links and sprites through the real generator, mesh build, frame loop and click path.</summary>
public sealed class InlineTextTests : WorldTest
{
    /// <summary>
    /// Lays the named sprites out as 32 x 32 cells along the bottom of a 128 x 64 texture, so the
    /// cell of entry i starts at x = 32i and four of them fill the width. Entry order matters,
    /// because the tests expect frames in that order.
    /// </summary>
    private static SpriteAsset Atlas(params string[] names)
    {
        var asset = new SpriteAsset { name = "emoji", TextureSource = new Texture2D(128, 64) };
        for (int i = 0; i < names.Length; i++)
            asset.SpriteInfoList.Add(new SpriteInfo { ID = i, Name = names[i], Rect = new Rect(i * 32, 0, 32, 32) });
        return asset;
    }

    /// <summary>A text 400 x 200 at the world origin, with a sprite graphic child over the atlas.</summary>
    private static T Label<T>(string text, SpriteAsset? atlas = null, float width = 400, bool manager = false) where T : Text, new()
    {
        var go = new SceneObject("label", rect: true);
        // Kept inactive until the text and the sprite child are in place, so the components first
        // become active on a complete object.
        go.SetActive(false);
        go.rectTransform!.sizeDelta = new Vector2(width, 200);
        var label = go.AddComponent<T>();
        label.fontSize = 20;
        label.text = text;
        // With manager set, the label gets no sprite graphic of its own even when an atlas is
        // passed; its sprites are then up to a SpriteGraphicManager in the scene.
        if (atlas != null && !manager)
        {
            var child = new SceneObject("sprites", rect: true);
            child.transform.SetParent(go.transform, false);
            child.AddComponent<CanvasRenderer>();
            child.AddComponent<SpriteGraphic>().m_spriteAsset = atlas;
        }
        go.SetActive(true);
        return label;
    }

    /// <summary>
    /// Puts the renderer and the sprite graphic with its atlas on the object before the manager
    /// component is added beside them.
    /// </summary>
    private static SpriteGraphicManager Manager(SpriteAsset atlas, Vector3 at)
    {
        var go = new SceneObject("SpriteManager", rect: true);
        go.transform.position = at;
        go.AddComponent<CanvasRenderer>();
        go.AddComponent<SpriteGraphic>().m_spriteAsset = atlas;
        return go.AddComponent<SpriteGraphicManager>();
    }

    /// <summary>
    /// The returned list is live: it grows with every link target raised after this call, so a test
    /// can click several times and compare once.
    /// </summary>
    private static List<string> Clicks(InlineText label)
    {
        var raised = new List<string>();
        label.onHrefClick.AddListener(raised.Add);
        return raised;
    }

    /// <summary>
    /// Takes a point in the label's own space through world to screen coordinates, with no camera,
    /// as a real pointer event would carry it. The label has to convert it back before comparing it
    /// with its boxes.
    /// </summary>
    private static void ClickAt(InlineText label, Vector2 local)
    {
        var world = label.transform.TransformPoint(new Vector3(local, 0));
        label.OnPointerClick(new PointerEventData { position = RectTransformUtility.WorldToScreenPoint(null, world) });
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    [Fact]
    public void ALinkIsRewrittenInBlueWithItsVertexRangeAndAClickRaisesItsTarget()
    {
        // In the rewritten text "Buy " takes 4 characters and the opening colour tag 12, so
        // "Sword" starts at character 16, vertex 64. Its last letter is character 20, whose last
        // vertex is 83.
        var label = Label<InlineText>("Buy <a href=item_7>Sword</a> now");
        label.Rebuild();
        Assert.Equal("Buy <color=blue>Sword</color> now", label.m_OutputText);
        Assert.Equal("Buy <a href=item_7>Sword</a> now", label.text);
        var link = Assert.Single(label.m_HrefInfos);
        Assert.Equal((64, 83, "item_7"), (link.startIndex, link.endIndex, link.name));
        var box = Assert.Single(link.boxes);
        // The box covers "Sword" and nothing of "Buy" or "now".
        var verts = label.cachedTextGenerator.verts;
        Assert.Equal(verts[64].position.X, box.x, 3);
        // Character 30 is the "n" of "now": the link's text ends at 21, the closing tag takes 8
        // more and a space follows at 29.
        Assert.True(box.x > verts[0].position.X && box.x + box.width < verts[4 * 30].position.X);
        Assert.Equal(new Color32(0, 0, 255, 255), verts[64].color);

        var raised = Clicks(label);
        ClickAt(label, Centre(box));
        ClickAt(label, new Vector2(verts[0].position.X + 2, Centre(box).Y)); // on "Buy"
        Assert.Equal(["item_7"], raised);
    }

    [Fact]
    public void AWrappedLinkHasABoxPerLineAndNothingBetweenThem()
    {
        // A width of 150 is too narrow for the sentence, so the link itself breaks across two
        // lines.
        var label = Label<InlineText>("Go to the <a href=far>very far away shop</a>", width: 150);
        label.Rebuild();
        var link = Assert.Single(label.m_HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        var (first, second) = (link.boxes[0], link.boxes[1]);
        Assert.True(second.y + second.height < first.y, "the second box lies on the next line");
        var raised = Clicks(label);
        // The point is inside the second box horizontally, so just its height, halfway through the
        // gap, keeps it from hitting.
        ClickAt(label, new Vector2(second.x + 1, (second.y + second.height + first.y) / 2)); // between the lines
        Assert.Empty(raised);
        ClickAt(label, Centre(second));
        Assert.Equal(["far"], raised);
    }

    [Fact]
    public void TwoLinksOnALineRaiseOnlyTheOneClicked()
    {
        var label = Label<InlineText>("<a href=one>First</a> and <a href=two>Second</a>");
        label.Rebuild();
        Assert.Equal(2, label.m_HrefInfos.Count);
        var raised = Clicks(label);
        // Links are recorded in text order, so entry 1 is the second link, and its target alone
        // may be raised.
        ClickAt(label, Centre(label.m_HrefInfos[1].boxes[0]));
        Assert.Equal(["two"], raised);
    }

    [Fact]
    public void ALinkPastATruncatedTextGetsNoBoxes()
    {
        // Ten lines do not fit the height of 200, and Truncate makes the generator stop before the
        // link. The link keeps its index in the whole rewritten text, which then lies beyond the
        // vertices that exist, so no box can be made for it.
        var label = Label<InlineText>("one\ntwo\nthree\nfour\nfive\nsix\nseven\neight\nnine\nten <a href=late>cut</a>");
        label.verticalOverflow = VerticalWrapMode.Truncate;
        label.Rebuild();
        var link = Assert.Single(label.m_HrefInfos);
        Assert.True(link.startIndex >= label.cachedTextGenerator.vertexCount - 4);
        Assert.Empty(link.boxes);
        var raised = Clicks(label);
        ClickAt(label, new Vector2(0, -95));
        Assert.Empty(raised);
    }

    [Fact]
    public void ASpriteTagTakesEveryAtlasEntryContainingItsNameAndSitsOffsetBelowItsPlaceholder()
    {
        // The tag's name is matched as a part of the entry's name, so "fire" also takes
        // "campfire", and the frames keep the atlas order. "ice_1" does not contain it and is left
        // out.
        var atlas = Atlas("fire_1", "fire_2", "campfire", "ice_1");
        var label = Label<InlineText>("hot <quad name=fire size=20 width=1.5 /> stuff", atlas);
        label.Rebuild();
        var tag = Assert.Single(label.listTagInfor);
        Assert.Equal(["fire_1", "fire_2", "campfire"], label.m_AnimSpiteTag[0].Select(f => f.name));
        // "hot " puts the tag at character 4. The width attribute is a factor on the size: 20 x
        // 1.5 = 30 wide, 20 high.
        Assert.Equal((4, new Vector2(30, 20)), (tag.index, tag.size));
        Assert.Equal(-18, label.Offset);

        var quad = label.listSprite[0];
        // The fourth vertex of a character is its lower left corner; here that is vertex 19,
        // belonging to character 4.
        var placeholderLowerLeft = label.cachedTextGenerator.verts[4 * 4 + 3].position;
        Assert.Equal(placeholderLowerLeft, quad.textpos);
        Assert.Equal(placeholderLowerLeft + new Vector3(0, -18, 0), quad.vertices[0]);
        // Vertex 1 is the corner diagonally opposite vertex 0: 30 to the right, and 20 up less the
        // offset of 18, which leaves 2.
        Assert.Equal(placeholderLowerLeft + new Vector3(30, 2, 0), quad.vertices[1]);
        // fire_1 is the atlas's first 32 x 32 cell (from the bottom-left; v runs down in the engine).
        Assert.Equal(new Vector2(0, 1), quad.uv[0]);
        // 32 / 128 gives u = 0.25 and 1 - 32 / 64 gives v = 0.5, the cell's top right corner.
        Assert.Equal(new Vector2(0.25f, 0.5f), quad.uv[1]);
        // The placeholder draws no glyph; the sprite graphic gets one mesh of two triangles.
        Assert.Equal(Vector2.Zero, label.cachedTextGenerator.verts[16].uv0);
        var sprites = label.GetComponentInChildren<SpriteGraphic>()!;
        var mesh = sprites.GetComponent<CanvasRenderer>()!.GetMesh()!;
        // Both triangles share the diagonal between vertices 0 and 1, which fits those two being
        // opposite corners.
        Assert.Equal([0, 1, 2, 1, 0, 3], mesh.triangles);
        Assert.Same(atlas.TextureSource, sprites.GetComponent<CanvasRenderer>()!.GetTexture());
        var drawn = new UIMesh();
        sprites.PopulateMesh(drawn);
        Assert.Equal(2, drawn.Count);
    }

    [Fact]
    public void InlineTextShowsTwoFramesSwitchingEveryHalfSecond()
    {
        // Three atlas entries match the tag, yet the label is expected to alternate between the
        // first two.
        var label = Label<InlineText>("<quad name=fire size=20 width=1 />", Atlas("fire_1", "fire_2", "fire_3"));
        label.Rebuild();
        var shown = new List<string>();
        // Finds the frame by looking up the shown quad among the tag's prepared quads and taking
        // the name at the same position. The "is var i" pattern matches any value and serves to
        // bind the index.
        string Current() => label.m_AnimSpriteInfor[0].ToList().IndexOf(label.listSprite[0]) is var i ? label.m_AnimSpiteTag[0][i].name : "";
        // Two frames of 0.25 s make up one half-second period. The first reading, after 0.5 s, is
        // still fire_1.
        for (int step = 0; step < 6; step++)
        {
            Frame(0.25);
            Frame(0.25);
            shown.Add(Current());
        }
        Assert.Equal(["fire_1", "fire_2", "fire_1", "fire_2", "fire_1", "fire_2"], shown);
        Assert.DoesNotContain("fire_3", shown);
    }

    [Fact]
    public void TheManagerStepsEightFramesOfAllItsTextsAndPlacesThemByWorldOffset()
    {
        var atlas = Atlas("fire_1", "fire_2", "fire_3");
        // The manager has to be in the scene before the label is rebuilt; the last test shows that
        // a label without one records no sprites.
        var manager = Manager(atlas, Vector3.Zero);
        var label = Label<InlineSpriteText>("<quad name=fire size=20 width=1 />", atlas, manager: true);
        label.transform.position = new Vector3(100, 0, 0);
        label.Rebuild();
        Assert.NotNull(manager.m_AnimSpriteInfor);
        var anchor = label.cachedTextGenerator.verts[3].position;
        // Vertex 3 is the lower left corner of the first character in the label's space. The
        // manager stands at the origin and the label 100 to the right, so the whole offset shows
        // up in the sprite's position.
        Assert.Equal(anchor + new Vector3(100, 0, 0), manager.listSprite[0].textpos);

        var names = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            Frame(0.1);
            var shown = manager.listSprite[0];
            // Each atlas cell has its own first uv, with u at 0, 0.25 or 0.5, so that value
            // identifies the frame whatever the quad's position.
            int frame = manager.m_AnimSpriteInfor![0].ToList().FindIndex(q => q.uv[0] == shown.uv[0]);
            names.Add(atlas.SpriteInfoList[frame].Name);
        }
        // With three matching entries the sequence does not simply repeat: readings four to nine
        // all show fire_1.
        Assert.Equal(["fire_1", "fire_2", "fire_3", "fire_1", "fire_1", "fire_1", "fire_1", "fire_1", "fire_1"], names);
    }

    [Fact]
    public void WithoutAtlasOrMatchTheTextDrawsAndNoSpriteIsRecorded()
    {
        var plain = Label<InlineText>("no tags here");
        plain.Rebuild();
        Assert.Equal("no tags here", plain.m_OutputText);
        Assert.Empty(plain.listSprite);
        // Without a sprite graphic there is no atlas to search, so the tag is not recorded either.
        var noAtlas = Label<InlineText>("a <quad name=fire size=20 width=1 /> b");
        noAtlas.Rebuild();
        Assert.Empty(noAtlas.listTagInfor);
        const string skipped = "a <quad name=rock size=20 width=1 /> b <quad name=fire size=0 width=1 />";
        var noMatch = Label<InlineText>(skipped, Atlas("fire_1"));
        noMatch.Rebuild();
        // The "rock" tag matches no entry and is dropped, whereas the "fire" tag is kept in spite
        // of its size of 0. Its index is its place in the full text, character 39, so the dropped
        // tag's characters still count.
        Assert.Equal(skipped.IndexOf("<quad name=fire", StringComparison.Ordinal), Assert.Single(noMatch.listTagInfor).index);
        var lone = Label<InlineSpriteText>("<a href=x>link</a> <quad name=fire size=20 width=1 />", Atlas("fire_1"), manager: true);
        lone.Rebuild(); // no manager in the scene, so no atlas: the text still rewrites and meshes
        Assert.Equal("<color=blue>link</color> <quad name=fire size=20 width=1 />", lone.m_OutputText);
        Assert.Empty(lone.m_AnimSpriteInfor!);
        Assert.Single(lone.m_HrefInfos[0].boxes);
    }
}
