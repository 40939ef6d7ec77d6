/*
 * Checks TextureRender, SetFlowTexMaterial, HueEditor and SkeinHelper by what they leave on
 * objects, materials and textures. The constructor lays out a model, a copy of it with a foreign
 * material and a glow material, builds the content and starts ResManager before a test runs. The
 * loading calls answer through callbacks, so the tests run frames until a flag is set and then
 * compare names, shader values, sizes or event order. Several tests hold on to a shared material
 * or texture to see who changes or destroys it.
 */
using System.Numerics;
using Client.Library;
using Client.Tests.Res;
using Engine;

namespace Client.Tests.Fx;

/// <summary>The screen snapshot, the light sweep, the hue material and the skeleton helpers, headless.</summary>
public sealed class ScreenEffectsTests : ResTest
{
    /// <summary>
    /// Both animations turn the root for one second, a by 90 degrees and b by -90. Only a fires
    /// hit, at 0.5 s, so an event in a test tells which one was playing.
    /// </summary>
    private const string Skel = """
        skeleton 1
        atlas model_atlas.png 8 8
        bone root
        bone tip parent=root x=10
        slot tip bone=tip attachment=dot
        region tip dot rect=0,0,8,8
        event hit
        animation a
        key rotate root 0 0
        key rotate root 1 90
        fire hit 0.5
        animation b
        key rotate root 0 0
        key rotate root 1 -90
        end
        """;

    /// <summary>
    /// The graphic sits on the child body and not on the prefab's root, so the helper has to look
    /// below the root, and clearing the model has to take the root with it.
    /// </summary>
    private const string Model = """
        { "name": "model", "rect": { "sizeDelta": [100, 100] }, "children": [
          { "name": "body", "components": [ { "type": "SkeletonGraphic", "fields": {
              "skeletonDataAsset": { "asset": "Sources/Product/Skeleton/model/model.skel" } } } ],
            "children": [ { "name": "hand", "components": [ { "type": "BoneFollowerGraphic", "fields": { "boneName": "tip" } } ] } ] } ] }
        """;

    /// <summary>
    /// model2 is the same text with another name and a material whose shader this build lacks,
    /// which the caching test relies on. Init runs after Build so that it meets finished content.
    /// </summary>
    public ScreenEffectsTests()
    {
        Content
            .Add("Sources/Product/Skeleton/model/model.skel", Skel)
            .Add("Sources/Product/Skeleton/model/model_atlas.png", ContentFixture.Png(8, 8))
            .Add("Sources/Product/Skeleton/model/model.prefab", Model)
            .Add("Sources/Product/Materials/glow.mat", """{ "shader": "Skein/Fill" }""")
            .Add("Sources/Product/Skeleton/model/odd.mat", """{ "shader": "Other/Premultiplied" }""")
            .Add("Sources/Product/Skeleton/model/model2.prefab", Model.Replace("\"name\": \"model\"", "\"name\": \"model2\"")
                .Replace("\"skeletonDataAsset\":", "\"material\": { \"asset\": \"Sources/Product/Skeleton/model/odd.mat\" }, \"skeletonDataAsset\":"))
            .Build();
        Run(ResManager.instance.Init());
    }

    /// <summary>
    /// The flag is separate from the result because the callback also comes for an unknown name,
    /// then with null.
    /// </summary>
    private SkeletonGraphic? Create(string name, string anim = "", bool loop = false)
    {
        SkeletonGraphic? made = null;
        var done = false;
        var parent = new SceneObject("parent", rect: true).transform;
        SkeinHelper.CreatSkeinModel(name, anim, parent, loop, s => { made = s; done = true; });
        FramesUntil(() => done);
        return made;
    }

    [Fact]
    public void TheSnapshotIsAQuarterOfTheScreenBlurredOnSixteenthTemporaries()
    {
        // A quarter of 1136 by 640 is 284 by 160 for the snapshot, and a quarter of that, 71 by
        // 40, for the temporaries.
        Screen.SetResolution(1136, 640);
        var temporaries = new List<(int, int, float)>();
        var render = TextureRender.instance;
        Assert.NotNull(Client.Library.UI.ModuleServices.RendererScreen);
        // The handler notes the blur setting at the moment of each allocation, which makes the
        // order of the passes visible afterwards.
        RenderTexture.TemporaryAllocated += rt => temporaries.Add((rt.width, rt.height, render.material!.GetFloat("_DownSampleValue")));
        new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var raw = new SceneObject("raw", rect: true).AddComponent<RawImage>();
        raw.gameObject.SetActive(false);
        var cached = Texture2D.FromImageBytes(ContentFixture.Png(2, 2))!;
        raw.texture = cached;
        var finished = 0;
        // Through the module layer's seam, as a module opened with enableRender asks for it.
        Client.Library.UI.ModuleServices.RendererScreen!(raw, () => finished++);
        // The request returns before the picture exists; the callback and the texture come in the
        // next frame.
        Assert.Equal(0, finished);
        Frame();
        Assert.Equal(1, finished);
        var snap = Assert.IsType<RenderTexture>(raw.texture);
        Assert.Equal((284, 160, 16), (snap.width, snap.height, snap.depth));
        // Three temporaries are taken at 0.75 and two more at 1.75, so the setting rises by one
        // between the passes.
        Assert.Equal([(71, 40, 0.75f), (71, 40, 0.75f), (71, 40, 0.75f), (71, 40, 1.75f), (71, 40, 1.75f)], temporaries);
        Assert.True(raw.gameObject.activeSelf);
        Assert.Equal((Vector2.Zero, Vector2.One), (raw.rectTransform.anchorMin, raw.rectTransform.anchorMax));
        // The active target and the camera's target are given back; if either stayed set, later
        // drawing would go into the snapshot.
        Assert.Null(RenderTexture.active);
        Assert.Null(Camera.main!.targetTexture);
        Assert.Null(render.mRender);
        // The cached picture that the image showed before is the cache's: never destroyed here.
        Assert.True(cached.IsAlive);

        // Hiding destroys a snapshot but spares an ordinary texture, which the second call below
        // shows with the cached picture.
        render.HideRenderTexture(raw);
        Assert.False(snap.IsAlive);
        Assert.False(raw.gameObject.activeSelf);
        raw.texture = cached;
        render.HideRenderTexture(raw);
        Assert.True(cached.IsAlive);
        Assert.Same(cached, raw.texture);
    }

