namespace Engine;

/// <summary>Drawing outside the frame: blits between textures and render textures.</summary>
public static class Graphics
{
    /// <summary>The renderer when it can draw into targets; null when headless.</summary>
    public static IRenderDevice? Device => FrameLoop.Renderer as IRenderDevice;

    /// <summary>
    /// Copies <paramref name="source"/> over all of <paramref name="dest"/> (scaled), through pass
    /// <paramref name="pass"/> of the material's shader when a material is given (-1: its first pass).
    /// Without a GPU the copy is a plain bilinear resample: shaders need a GPU.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        if (source is null || !source.IsAlive || dest is null || !dest.IsAlive)
        {
            Log.Error("Blit needs a live source and destination");
            return;
        }
        if (Device is { } device)
        {
            device.Blit(source, dest, material, pass < 0 ? 0 : pass);
            return;
        }
        byte[]? src = source switch { Texture2D t => t.RgbaArray, RenderTexture r => r.RgbaArray, _ => null };
        if (src == null) return;
        Resample(src, source.width, source.height, dest.RgbaArray, dest.width, dest.height, source.filterMode != FilterMode.Point);
        dest.Changed();
    }

    /// <summary>Scales RGBA pixels (top row first) from one size to another, sampling pixel centres.</summary>
    internal static void Resample(byte[] src, int sw, int sh, byte[] dst, int dw, int dh, bool bilinear)
    {
        for (int y = 0; y < dh; y++)
        {
            float fy = (y + 0.5f) * sh / dh - 0.5f;
            for (int x = 0; x < dw; x++)
            {
                float fx = (x + 0.5f) * sw / dw - 0.5f;
                int o = (y * dw + x) * 4;
                if (!bilinear)
                {
                    int sx = Math.Clamp((int)MathF.Round(fx), 0, sw - 1), sy = Math.Clamp((int)MathF.Round(fy), 0, sh - 1);
                    Array.Copy(src, (sy * sw + sx) * 4, dst, o, 4);
                    continue;
                }
                int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
                float ax = fx - x0, ay = fy - y0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(ya * sw + xa) * 4 + c] * (1 - ax) + src[(ya * sw + xb) * 4 + c] * ax;
                    float bottom = src[(yb * sw + xa) * 4 + c] * (1 - ax) + src[(yb * sw + xb) * 4 + c] * ax;
                    dst[o + c] = (byte)MathF.Round(top * (1 - ay) + bottom * ay);
                }
            }
        }
    }
}
