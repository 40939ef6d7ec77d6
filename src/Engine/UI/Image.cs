/*
 * Builds the mesh of a UI graphic that shows a sprite or a flat colour. OnPopulateMesh picks the
 * active sprite and the rect, then hands over to AddSliced, to AddFilled or to a single rectangle.
 * AddFilled crops the rect for straight fills, and for partial radial ones asks RadialWedge for
 * the angles and AddWedge for the triangles. Geometry and texture coordinates are cut by the same
 * fractions, so a fill reveals part of the picture instead of squeezing it. The preferred sizes
 * and SetNativeSize convert sprite pixels to canvas units through pixelsPerUnit.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite, or a plain colour when it has none: simple (stretched), sliced (the sprite's
/// border kept unscaled, the centre stretched) or filled (a part of it, by <see cref="fillAmount"/>).
/// Tiled images draw as sliced.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    /// <summary>
    /// fillOrigin holds the number of a member of one of these enums, and fillMethod decides which,
    /// so member order gives a stored number its meaning: 1 is Right, Top, TopLeft, Left or Right,
    /// in the order of FillMethod.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;

    /// <summary>Drawn instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite;

    public Type type = Type.Simple;

    /// <summary>
    /// Read for simple and filled drawing; the nine-cell path stretches to the full rect
    /// regardless.
    /// </summary>
    public bool preserveAspect;

    /// <summary>
    /// Read by the sliced path only; when false the middle cell is left out and a frame remains.
    /// </summary>
    public bool fillCenter = true;

    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>
    /// Stored as given and clamped to 0..1 when the mesh is built.
    /// </summary>
    public float fillAmount = 1f;

    public bool fillClockwise = true;

    /// <summary>An Origin* value of the fill method, as a number.</summary>
    public int fillOrigin;

    /// <summary>
    /// Divides the sliced borders further, so 2 draws them half as thick; zero or less counts as 1.
    /// </summary>
    public float pixelsPerUnitMultiplier = 1f;

    public Sprite? activeSprite => overrideSprite ?? sprite;

    public override Texture2D? mainTexture => activeSprite?.texture;

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Canvas units per sprite pixel.</summary>
    public float pixelsPerUnit
    {
        // Pixel sizes are divided by this result: a sprite at 200 on a canvas at 100 gives 2, so
        // 64 pixels become 32 units. A missing sprite or canvas counts as 100.
        get
        {
            var s = activeSprite;
            float spritePpu = s?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    /// <summary>The sprite's size in canvas units (its borders' when sliced); 0 without a sprite.</summary>
    public override float preferredWidth => activeSprite is not { } s ? 0
        : type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) / pixelsPerUnit : s.rect.width / pixelsPerUnit;

    public override float preferredHeight => activeSprite is not { } s ? 0
        : type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) / pixelsPerUnit : s.rect.height / pixelsPerUnit;

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var ppu = pixelsPerUnit;
        var rt = rectTransform;
        // With both anchors at one point the parent's size contributes nothing, so sizeDelta alone
        // is the full size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var s = activeSprite;
        var rect = rectTransform.rect;
        Color32 c = color;
        object? tex = s?.texture;
        var uv = s == null ? UvBox.Full : ToUv(s, s.rect);

        switch (type)
        {
            // A sliced or tiled image without a sprite or border fails this guard and is drawn as
            // one rectangle by the default case.
            case Type.Sliced or Type.Tiled when s != null && hasBorder:
                AddSliced(mesh, s, rect, c);
                break;
            case Type.Filled:
                if (preserveAspect && s != null) rect = FitAspect(rect, s.rect.width / s.rect.height);
                AddFilled(mesh, rect, uv, c, tex);
                break;
            default:
                if (preserveAspect && s != null) rect = FitAspect(rect, s.rect.width / s.rect.height);
                mesh.AddRect(rect, uv, c, tex);
                break;
        }
    }

    internal static UvBox ToUv(Sprite s, Rect pixels)
    {
        // UvRect gives a corner and a size, while UvBox takes two opposite corners.
        var r = s.UvRect(pixels);
        return new UvBox(r.x, r.y, r.x + r.width, r.y + r.height);
    }

    /// <summary>The largest rect of the aspect inside <paramref name="r"/>, placed by the rect's pivot.</summary>
    private Rect FitAspect(Rect r, float aspect)
    {
        // Written as a negation so that a NaN aspect, from a sprite of 0 by 0, also returns the
        // rect unchanged.
        if (!(aspect > 0) || r.width <= 0 || r.height <= 0) return r;
        var pivot = rectTransform.pivot;
        float w = r.width, h = r.height;
        // Only the side that is too long shrinks: a 200 by 100 rect with aspect 1 becomes 100 by
        // 100, and a pivot X of 0.5 then moves it right by 50.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        float x = r.x + (r.width - w) * pivot.X, y = r.y + (r.height - h) * pivot.Y;
        return new Rect(x, y, w, h);
    }

    private void AddSliced(UIMesh mesh, Sprite s, Rect rect, Color32 c)
    {
        var ppu = pixelsPerUnit * (pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f);
        var b = s.border; // left, bottom, right, top in sprite pixels
        float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
        // A rect smaller than its borders shrinks them in proportion.
        if (l + r > rect.width && l + r > 0) { var k = rect.width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.height && bo + t > 0) { var k = rect.height / (bo + t); bo *= k; t *= k; }

        // Four cut lines per axis bound three cells. The position cuts use the scaled, possibly
        // shrunken borders and the pixel cuts the full ones, so a tight rect squeezes the border
        // artwork instead of cropping it.
        Span<float> xs = [rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + bo, rect.yMax - t, rect.yMax];
        var sr = s.rect;
        Span<float> px = [sr.xMin, sr.xMin + b.X, sr.xMax - b.Z, sr.xMax];
        Span<float> py = [sr.yMin, sr.yMin + b.Y, sr.yMax - b.W, sr.yMax];
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                // Cells without area are skipped, such as the middle column once shrunken borders
                // take up the entire width.
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                var pos = Rect.MinMax(new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]));
                var pix = Rect.MinMax(new Vector2(px[ix], py[iy]), new Vector2(px[ix + 1], py[iy + 1]));
                mesh.AddRect(pos, ToUv(s, pix), c, s.texture);
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect rect, UvBox uv, Color32 c, object? tex)
    {
        var f = MathUtil.Clamp01(fillAmount);
        if (f <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromLeft = fillOrigin == (int)OriginHorizontal.Left;
                // With 0.25 filled from the right, x0 is 0.75 and x1 is 1. The same two fractions
                // cut the rect and the texture box. An origin other than Left counts as Right.
                float x0 = fromLeft ? 0 : 1 - f, x1 = fromLeft ? f : 1;
                mesh.AddRect(new Rect(rect.x + rect.width * x0, rect.y, rect.width * (x1 - x0), rect.height), uv.Sub(x0, 0, x1, 1), c, tex);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromBottom = fillOrigin == (int)OriginVertical.Bottom;
                float y0 = fromBottom ? 0 : 1 - f, y1 = fromBottom ? f : 1;
                mesh.AddRect(new Rect(rect.x, rect.y + rect.height * y0, rect.width, rect.height * (y1 - y0)), uv.Sub(0, y0, 1, y1), c, tex);
                return;
            }
        }
        // Only radial methods get here, and a complete one covers the rect, so no wedge is needed.
        if (f >= 1)
        {
            mesh.AddRect(rect, uv, c, tex);
            return;
        }
        var (centre, start, sweep) = RadialWedge(rect, f);
        // RadialWedge returns a positive sweep; angles grow counter-clockwise, so a clockwise fill
        // negates it.
        AddWedge(mesh, rect, uv, c, tex, centre, start, sweep * (fillClockwise ? -1 : 1));
    }

    /// <summary>Centre (fractions of the rect), start angle and sweep (radians) of a radial fill.</summary>
    private (Vector2 centre, float start, float sweep) RadialWedge(Rect rect, float f)
    {
        const float D = MathF.PI / 180f;
        float dir = fillClockwise ? 1 : -1; // clockwise starts on the counter-clockwise side
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // Out-of-range origins are clamped to the nearest member, so 7 acts as 3.
                var o = (Origin90)Math.Clamp(fillOrigin, 0, 3);
                var (cx, cy, n) = o switch
                {
                    Origin90.BottomLeft => (0f, 0f, 45f),
                    Origin90.TopLeft => (0f, 1f, -45f),
                    Origin90.TopRight => (1f, 1f, -135f),
                    _ => (1f, 0f, 135f),
                };
                // n points along the middle of the quarter, and half the quarter is added or taken
                // off to reach the starting edge. BottomLeft has n = 45: clockwise starts at 90
                // degrees and turns towards 0, counter-clockwise starts at 0 and turns towards 90.
                return (new Vector2(cx, cy), (n + 45f * dir) * D, f * 90f * D);
            }
            case FillMethod.Radial180:
            {
                var o = (Origin180)Math.Clamp(fillOrigin, 0, 3);
                var (cx, cy, n) = o switch
                {
                    Origin180.Bottom => (0.5f, 0f, 90f),
                    Origin180.Left => (0f, 0.5f, 0f),
                    Origin180.Top => (0.5f, 1f, -90f),
                    _ => (1f, 0.5f, 180f),
                };
                return (new Vector2(cx, cy), (n + 90f * dir) * D, f * 180f * D);
            }
            default:
            {
                var o = (Origin360)Math.Clamp(fillOrigin, 0, 3);
                float a = o switch { Origin360.Bottom => -90f, Origin360.Right => 0f, Origin360.Top => 90f, _ => 180f };
                // A full turn has no starting side, so the direction does not alter the start
                // angle here.
                return (new Vector2(0.5f, 0.5f), a * D, f * 360f * D);
            }
        }
    }

    /// <summary>Adds the part of the rect inside a wedge from the centre as a fan of triangles.</summary>
    private static void AddWedge(UIMesh mesh, Rect rect, UvBox uv, Color32 c, object? tex, Vector2 centreFrac, float start, float sweep)
    {
        // Work in fractions of the rect (0..1 both ways) so that the texture maps linearly.
        var centre = centreFrac;
        // Holds at most six points: the start exit, up to four corners and the end exit.
        Span<Vector2> pts = stackalloc Vector2[7];
        Span<float> rel = stackalloc float[4];
        int n = 0;
        pts[n++] = Exit(centre, start);
        float total = MathF.Abs(sweep), sign = MathF.Sign(sweep);
        Span<Vector2> corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        int k = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        // Corners within the sweep must become fan points, or a straight edge between two exits
        // would cut them off.
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // In a quarter fill the centre is itself a corner and has no direction from there.
            if (d.LengthSquared() < 1e-8f) continue;
            // Angles are measured in the rect's real proportions, so the fraction offsets are
            // scaled by its size first.
            float a = MathF.Atan2(d.Y * rect.height, d.X * rect.width);
            // The turn from start to this corner, counted along the sweep. In a square with start
            // 90 and a clockwise sweep of 67.5 degrees, corner (1, 1) at 45 gives 45 and is
            // inside, while (1, 0) at 0 gives 90 and is not.
            float r = (a - start) * sign;
            r %= 2 * MathF.PI;
            // The remainder keeps the sign of its dividend, so negative turns are moved up into
            // 0..2π.
            if (r < 0) r += 2 * MathF.PI;
            // The margin drops corners that coincide with an exit point, which would add empty
            // triangles.
            if (r > 1e-5f && r < total - 1e-5f) { inside[k] = corner; rel[k] = r; k++; }
        }
        // Corners in sweep order.
        for (int i = 1; i < k; i++)
            for (int j = i; j > 0 && rel[j] < rel[j - 1]; j--)
            {
                (rel[j], rel[j - 1]) = (rel[j - 1], rel[j]);
                (inside[j], inside[j - 1]) = (inside[j - 1], inside[j]);
            }
        for (int i = 0; i < k; i++) pts[n++] = inside[i];
        pts[n++] = Exit(centre, start + sweep);

        Vector2 Pos(Vector2 f) => new(rect.x + rect.width * f.X, rect.y + rect.height * f.Y);
        for (int i = 0; i + 1 < n; i++)
            mesh.AddTriangle(Pos(centre), Pos(pts[i]), Pos(pts[i + 1]), uv.At(centre.X, centre.Y), uv.At(pts[i].X, pts[i].Y), uv.At(pts[i + 1].X, pts[i + 1].Y), c, tex);

        // Where a ray from the centre at this angle (in rect space) leaves the unit square.
        Vector2 Exit(Vector2 from, float angle)
        {
            // Dividing by the size turns a direction in rect space into one in fractions; the
            // lower bound avoids division by zero.
            var d = new Vector2(MathF.Cos(angle) / MathF.Max(rect.width, 1e-6f), MathF.Sin(angle) / MathF.Max(rect.height, 1e-6f));
            float t = float.MaxValue;
            // The nearest edge ahead of the ray wins. From (0.5, 0.5) at angle 0 in a 100 by 100
            // rect, d.X is 0.01 and t is 50, giving (1, 0.5). An axis with almost no movement is
            // ignored.
            if (d.X > 1e-9f) t = MathF.Min(t, (1 - from.X) / d.X);
            else if (d.X < -1e-9f) t = MathF.Min(t, -from.X / d.X);
            if (d.Y > 1e-9f) t = MathF.Min(t, (1 - from.Y) / d.Y);
            else if (d.Y < -1e-9f) t = MathF.Min(t, -from.Y / d.Y);
            if (t == float.MaxValue) t = 0;
            var p = from + d * t;
            // Clamping removes rounding overshoot past the edge.
            return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
        }
    }
}
