using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Engine;

/// <summary>
/// The desktop window: draws every canvas each frame, back to front, into an off-screen target
/// of the game screen's size, then shows it letterboxed in the window. Captures read that target.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static bool _open;
    private readonly WindowOptions _options;
    private readonly CanvasDrawList _list = new();
    private readonly UIMesh _mesh = new();
    private readonly Dictionary<object, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _width, _height;
    private Rectangle _viewport;
    private int _frame;
    private bool _disposed;
    private uint _lastTexture;
    private int _drawCalls;

    /// <summary>Draw calls of the last frame's UI: runs of quads of one texture and one clip rect.</summary>
    public int DrawCalls { get; private set; }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        public int Width, Height;
        public int LastUsed;
    }

    private RaylibRenderer(WindowOptions options) => _options = options;

    /// <summary>Opens the window (one at a time), sized to fit the monitor.</summary>
    public static RaylibRenderer Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open) throw new InvalidOperationException("a window is already open");
        RaylibSetup.Ensure();
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        _open = true;
        var renderer = new RaylibRenderer(options);
        try
        {
            // Escape is the back key, never a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            renderer.FitToMonitor();
            renderer.SyncScreen();
        }
        catch
        {
            renderer.Dispose();
            throw;
        }
        return renderer;
    }

    public int Width => _width;
    public int Height => _height;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>Where the game screen lies in the window, in window pixels from the top-left.</summary>
    public Rect Viewport => new(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = MathF.Min(1f, MathF.Min(mh * _options.MonitorFraction / h, mw * _options.MonitorFraction / w));
        if (scale >= 1f) return;
        int nw = Math.Max(1, (int)MathF.Round(w * scale)), nh = Math.Max(1, (int)MathF.Round(h * scale));
        Raylib.SetWindowSize(nw, nh);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + (mw - nw) / 2, (int)pos.Y + (mh - nh) / 2);
    }

    /// <summary>Sets <see cref="Screen"/> from the window: the largest screen of allowed shape that fits.</summary>
    public void SyncScreen()
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        float w = ww, h = wh, aspect = w / h;
        if (_options.MaxAspect > 0 && aspect > _options.MaxAspect) w = h * _options.MaxAspect;
        else if (_options.MinAspect > 0 && aspect < _options.MinAspect) h = w / _options.MinAspect;
        int sw = Math.Max(1, (int)MathF.Round(w)), sh = Math.Max(1, (int)MathF.Round(h));
        _viewport = new Rectangle((ww - sw) / 2, (wh - sh) / 2, sw, sh);
        Screen.SetResolution(sw, sh);
        if (_hasTarget && sw == _width && sh == _height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(sw, sh);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        _width = sw;
        _height = sh;
    }

    public void DrawFrame()
    {
        if (_disposed) return;
        _frame++;
        SyncScreen();
        _list.Build();

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(Camera.main?.backgroundColor ?? Color.black));
        // Colour blends as usual; alpha accumulates so the target stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling(); // mirrored graphics (negative scale) must still show
        DrawItems(_height);
        DrawCalls = _drawCalls;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), _viewport, Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();

        if (_frame % 300 == 0)
        {
            DropUnused();
            FreeTargets();
        }
    }

    /// <summary>Draws the built list into the bound target (of <paramref name="targetHeight"/> pixels, scaled by the current matrix).</summary>
    private void DrawItems(int targetHeight)
    {
        bool scissor = false;
        Rect clip = default;
        _lastTexture = uint.MaxValue;
        _drawCalls = 0;
        var items = _list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Visible) continue;
            if (item.Clipped != scissor || item.Clipped && item.Clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                _lastTexture = uint.MaxValue; // a clip change ends the batch
                scissor = item.Clipped;
                clip = item.Clip;
                if (scissor)
                {
                    // Screen rects count from the bottom; the target from the top.
                    int x0 = (int)MathF.Floor(clip.xMin * _scaleX), x1 = (int)MathF.Ceiling(clip.xMax * _scaleX);
                    int y0 = (int)MathF.Floor(targetHeight - clip.yMax * _scaleY), y1 = (int)MathF.Ceiling(targetHeight - clip.yMin * _scaleY);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            DrawGraphic(item);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawGraphic(in DrawItem item)
    {
        var g = item.Graphic;
        // A graphic whose shader does not compile is not drawn; the rest of the screen is.
        if (!MaterialPass(g, out var pass, out var material)) return;
        var m = g.rectTransform.localToWorldMatrix;
        var ppu = Camera.PixelsPerUnit(item.Camera);
        var centre = item.Camera == null ? Vector3.Zero : item.Camera.transform.position;
        // Local point -> target pixels (origin top-left): world, then the camera's view.
        var toScreen = m * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0) * Matrix4x4.CreateScale(ppu, -ppu, 1)
                       * Matrix4x4.CreateTranslation(_width / 2f, _height / 2f, 0);
        _mesh.PixelScale = new Vector2(toScreen.M11, toScreen.M12).Length();
        try { g.PopulateMesh(_mesh); }
        catch (Exception e)
        {
            Log.Exception(e, g);
            return;
        }
        var tint = g.tintColor;
        var alpha = item.Alpha * MathUtil.Clamp01(tint.a);
        bool tinted = tint.r != 1 || tint.g != 1 || tint.b != 1;
        bool bound = false;
        foreach (ref readonly var q in _mesh.Quads)
        {
            var quad = q;
            uint texture = Resolve(ref quad);
            if (texture == 0) continue;
            if (pass != null && !bound)
            {
                // A material draws in a batch of its own, with its properties as the shader's uniforms.
                Rlgl.DrawRenderBatchActive();
                var (tw, th) = quad.Texture is Texture tex ? (tex.width, tex.height) : (1, 1);
                Bind(pass, material!, tw, th);
                bound = true;
                _lastTexture = uint.MaxValue;
            }
            var c = quad.Color;
            byte a = (byte)MathF.Round(c.a * alpha);
            if (a == 0) continue;
            if (tinted) c = new Color32(Tint(c.r, tint.r), Tint(c.g, tint.g), Tint(c.b, tint.b), c.a);
            // rlgl merges consecutive quads of one texture into one draw call.
            if (texture != _lastTexture) { _drawCalls++; _lastTexture = texture; }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.r, c.g, c.b, a);
            Vertex(quad.V1, quad.T1, toScreen);
            Vertex(quad.V0, quad.T0, toScreen);
            Vertex(quad.V3, quad.T3, toScreen);
            Vertex(quad.V2, quad.T2, toScreen);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (bound)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            _lastTexture = uint.MaxValue;
        }
    }

    private static byte Tint(byte channel, float k) => (byte)MathF.Round(channel * MathUtil.Clamp01(k));

    private static void Vertex(Vector2 v, Vector2 t, in Matrix4x4 m)
    {
        var p = Vector2.Transform(v, m);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The GPU texture of a quad (uploaded or refreshed as needed); 0 to skip the quad.</summary>
    private uint Resolve(ref UIQuad q)
    {
        switch (q.Texture)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case Texture2D t:
                return t.IsAlive ? Upload(t, t.width, t.height, t.Version, t.RgbaArray, PixelFormat.UncompressedR8G8B8A8, t.filterMode, t.wrapMode) : 0;
            case RenderTexture r:
                if (!r.IsAlive) return 0;
                var target = Gpu(r);
                ApplyFilter(target.Target.Texture, r.filterMode);
                // GPU targets keep the bottom row first.
                q.T0.Y = 1 - q.T0.Y; q.T1.Y = 1 - q.T1.Y; q.T2.Y = 1 - q.T2.Y; q.T3.Y = 1 - q.T3.Y;
                return target.Target.Texture.Id;
            case GlyphPage p:
                return Upload(p, GlyphPage.Size, GlyphPage.Size, p.Version, p.Pixels, PixelFormat.UncompressedGrayAlpha, FilterMode.Bilinear, TextureWrapMode.Clamp);
            case BuiltinFontGlyph:
                return BuiltinGlyph(ref q);
            default:
                return 0;
        }
    }

    /// <summary>Fits a character of Raylib's own font into the quad's box (no font file was found).</summary>
    private static uint BuiltinGlyph(ref UIQuad q)
    {
        var font = Raylib.GetFontDefault();
        int index = Raylib.GetGlyphIndex(font, q.Codepoint);
        Rectangle rec;
        unsafe { rec = font.Recs[index]; }
        if (rec.Width <= 0 || rec.Height <= 0) return 0;
        float k = (q.V1.Y - q.V0.Y) / Math.Max(1, font.BaseSize);
        var x0 = q.V0.X;
        var y1 = q.V1.Y;
        var x1 = x0 + rec.Width * k;
        var y0 = y1 - rec.Height * k;
        q.V0 = new(x0, y0); q.V1 = new(x0, y1); q.V2 = new(x1, y1); q.V3 = new(x1, y0);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
        q.T0 = new(u0, v1); q.T1 = new(u0, v0); q.T2 = new(u1, v0); q.T3 = new(u1, v1);
        return font.Texture.Id;
    }

    private unsafe uint Upload(object key, int w, int h, int version, byte[] pixels, PixelFormat format, FilterMode filter, TextureWrapMode wrap)
    {
        if (_textures.TryGetValue(key, out var gpu))
        {
            gpu.LastUsed = _frame;
            if (gpu.Version == version) return gpu.Texture.Id;
            if (gpu.Width == w && gpu.Height == h)
            {
                fixed (byte* data = pixels) Raylib.UpdateTexture(gpu.Texture, data);
                gpu.Version = version;
                return gpu.Texture.Id;
            }
            Raylib.UnloadTexture(gpu.Texture);
            _textures.Remove(key);
        }
        RlTexture texture;
        fixed (byte* data = pixels)
        {
            var image = new RlImage { Data = data, Width = w, Height = h, Mipmaps = 1, Format = format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return 0;
        Raylib.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[key] = new GpuTexture { Texture = texture, Version = version, Width = w, Height = h, LastUsed = _frame };
        return texture.Id;
    }

    /// <summary>Frees GPU copies of textures not drawn for a while (they upload again when needed).</summary>
    private void DropUnused()
    {
        _stale.Clear();
        foreach (var (key, gpu) in _textures)
            if (_frame - gpu.LastUsed > 600 || key is Texture2D { IsAlive: false }) _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_textures[key].Texture);
            _textures.Remove(key);
        }
    }

    public PixelImage? CaptureFrame()
    {
        if (_disposed || !_hasTarget) return null;
        // GPU targets store the bottom row first.
        return TakeRgba(Raylib.LoadImageFromTexture(_target.Texture), flip: true);
    }

    /// <summary>Copies a Raylib image out as RGBA (flipped upside down when asked) and frees it.</summary>
    private static unsafe PixelImage? TakeRgba(Raylib_cs.Image image, bool flip)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (flip) Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new PixelImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static RlColor ToRl(Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, (byte)255);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _textures.Values) Raylib.UnloadTexture(gpu.Texture);
        _textures.Clear();
        DisposeTargets();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.CloseWindow();
        _open = false;
    }
}
