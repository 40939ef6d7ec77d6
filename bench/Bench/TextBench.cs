/*
 * Measures text work in two parts that share one mesh. The first lays out two long strings in turn
 * through a TextGenerator and emits their quads. The second builds equal grids of Text and Image
 * components and calls PopulateMesh on them directly, without stepping the frame loop, to compare
 * the cost of each kind per frame.
 */
using System.Numerics;
using System.Text;
using Engine;
using Image = Engine.Image;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// Text: laying out and meshing a 2,000-character rich text through the generator, and the per-frame
/// mesh cost of 200 static texts against 200 images (the renderer's populate step, headless; a static
/// text is laid out once and only re-emits its quads).
/// </summary>
public sealed class TextBench : BenchCase
{
    public override string Name => "text";

    public override void Run()
    {
        FrameLoop.Reset(new FakeClock());
        var sb = new StringBuilder();
        while (sb.Length < 2000) sb.Append("Buy <color=#FF8000>Sword</color> for <b>12k</b> gold <size=30>now</size> 开始游戏 ");
        // Both strings have 2,000 characters, markup included, and differ only in the first one.
        // Taking them in turn means no call gets the same text as the call before it.
        string a = sb.ToString(0, 2000), b = "x" + a[1..];
        var gen = new TextGenerator();
        var settings = new TextGenerationSettings
        {
            font = Font.Default, fontSize = 20, lineSpacing = 1, richText = true, horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow, generationExtents = new Vector2(600, 1000), pivot = new Vector2(0.5f, 0.5f),
            color = Color.white, scaleFactor = 1,
        };
        var mesh = new UIMesh();
        gen.Populate(a, settings); // glyphs baked once
        gen.Populate(b, settings);
        bool flip = false;
        const int Layouts = 200;
        var layout = new Suite();
        layout.Add("layout and mesh of 2,000 rich-text characters (per layout)", Layouts, () =>
        {
            for (int i = 0; i < Layouts; i++)
            {
                // An even count of 200 leaves flip false at the end of each body, so the next body
                // starts with a again after b.
                flip = !flip;
                gen.Populate(flip ? a : b, settings);
                mesh.Clear();
                TextGenerator.EmitQuads(mesh, gen.verts, gen.vertexCount - 4, gen.characters);
            }
        });
        layout.Run(rounds: 9);

        var root = new SceneObject("root", rect: true);
        root.AddComponent<Canvas>();
        var texts = new List<Graphic>();
        var images = new List<Graphic>();
        for (int i = 0; i < 200; i++)
        {
            var t = Add<Text>(root.transform, i);
            t.text = "Gold 12k 金币";
            t.fontSize = 24;
            texts.Add(t);
            images.Add(Add<Image>(root.transform, i));
        }
        const int Frames = 60;
        void Draw(List<Graphic> graphics)
        {
            for (int f = 0; f < Frames; f++)
                foreach (var g in graphics) g.PopulateMesh(mesh);
        }
        // Does the one-time layout of each text before timing, so the suite sees only the repeated
        // quad work.
        Draw(texts);
        var frame = new Suite();
        frame.Add("200 static texts meshed (per frame)", Frames, () => Draw(texts));
        frame.Add("200 images meshed (per frame)", Frames, () => Draw(images));
        frame.Run(rounds: 9);
        // The last two strings pick entries by name and must match the labels given to Add.
        frame.Ratio("static texts / images (time per frame)", "200 static texts meshed (per frame)", "200 images meshed (per frame)");
        FrameLoop.Reset();
    }

    private static T Add<T>(Transform parent, int i) where T : Graphic, new()
    {
        var go = new SceneObject("g", rect: true);
        go.transform.SetParent(parent, false);
        go.rectTransform!.sizeDelta = new Vector2(200, 30);
        // Four columns, 150 apart, with rows 20 apart: i = 5 lands at (-150, -480). A text and an
        // image with the same i share position and size.
        go.rectTransform.anchoredPosition = new Vector2(i % 4 * 150 - 300, i / 4 * 20 - 500);
        return go.AddComponent<T>();
    }
}
