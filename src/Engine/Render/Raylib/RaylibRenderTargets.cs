/*
 * Keeps the GPU copies of render textures and compiled shader passes, and draws into them. Render
 * reuses the window's own path (build the draw list, collect quads, draw canvases) with another
 * target and scale, while Blit draws one textured rectangle, optionally through a material's
 * shader. Both get their target from Gpu, and shaders go through Compile once and Bind on each
 * use. The quad list, bindings and scale are shared with DrawFrame, so Render must leave the scale
 * at 1. FreeTargets runs now and then from DrawFrame, DisposeTargets once from Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>The window's GPU side of render textures, shaders and materials.</summary>
public sealed partial class RaylibRenderer : IRenderDevice
{
    /// <summary>
    /// Used when a shader brings no vertex source of its own. The attribute and mvp names are the
    /// ones Raylib binds by default, so renaming them would cut the shader off from its input.
    /// </summary>
    private const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int Width, Height;
    }

    private sealed class CompiledPass
    {
        public RlShader Shader;
        public bool UsesTime;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Keyed by object identity, so two render textures of equal content still get a target each.
    /// </summary>
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, CompiledPass?[]> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _deadTargets = [];
    /// <summary>
    /// Material uses of the collected frame. A quad's Binding is 1 + an index into this list, so it
    /// is cleared and refilled together with the quads.
    /// </summary>
    private readonly List<(CompiledPass Pass, Material Material, int Width, int Height)> _bindings = [];
    private float _scaleX = 1, _scaleY = 1;

    /// <summary>The GPU target of a render texture, made (or remade after a size change) on first use.</summary>
    private GpuTarget Gpu(RenderTexture rt)
    {
        // A target is kept only while its size matches: a 256x256 one asked for at 512x256 is
        // unloaded and made anew, and its old pixels are lost.
        if (_targets.TryGetValue(rt, out var gpu) && gpu.Width == rt.width && gpu.Height == rt.height) return gpu;
        if (gpu != null) Raylib.UnloadRenderTexture(gpu.Target);
        gpu = new GpuTarget { Target = Raylib.LoadRenderTexture(rt.width, rt.height), Width = rt.width, Height = rt.height };
        _targets[rt] = gpu;
        return gpu;
    }

    private static void ApplyFilter(Raylib_cs.Texture2D texture, FilterMode mode) =>
        Raylib.SetTextureFilter(texture, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);

    public void Render(Camera camera, RenderTexture target)
    {
        if (_disposed || !target.IsAlive) return;
        var gpu = Gpu(target);
        _list.Build();
        // The frame's quad list is scratch here: the next frame collects its own before comparing.
        CollectAll();
        // The UI is laid out for the screen: scale it down (or up) to the target.
        _scaleX = (float)target.width / _width;
        // Quads are collected in screen pixels, so a 540 high target on a 1080 high screen gets
        // 0.5. Width is scaled on its own, so a target of another shape stretches the UI.
        _scaleY = (float)target.height / _height;
        Color32 background = camera.backgroundColor;
        // DrawCanvases overwrites DrawCalls, which should keep describing the window's frame; the
        // finally block puts it back.
        int drawCalls = DrawCalls;
        try { DrawCanvases(gpu.Target, target.height, background); }
        finally
        {
            _scaleX = _scaleY = 1;
            DrawCalls = drawCalls;
        }
        target.Changed();
    }

    public void Blit(Texture source, RenderTexture dest, Material? material, int pass)
    {
        if (_disposed) return;
        uint id;
        Rectangle src;
        switch (source)
        {
            case RenderTexture r:
                var s = Gpu(r);
                ApplyFilter(s.Target.Texture, r.filterMode);
                id = s.Target.Texture.Id;
                // The negative height makes Raylib read the rows upside down, which turns the
                // picture upright.
                src = new Rectangle(0, 0, r.width, -r.height); // GPU targets keep the bottom row first
                break;
            case Texture2D t:
                id = Upload(t, t.width, t.height, t.Version, t.RgbaArray, PixelFormat.UncompressedR8G8B8A8, t.filterMode, t.wrapMode);
                src = new Rectangle(0, 0, t.width, t.height);
                break;
            default:
                return;
        }
        if (id == 0) return;
        CompiledPass? compiled = null;
        // A material whose shader is not registered falls back to a plain copy, but one whose pass
        // fails to compile leaves dest untouched.
        if (material != null && ShaderRegistry.Find(material.shader) is { } shader)
        {
            compiled = Compile(shader, pass);
            if (compiled == null) return;
        }
        var d = Gpu(dest);
        Raylib.BeginTextureMode(d.Target);
        Rlgl.DisableColorBlend(); // a blit replaces the target's pixels
        if (compiled != null) Bind(compiled, material!, source.width, source.height);
        // Only a handle for the draw call: the size turns src pixels into texture coordinates, and
        // nothing is allocated on the GPU.
        var texture = new Raylib_cs.Texture2D { Id = id, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, dest.width, dest.height), Vector2.Zero, 0, Raylib_cs.Color.White);
        // Raylib queues quads, so this one must be flushed while the shader and the disabled
        // blending still apply.
        Rlgl.DrawRenderBatchActive();
        if (compiled != null) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        dest.Changed();
    }

    public PixelImage? Read(RenderTexture target)
    {
        // Gives null for a render texture nothing has drawn or shown yet, rather than making an
        // empty target.
        if (_disposed || !_targets.TryGetValue(target, out var gpu)) return null;
        return TakeRgba(Raylib.LoadImageFromTexture(gpu.Target.Texture), flip: true);
    }

    /// <summary>A pass of a shader compiled for this GPU; null (logged once) when it does not compile or has no such pass.</summary>
    private CompiledPass? Compile(Shader shader, int pass)
    {
        if (!shader.isSupported) return null;
        if (!_shaders.TryGetValue(shader, out var passes)) _shaders[shader] = passes = new CompiledPass?[shader.passCount];
        // isSupported stays as it is here, so the shader's other passes can still be used.
        if (pass < 0 || pass >= passes.Length)
        {
            Log.Error($"shader \"{shader.name}\" has no pass {pass}");
            return null;
        }
        if (passes[pass] is { } done) return done;
        var compiled = Raylib.LoadShaderFromMemory(shader.Vertex ?? StandardVertex, shader.Passes[pass]);
        // Raylib hands back its default shader when compiling fails, so the id is compared as
        // well. Clearing isSupported stops all passes of this shader and keeps the error from
        // being logged every frame.
        if (!Raylib.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            shader.isSupported = false;
            Log.Error($"shader \"{shader.name}\" pass {pass} does not compile; what uses it is not drawn");
            return null;
        }
        // Only a component read such as _Time.y in the pass source counts as using the time.
        return passes[pass] = new CompiledPass { Shader = compiled, UsesTime = shader.Passes[pass].Contains("_Time.", StringComparison.Ordinal) };
    }

    /// <summary>Starts drawing with a pass and hands it the material's properties and the texture's texel size.</summary>
    private void Bind(CompiledPass pass, Material material, int texWidth, int texHeight)
    {
        Raylib.BeginShaderMode(pass.Shader);
        // A 256x128 texture gives (1/256, 1/128, 256, 128); Max keeps a zero size from dividing by
        // zero.
        SetVec4(pass, "_MainTex_TexelSize", new Vector4(1f / Math.Max(1, texWidth), 1f / Math.Max(1, texHeight), texWidth, texHeight));
        var t = Time.time;
        // At 10 seconds this is (0.5, 10, 20, 30).
        SetVec4(pass, "_Time", new Vector4(t / 20, t, t * 2, t * 3));
        foreach (var (name, value) in material.FloatMap)
        {
            int loc = Location(pass, name);
            // A location below 0 means the compiled shader has no such uniform, so the property is
            // skipped.
            if (loc >= 0) Raylib.SetShaderValue(pass.Shader, loc, value, ShaderUniformDataType.Float);
        }
        foreach (var (name, c) in material.ColorMap) SetVec4(pass, name, new Vector4(c.r, c.g, c.b, c.a));
    }

    /// <summary>What a frame's quad remembers of its material; a shader that reads the time changes every frame.</summary>
    private static int Stamp(CompiledPass pass, Material material) =>
        HashCode.Combine(material.InstanceId, material.Version, pass.Shader.Id, pass.UsesTime ? Time.time : 0);

    private static void SetVec4(CompiledPass pass, string name, Vector4 v)
    {
        int loc = Location(pass, name);
        if (loc >= 0) Raylib.SetShaderValue(pass.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private static int Location(CompiledPass pass, string name)
    {
        // Misses are cached too, so each name is looked up once per pass.
        if (!pass.Locations.TryGetValue(name, out var loc)) pass.Locations[name] = loc = Raylib.GetShaderLocation(pass.Shader, name);
        return loc;
    }

    /// <summary>The compiled first pass for a graphic's material; null for plain drawing. False: draw nothing (the shader failed).</summary>
    private bool MaterialPass(Graphic g, out CompiledPass? pass, out Material? material)
    {
        pass = null;
        material = g.materialForRendering;
        // True with a null pass means plain drawing, the result for a missing or dead material and
        // for an unregistered shader.
        if (material == null || !material.IsAlive) return true;
        if (ShaderRegistry.Find(material.shader) is not { } shader) return true;
        pass = Compile(shader, 0);
        return pass != null;
    }

    private void FreeTargets()
    {
        // Dead targets are gathered first and removed after, so _targets is not changed while it
        // is enumerated.
        _deadTargets.Clear();
        foreach (var (rt, gpu) in _targets)
            if (!rt.IsAlive) _deadTargets.Add(rt);
        foreach (var rt in _deadTargets)
        {
            Raylib.UnloadRenderTexture(_targets[rt].Target);
            _targets.Remove(rt);
        }
    }

    private void DisposeTargets()
    {
        foreach (var gpu in _targets.Values) Raylib.UnloadRenderTexture(gpu.Target);
        _targets.Clear();
        // Slots of passes that were never used, or failed, are null. Dispose calls this before
        // closing the window, as unloading needs its graphics context.
        foreach (var passes in _shaders.Values)
            foreach (var p in passes)
                if (p != null) Raylib.UnloadShader(p.Shader);
        _shaders.Clear();
    }
}
