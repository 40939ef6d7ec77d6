using System.Numerics;
using System.Runtime.InteropServices;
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
        // No multisampling: the UI is drawn into a single-sampled target, so samples would only multiply the
        // work of showing it (four times the pixels for a software renderer) and change nothing on screen.
        ConfigFlags flags = 0;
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
            // The system clipboard while the window is open.
            Clipboard.Reader = () => Raylib.GetClipboardText_() ?? "";
            Clipboard.Writer = t => Raylib.SetClipboardText(t);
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
    public bool SyncScreen()
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        float w = ww, h = wh, aspect = w / h;
        if (_options.MaxAspect > 0 && aspect > _options.MaxAspect) w = h * _options.MaxAspect;
        else if (_options.MinAspect > 0 && aspect < _options.MinAspect) h = w / _options.MinAspect;
        int sw = Math.Max(1, (int)MathF.Round(w)), sh = Math.Max(1, (int)MathF.Round(h));
        _viewport = new Rectangle((ww - sw) / 2, (wh - sh) / 2, sw, sh);
        Screen.SetResolution(sw, sh);
        if (_hasTarget && sw == _width && sh == _height) return false;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(sw, sh);
        // Shown pixel for pixel (the viewport is the target's size): no filtering to pay for.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _hasTarget = true;
        _width = sw;
        _height = sh;
        return true;
    }

    /// <summary>One quad of a frame as it goes to the GPU: texture, corners in target pixels (in drawing order), colour, clip.</summary>
    private struct FrameQuad
    {
        public uint Texture;
        public Vector2 P0, P1, P2, P3;
        public Vector2 T0, T1, T2, T3;
        public Color32 Color;
        public int Clipped;
        public Rect Clip;
        public int Binding; // 1 + the index of the frame's material binding; 0 draws plainly
        public int Stamp; // the material and its properties as they stood, so that a change redraws
    }

    private FrameQuad[] _quads = new FrameQuad[64], _drawn = new FrameQuad[64];
    private int _quadCount, _drawnCount = -1;
    private Color32 _drawnBackground;
    private bool _uploaded;

    /// <summary>Frames whose canvases were drawn (the others showed the target as it stood).</summary>
    public int CanvasFramesDrawn { get; private set; }

    public void DrawFrame()
    {
        if (_disposed) return;
        _frame++;
        bool resized = SyncScreen();
        _list.Build();

        // The frame's quads first: when they are the ones the target already shows (a screen at rest), the
        // canvases are not drawn again, which spares the software rasterizer most of its work.
        CollectAll();
        Color32 background = Camera.main?.backgroundColor ?? Color.black;
        background.a = 255;
        if (resized || _uploaded || _drawnCount != _quadCount || !background.Equals(_drawnBackground)
            || !MemoryMarshal.AsBytes(_quads.AsSpan(0, _quadCount)).SequenceEqual(MemoryMarshal.AsBytes(_drawn.AsSpan(0, _quadCount))))
        {
            DrawCanvases(_target, _height, background);
            (_quads, _drawn) = (_drawn, _quads);
            _drawnCount = _quadCount;
            _drawnBackground = background;
            CanvasFramesDrawn++;
        }

        Raylib.BeginDrawing();
        // Bars beside the game screen are cleared; the screen itself is covered by the target.
        if (_viewport.Width < Raylib.GetScreenWidth() || _viewport.Height < Raylib.GetScreenHeight()) Raylib.ClearBackground(RlColor.Black);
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

    private void CollectAll()
    {
        _quadCount = 0;
        _uploaded = false;
        _bindings.Clear();
        var items = _list.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Visible) Collect(items[i]);
    }

    /// <summary>Draws the collected quads into a target of <paramref name="targetHeight"/> pixels (scaled from the screen by the current scale).</summary>
    private void DrawCanvases(RenderTexture2D target, int targetHeight, Color32 background)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(background.r, background.g, background.b, (byte)255));
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scaleX, _scaleY, 1);
        // Colour blends as usual; alpha accumulates so the target stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling(); // mirrored graphics (negative scale) must still show
        bool scissor = false;
        Rect clip = default;
        uint lastTexture = uint.MaxValue;
        int drawCalls = 0, binding = 0;
        foreach (ref readonly var q in _quads.AsSpan(0, _quadCount))
        {
            if (q.Binding != binding)
            {
                // A material draws in a batch of its own, with its properties as the shader's uniforms.
                EndRun(ref lastTexture);
                Rlgl.DrawRenderBatchActive();
                if (binding != 0) Raylib.EndShaderMode();
                binding = q.Binding;
                if (binding != 0)
                {
                    var b = _bindings[binding - 1];
                    Bind(b.Pass, b.Material, b.Width, b.Height);
                }
            }
            bool clipped = q.Clipped != 0;
            if (clipped != scissor || clipped && q.Clip != clip)
            {
                EndRun(ref lastTexture); // a clip change ends the run
                Rlgl.DrawRenderBatchActive();
                if (scissor) Raylib.EndScissorMode();
                scissor = clipped;
                clip = q.Clip;
                if (scissor)
                {
                    // Screen rects count from the bottom; the target from the top.
                    int x0 = (int)MathF.Floor(clip.xMin * _scaleX), x1 = (int)MathF.Ceiling(clip.xMax * _scaleX);
                    int y0 = (int)MathF.Floor(targetHeight - clip.yMax * _scaleY), y1 = (int)MathF.Ceiling(targetHeight - clip.yMin * _scaleY);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            // One run of quads per texture: rlgl keeps them in one draw call.
            if (q.Texture != lastTexture)
            {
                EndRun(ref lastTexture);
                drawCalls++;
                lastTexture = q.Texture;
                Rlgl.SetTexture(q.Texture);
                Rlgl.Begin(DrawMode.Quads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(q.Color.r, q.Color.g, q.Color.b, q.Color.a);
            Vertex(q.P0, q.T0);
            Vertex(q.P1, q.T1);
            Vertex(q.P2, q.T2);
            Vertex(q.P3, q.T3);
        }
        EndRun(ref lastTexture);
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        if (binding != 0) Raylib.EndShaderMode();
        Rlgl.PopMatrix();
        DrawCalls = drawCalls;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Builds a graphic's mesh and adds its quads, in target pixels, to the frame's list.</summary>
    private void Collect(in DrawItem item)
    {
        var g = item.Graphic;
        // A graphic whose shader does not compile is not drawn; the rest of the screen is.
        if (!MaterialPass(g, out var pass, out var material)) return;
        int binding = 0, stamp = 0;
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
        foreach (ref readonly var q in _mesh.Quads)
        {
            var quad = q;
            uint texture = Resolve(ref quad);
            if (texture == 0) continue;
            var c = quad.Color;
            byte a = (byte)MathF.Round(c.a * alpha);
            if (a == 0) continue;
            if (tinted) c = new Color32(Tint(c.r, tint.r), Tint(c.g, tint.g), Tint(c.b, tint.b), c.a);
            if (pass != null && binding == 0)
            {
                var (tw, th) = quad.Texture is Texture tex ? (tex.width, tex.height) : (1, 1);
                _bindings.Add((pass, material!, tw, th));
                binding = _bindings.Count;
                stamp = Stamp(pass, material!);
            }
            if (_quadCount == _quads.Length)
            {
                Array.Resize(ref _quads, _quadCount * 2);
                Array.Resize(ref _drawn, _quadCount * 2);
            }
            _quads[_quadCount++] = new FrameQuad
            {
                Texture = texture,
                P0 = Vector2.Transform(quad.V1, toScreen), T0 = quad.T1,
                P1 = Vector2.Transform(quad.V0, toScreen), T1 = quad.T0,
                P2 = Vector2.Transform(quad.V3, toScreen), T2 = quad.T3,
                P3 = Vector2.Transform(quad.V2, toScreen), T3 = quad.T2,
                Color = new Color32(c.r, c.g, c.b, a),
                Clipped = item.Clipped ? 1 : 0,
                Clip = item.Clipped ? item.Clip : default,
                Binding = binding,
                Stamp = stamp,
            };
        }
    }

    /// <summary>Closes the open run of quads, if any.</summary>
    private static void EndRun(ref uint lastTexture)
    {
        if (lastTexture == uint.MaxValue) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        lastTexture = uint.MaxValue;
    }

    private static byte Tint(byte channel, float k) => (byte)MathF.Round(channel * MathUtil.Clamp01(k));

    private static void Vertex(Vector2 p, Vector2 t)
    {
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
                // A target changes without telling: a frame that shows one is always drawn.
                _uploaded = true;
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
            _uploaded = true;
            if (gpu.Width == w && gpu.Height == h)
            {
                fixed (byte* data = pixels) Raylib.UpdateTexture(gpu.Texture, data);
                gpu.Version = version;
                return gpu.Texture.Id;
            }
            Raylib.UnloadTexture(gpu.Texture);
            _textures.Remove(key);
        }
        _uploaded = true;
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _textures.Values) Raylib.UnloadTexture(gpu.Texture);
        _textures.Clear();
        DisposeTargets();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Clipboard.Reset();
        Raylib.CloseWindow();
        _open = false;
    }
}