    [Fact]
    public void WithoutTheBlurShaderTheSnapshotIsAPlainQuarterSizeCopy()
    {
        Screen.SetResolution(1136, 640);
        // The shader is taken away before this test first touches TextureRender, so its instance
        // is left with no shader and no material.
        ShaderRegistry.Unregister(BuiltinShaders.Blur);
        var temporaries = 0;
        RenderTexture.TemporaryAllocated += _ => temporaries++;
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // A blue background gives the copy a known colour: (0, 0, 1) must be read back as the
        // bytes 0, 0, 255.
        cam.backgroundColor = new Color(0, 0, 1);
        var raw = new SceneObject("raw", rect: true).AddComponent<RawImage>();
        var finished = false;
        TextureRender.instance.RendererScreen(raw, () => finished = true);
        Frame();
        Assert.True(finished);
        Assert.Null(TextureRender.instance.CurShader);
        Assert.Null(TextureRender.instance.material);
        Assert.Equal(0, temporaries);
        var px = ((RenderTexture)raw.texture!).ReadPixels();
        Assert.Equal((284, 160), (px.Width, px.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), px[100, 100]);
    }

    [Fact]
    public void TheLightSweepMapsOntoTheSpritesPartOfItsAtlas()
    {
        var go = new SceneObject("icon", rect: true);
        var image = go.AddComponent<Image>();
        // On a 512 by 512 atlas this sprite is 128 / 512 = 0.25 wide and 64 / 512 = 0.125 high and
        // starts at 256 / 512 = 0.5.
        image.sprite = Sprite.Create(new Texture2D(512, 512), new Rect(256, 0, 128, 64), new Vector2(0.5f, 0.5f));
        var sweep = go.AddComponent<SetFlowTexMaterial>();
        Assert.Equal((0.25f, 0.125f, 0.5f, 0f), (sweep.widthRate, sweep.heightRate, sweep.xOffsetRate, sweep.yOffsetRate));
        var m = Assert.IsType<Material>(image.material);
        Assert.Same(sweep.material, m);
        Assert.Equal(BuiltinShaders.Flowlight, m.shader);
        Assert.Equal((20f, 0.5f, 0.1f), (m.GetFloat("_MoveSpeed"), m.GetFloat("_XOffset"), m.GetFloat("_Lengthlitandlar")));
        Assert.Equal(new Color(0.4862745f, 0.4862745f, 0.4862745f, 1), m.GetColor("_FlowlightColor"));
        // Changed settings reach the material at the next reset; the material goes with the component.
        sweep.speed = 40;
        Assert.Equal(20f, m.GetFloat("_MoveSpeed"));
        sweep.ResetFlowLight();
        Assert.Equal(40f, m.GetFloat("_MoveSpeed"));
        EngineObject.DestroyImmediate(sweep);
        Assert.False(m.IsAlive);
    }

    [Fact]
    public void TheHueEditorWritesTheSharedMaterialOnceWhenCreated()
    {
        var shared = new Material(BuiltinShaders.Hue);
        var a = new SceneObject("a", rect: true).AddComponent<RawImage>();
        var b = new SceneObject("b", rect: true).AddComponent<Image>();
        a.material = b.material = shared;
        // Adding the component writes its starting values into the material at once. A later
        // change of m_Hue is not carried over by a frame, and no copy is made, so both graphics
        // keep the one material.
        var hue = a.gameObject.AddComponent<HueEditor>();
        Assert.Equal((0f, 1f, 1f), (shared.GetFloat("_Hue"), shared.GetFloat("_Saturation"), shared.GetFloat("_Value")));
        hue.m_Hue = 90;
        Frame();
        Assert.Equal(0f, shared.GetFloat("_Hue"));
        Assert.Same(shared, b.material);
        new SceneObject("none").AddComponent<HueEditor>(); // no graphic: nothing happens
    }

