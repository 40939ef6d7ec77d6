namespace Engine;

/// <summary>
/// A texture's pixels in memory (RGBA, top row first). The window backend uploads them to the
/// GPU when first drawn and again after <see cref="Apply"/>; headless runs never touch a GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _rgba;

    public Texture2D(int width, int height) : this(width, height, null) { }

    /// <summary>A texture over existing RGBA pixels, top row first.</summary>
    public Texture2D(int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        this.width = width;
        this.height = height;
        _rgba = rgba ?? new byte[width * height * 4];
    }

    private static Texture2D? s_white;

    /// <summary>A 4 x 4 plain white texture, shared.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white is { IsAlive: true }) return s_white;
            var px = new byte[4 * 4 * 4];
            Array.Fill(px, (byte)255);
            return s_white = new Texture2D(4, 4, px) { name = "white" };
        }
    }

    /// <summary>RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> Rgba => _rgba;

    internal byte[] RgbaArray => _rgba;

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; a texture named <paramref name="name"/>, or null when the bytes are no image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "") => FromImageBytes(data, name, out _);

    /// <summary>As <see cref="FromImageBytes(byte[], string)"/>, saying why the bytes are refused.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name, out string? error)
    {
        var decoded = ImageDecoder.Decode(data, out error);
        if (decoded == null) return null;
        return new Texture2D(decoded.Width, decoded.Height, decoded.Rgba) { name = name };
    }

    /// <summary>Replaces the size and pixels by a decoded image; false (unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageDecoder.Decode(data);
        if (decoded == null) return false;
        width = decoded.Width;
        height = decoded.Height;
        _rgba = decoded.Rgba;
        Version++;
        return true;
    }

    /// <summary>The pixel at x, y counted from the bottom-left corner; clamped to the edges.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        var i = Offset(x, y);
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets a pixel (from the bottom-left corner); call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        var i = Offset(x, y);
        Color32 c = color;
        _rgba[i] = c.r; _rgba[i + 1] = c.g; _rgba[i + 2] = c.b; _rgba[i + 3] = c.a;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color;
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            _rgba[i] = c.r; _rgba[i + 1] = c.g; _rgba[i + 2] = c.b; _rgba[i + 3] = c.a;
        }
    }

    public void Apply() => Version++;

    public byte[] EncodeToPNG() => PngEncoder.Encode(width, height, _rgba);

    private int Offset(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return ((height - 1 - y) * width + x) * 4;
    }
}
