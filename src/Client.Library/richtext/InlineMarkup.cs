using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

/// <summary>The steps both inline texts share: the link rewrite, tag frames, sprite quads, the sprite mesh, link boxes and hits.</summary>
internal static class InlineMarkup
{
    public const string SpriteTagPattern = @"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />";
    public const string HrefPattern = @"<a href=([^>\n\s]+)>(.*?)(</a>)";

    /// <summary>Rewrites each link as its text in blue and records its target and vertex range.</summary>
    public static string GetOutputText<T>(string text, StringBuilder builder, Regex hrefRegex, List<T> hrefs) where T : HrefRecord, new()
    {
        builder.Clear();
        hrefs.Clear();
        int last = 0;
        foreach (Match m in hrefRegex.Matches(text))
        {
            builder.Append(text, last, m.Index - last);
            builder.Append("<color=blue>");
            var shown = m.Groups[2].Value;
            hrefs.Add(new T { startIndex = builder.Length * 4, endIndex = (builder.Length + shown.Length) * 4 - 1, name = m.Groups[1].Value });
            builder.Append(shown).Append("</color>");
            last = m.Index + m.Length;
        }
        builder.Append(text, last, text.Length - last);
        return builder.ToString();
    }

    /// <summary>The frames of a sprite tag: every atlas entry whose name contains the tag's name, in atlas order; null when none.</summary>
    public static SpriteTagInfor[]? Frames(Match m, SpriteAsset asset)
    {
        var name = m.Groups[1].Value;
        float s = Number(m.Groups[2].Value), w = Number(m.Groups[3].Value);
        List<SpriteTagInfor>? frames = null;
        foreach (var info in asset.SpriteInfoList)
            if (info.Name.Contains(name, StringComparison.Ordinal))
                (frames ??= []).Add(new SpriteTagInfor { name = info.Name, index = m.Index, size = new Vector2(s * w, s), Length = m.Length });
        return frames?.ToArray();
    }

    // "%" has no meaning: the value reads as the plain number.
    private static float Number(string v) =>
        float.TryParse(v.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0;

    /// <summary>
    /// The quad of one frame: anchored at the lower-left corner of the tag's placeholder (plus
    /// <paramref name="anchorShift"/>), corners shifted by <paramref name="cornerShift"/>. A tag whose
    /// placeholder has no vertices (cut off) gets an empty quad.
    /// </summary>
    public static InlineSpriteInfor Quad(SpriteTagInfor frame, IReadOnlyList<UIVertex> verts, Vector3 anchorShift, Vector3 cornerShift, SpriteAsset asset)
    {
        var q = new InlineSpriteInfor();
        int at = 4 * frame.index + 3;
        if (at >= verts.Count) return q;
        var p = verts[at].position + anchorShift;
        q.textpos = p;
        var (w, h) = (frame.size.X, frame.size.Y);
        q.vertices[0] = p + cornerShift;
        q.vertices[1] = p + new Vector3(w, h, 0) + cornerShift;
        q.vertices[2] = p + new Vector3(w, 0, 0) + cornerShift;
        q.vertices[3] = p + new Vector3(0, h, 0) + cornerShift;
        var r = RectOf(asset, frame.name);
        float tw = asset.TextureSource?.width ?? 1, th = asset.TextureSource?.height ?? 1;
        // Atlas rects count from the bottom-left; the engine's v runs from the top row down.
        q.uv[0] = Uv(r.x / tw, r.y / th);
        q.uv[1] = Uv((r.x + r.width) / tw, (r.y + r.height) / th);
        q.uv[2] = Uv((r.x + r.width) / tw, r.y / th);
        q.uv[3] = Uv(r.x / tw, (r.y + r.height) / th);
        return q;
    }

    private static Vector2 Uv(float u, float v) => new(u, 1 - v);

    /// <summary>The rect of the last entry of that name, else the first entry's.</summary>
    private static Rect RectOf(SpriteAsset asset, string name)
    {
        var list = asset.SpriteInfoList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Name == name) return list[i].Rect;
        return list.Count > 0 ? list[0].Rect : default;
    }

    /// <summary>One mesh for the quads, two triangles each; handed to the renderer, then the graphic's material is updated.</summary>
    public static void Draw(List<InlineSpriteInfor> quads, Mesh mesh, CanvasRenderer? renderer, SpriteGraphic? graphic)
    {
        var vertices = new Vector3[quads.Count * 4];
        var uv = new Vector2[quads.Count * 4];
        var triangles = new int[quads.Count * 6];
        for (int q = 0; q < quads.Count; q++)
        {
            Array.Copy(quads[q].vertices, 0, vertices, q * 4, 4);
            Array.Copy(quads[q].uv, 0, uv, q * 4, 4);
        }
        for (int i = 0; i < triangles.Length; i += 6)
        {
            int a = 4 * (i / 6);
            triangles[i] = a; triangles[i + 1] = a + 1; triangles[i + 2] = a + 2;
            triangles[i + 3] = a + 1; triangles[i + 4] = a; triangles[i + 5] = a + 3;
        }
        mesh.Clear();
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.triangles = triangles;
        if (renderer == null || !renderer.IsAlive) return;
        renderer.SetMesh(mesh);
        if (graphic != null && graphic.IsAlive) graphic.UpdateMaterial();
    }

    /// <summary>The boxes of each link over the mesh's vertices; a new box starts where the link wraps left.</summary>
    public static void LinkBoxes<T>(List<T> hrefs, IReadOnlyList<UIVertex> verts) where T : HrefRecord
    {
        foreach (var h in hrefs)
        {
            h.boxes.Clear();
            if (h.startIndex >= verts.Count) continue;
            var p = verts[h.startIndex].position;
            Vector2 min = new(p.X, p.Y), max = min;
            for (int i = h.startIndex; i < h.endIndex && i < verts.Count; i++)
            {
                var v = verts[i].position;
                if (v.X < min.X)
                {
                    h.boxes.Add(Rect.MinMax(min, max));
                    min = max = new Vector2(v.X, v.Y);
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(v.X, v.Y));
                    max = Vector2.Max(max, new Vector2(v.X, v.Y));
                }
            }
            h.boxes.Add(Rect.MinMax(min, max));
        }
    }

    /// <summary>The target of the first link whose box holds the point, or null.</summary>
    public static string? Hit<T>(List<T> hrefs, Vector2 local) where T : HrefRecord
    {
        foreach (var h in hrefs)
            foreach (var box in h.boxes)
                if (box.Contains(local)) return h.name;
        return null;
    }

    /// <summary>The text's vertices without the generator's four extra ones.</summary>
    public static List<UIVertex> MeshVertices(TextGenerator gen)
    {
        int n = Math.Max(0, gen.vertexCount - 4);
        var list = new List<UIVertex>(n);
        for (int i = 0; i < n; i++) list.Add(gen.verts[i]);
        return list;
    }

    /// <summary>Points the placeholder of each tag at texture coordinate (0, 0), so no glyph shows there.</summary>
    public static void BlankPlaceholder(TextGenerator gen, int charIndex)
    {
        for (int k = 0; k < 4; k++)
        {
            int i = 4 * charIndex + k;
            if (i >= gen.vertexCount - 4) return;
            var v = gen.verts[i];
            v.uv0 = Vector2.Zero;
            gen.verts[i] = v;
        }
    }
}