    [Fact]
    public void ModelsComeFromTheCacheAndPlayOnceWithEventsOrLoop()
    {
        var calls = new List<string>();
        Assert.Null(Create("nope"));
        var s = Create("model", "a", false)!;
        Assert.NotNull(s);
        Assert.Equal(Vector3.Zero, s.transform.localPosition);
        Assert.Equal("a", s.AnimationState!.GetCurrent(0)!.Animation.Name);

        SkeinHelper.PlayAnimation(s, "a", false, e => calls.Add("event " + e), () => calls.Add("a done"));
        // b takes over at 0.25 s, before a reaches its hit at 0.5 s, so no event is heard; both
        // callbacks still come, a's first.
        Frame(0.25);
        SkeinHelper.PlayAnimation(s, "b", false, e => calls.Add("event2 " + e), () => calls.Add("b done"));
        for (int i = 0; i < 8; i++) Frame(0.25);
        Assert.Equal(["a done", "b done"], calls);
        calls.Clear();
        // An interrupted once-play keeps hearing events until a completion of its name; a loop connects nothing.
        SkeinHelper.PlayAnimation(s, "a", false, e => calls.Add("once " + e), () => calls.Add("once done"));
        Frame(0.25);
        // The loop replays a from its start: the first play hears the hit at 0.5 s and the
        // completion at 1 s, then stops listening, so the second hit at 1.5 s adds nothing.
        SkeinHelper.PlayAnimation(s, "a", true, e => calls.Add("loop " + e), () => calls.Add("never"));
        for (int i = 0; i < 8; i++) Frame(0.25);
        Assert.Equal(["once hit", "once done"], calls);

        var scale = s.transform.localScale;
        SkeinHelper.SetSkeinReverse(s);
        Assert.Equal(-scale.X, s.transform.localScale.X);
        SkeinHelper.SetSkeinReverse(s);
        Assert.Equal(scale, s.transform.localScale);
        SkeinHelper.SetSkeinLoaclScale(s, 2);
        Assert.Equal(scale * 2, s.transform.localScale);
        SkeinHelper.ChangeAlpha(s, 0.5f);
        Assert.Equal(0.5f, s.color.a);

        var done = false;
        SkeinHelper.ChangeMaterial(s, "glow");
        ObjectCache.instance.CacheAssets(false, "x", null, () => done = true, ["glow"]);
        FramesUntil(() => done);
        Assert.Equal("Skein/Fill", ((Material)s.material!).shader);
        SkeinHelper.ChangeMaterial(s, "");
        Assert.Same(SkeletonGraphic.DefaultMaterial, s.materialForRendering);

        // The follower simple moves once onto the bone.
        var follower = new SceneObject("f", rect: true).AddComponent<BoneFollowerSimple>();
        follower.skeletonGraphic = s;
        follower.SetBonePos("tip");
        Assert.Equal("tip", follower.bone!.Name);
        // The bone's position is in the skeleton's space and passes through the graphic's
        // transform to give the world point.
        Assert.Equal(s.transform.TransformPoint(new Vector3(s.Skeleton!.FindBone("tip")!.WorldPosition, 0)), follower.transform.position);
        follower.SetBonePos("nope");
        Assert.Null(follower.bone);

        var model = s.transform.parent!.gameObject;
        var hand = model.GetComponentInChildren<BoneFollowerGraphic>(true)!;
        SkeinHelper.ClearSkeinModel("", model);
        Assert.False(model.IsAlive);
        Assert.False(hand.IsAlive);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void CachedTemplatesGetShadersThisBuildHasAndAButtonSwapsItsSkeletonsShader()
    {
        var done = false;
        ObjectCache.instance.CacheAssets(false, "x", null, () => done = true, ["model2", "odd"]);
        FramesUntil(() => done);
        var odd = ObjectCache.instance.SharedMaterial("odd")!;
        // odd.mat names a shader that is not in this build, and caching put the skeleton shader in
        // its place.
        Assert.Equal(BuiltinShaders.Skeleton, odd.shader);

        var s = ObjectCache.instance.CreateObject("model2", true)!.GetComponentInChildren<SkeletonGraphic>()!;
        Assert.Same(odd, s.material);
        var button = s.gameObject.AddComponent<ButtonOstrel>();
        button.targetGraphic = s;
        Frame(0.5);
        button.OnPointerDown(new PointerEventData { position = Vector2.Zero });
        // Pressing changes the shader on the shared material itself, seen here through odd;
        // releasing puts it back, and the default material is untouched.
        Assert.Equal(BuiltinShaders.SkeletonClick, odd.shader);
        Frame(0.5);
        button.OnPointerUp(new PointerEventData { position = Vector2.Zero });
        Assert.Equal(BuiltinShaders.Skeleton, odd.shader);
        Assert.Equal(BuiltinShaders.Skeleton, SkeletonGraphic.DefaultMaterial.shader);
    }
}
