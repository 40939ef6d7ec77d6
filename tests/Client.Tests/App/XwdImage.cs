using System.Buffers.Binary;
using Engine;

namespace Client.Tests.App;

/// <summary>A window captured by xwd: the X window dump format's header, then rows of true-colour pixels.</summary>
internal sealed class XwdImage
{
    private readonly byte[] _data;
    private readonly int _offset, _bytesPerLine, _bytesPerPixel;
    private readonly bool _msbFirst;
    private readonly uint _red, _green, _blue;

    public int Width { get; }
    public int Height { get; }

    private XwdImage(byte[] data)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4, 4));
        _data = data;
        int headerSize = (int)Field(0);
        Assert.True(Field(1) == 7 && Field(2) == 2, "not a ZPixmap window dump");
        Width = (int)Field(4);
        Height = (int)Field(5);
        _msbFirst = Field(7) == 1;
        int bitsPerPixel = (int)Field(11);
        Assert.True(bitsPerPixel is 24 or 32, $"{bitsPerPixel} bits per pixel: a true-colour screen is needed");
        _bytesPerPixel = bitsPerPixel / 8;
        _bytesPerLine = (int)Field(12);
        (_red, _green, _blue) = (Field(14), Field(15), Field(16));
        _offset = headerSize + (int)Field(19) * 12;
    }

    /// <summary>Captures the window now.</summary>
    public static XwdImage Capture(string window)
    {
        var file = Path.Combine(Path.GetTempPath(), $"xwd-{Guid.NewGuid():N}.xwd");
        try
        {
            PlayerProcess.Run("xwd", "-silent", "-id", window, "-out", file);
            return new XwdImage(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The pixel at (x, y) from the top left.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            int at = _offset + y * _bytesPerLine + x * _bytesPerPixel;
            uint v = 0;
            for (int i = 0; i < _bytesPerPixel; i++)
                v |= (uint)_data[at + i] << (8 * (_msbFirst ? _bytesPerPixel - 1 - i : i));
            return new Color32(Channel(v, _red), Channel(v, _green), Channel(v, _blue), 255);
        }
    }

    private static byte Channel(uint v, uint mask) => (byte)((v & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    /// <summary>How many pixels of the region (fractions of the frame, from the top left) are within <paramref name="tolerance"/> of the colour.</summary>
    public int Count(double x0, double x1, double y0, double y1, Color32 colour, int tolerance = 12)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var c = this[x, y];
                if (Math.Abs(c.r - colour.r) <= tolerance && Math.Abs(c.g - colour.g) <= tolerance && Math.Abs(c.b - colour.b) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels of a region (fractions of the frame, from the top left) that differ clearly from another capture.</summary>
    public int Differing(XwdImage other, double x0, double x1, double y0, double y1)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                Color32 p = this[x, y], q = other[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) n++;
            }
        return n;
    }
}
