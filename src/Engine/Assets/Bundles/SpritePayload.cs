using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sprite as stored in a bundle: the rectangle of its texture in pixels, the pivot (0..1 of the
/// rectangle), the border (left, bottom, right, top in pixels) and pixels per unit. The texture is
/// the entry's one reference.
/// </summary>
public readonly record struct SpritePayload(float X, float Y, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f,
    float BorderLeft = 0, float BorderBottom = 0, float BorderRight = 0, float BorderTop = 0, float PixelsPerUnit = 100)
{
    private const int Floats = 11;

    public byte[] Encode()
    {
        var b = new byte[Floats * 4];
        ReadOnlySpan<float> v = [X, Y, Width, Height, PivotX, PivotY, BorderLeft, BorderBottom, BorderRight, BorderTop, PixelsPerUnit];
        for (var i = 0; i < Floats; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    public static SpritePayload Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length != Floats * 4) throw new FormatException("a sprite entry needs 11 numbers");
        Span<float> v = stackalloc float[Floats];
        for (var i = 0; i < Floats; i++) v[i] = BinaryPrimitives.ReadSingleLittleEndian(b.Slice(i * 4, 4));
        return new SpritePayload(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10]);
    }

    /// <summary>Width and height from an image file's header (PNG, JPEG, BMP, GIF, TGA), or null when it is no image.</summary>
    public static (int Width, int Height)? ImageSize(byte[] image) =>
        ImageDecoder.ReadSize(image) is { } size ? size : null;
}
