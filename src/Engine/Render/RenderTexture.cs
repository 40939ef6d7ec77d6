namespace Engine;

public enum RenderTextureFormat { Default, ARGB32 }

/// <summary>
/// A texture that cameras and blits draw into. With a GPU device (the window) its pixels live on
/// the GPU and <see cref="ReadPixels"/> reads them back; headless they live in memory.
/// Temporaries are pooled by size, depth and format.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];
    private byte[] _rgba;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, not {width} x {height}");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>True while handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>The target that drawing goes to when no camera names one; null for the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>The in-memory pixels (RGBA, top row first), used when no GPU device draws.</summary>
    internal byte[] RgbaArray => _rgba;

    internal void Changed() => Version++;

    /// <summary>A pooled target of that size, depth and format; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        RenderTexture? rt = null;
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var f = FreeTemporaries[i];
            if (f.IsAlive && f.width == width && f.height == height && f.depth == depth && f.format == format)
            {
                rt = f;
                FreeTemporaries.RemoveAt(i);
                break;
            }
        }
        rt ??= new RenderTexture(width, height, depth, format) { name = "temporary" };
        rt.IsTemporary = true;
        rt.filterMode = FilterMode.Bilinear;
        TemporaryAllocated?.Invoke(rt);
        return rt;
    }

    /// <summary>Hands a temporary back to the pool; a target that is not a temporary in use is refused with an error.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsAlive) return;
        if (!rt.IsTemporary)
        {
            Log.Error($"render texture \"{rt.name}\" is not a temporary in use and was not released");
            return;
        }
        rt.IsTemporary = false;
        if (active == rt) active = null;
        FreeTemporaries.Add(rt);
    }

    /// <summary>Raised for every temporary handed out (profiling and tests see the sizes a pass chain uses).</summary>
    public static event Action<RenderTexture>? TemporaryAllocated;

    /// <summary>The target's pixels as they stand, top row first.</summary>
    public PixelImage ReadPixels()
    {
        if (Graphics.Device is { } device && device.Read(this) is { } image) return image;
        return new PixelImage(width, height, (byte[])_rgba.Clone());
    }

    /// <summary>Empties the pool and forgets the active target (a fresh world).</summary>
    internal static void Reset()
    {
        FreeTemporaries.Clear();
        active = null;
        TemporaryAllocated = null;
    }
}
