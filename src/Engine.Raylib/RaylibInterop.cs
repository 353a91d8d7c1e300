using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace EmberChase.Engine.Raylib;

/// <summary>Conversions between engine and raylib types, and textures made from our pixel data.</summary>
internal static unsafe class RaylibInterop
{
    public static RColor ToRaylib(this Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Uploads RGBA8 pixels (top row first) as a texture. Mip levels are built on the CPU before
    /// the upload: asking the driver for them later makes the software rasteriser finish every
    /// queued draw at the texture's first use.
    /// </summary>
    public static Texture2D LoadTexture(byte[] rgba, int width, int height, bool mipmaps, bool repeat)
    {
        Texture2D texture;
        if (mipmaps)
        {
            // ImageMipmaps grows the image's own buffer, so the pixels go into one raylib owns.
            var image = GenImageColor(width, height, new RColor(0, 0, 0, 0));
            var bytes = Math.Min(rgba.Length, width * height * 4);
            fixed (byte* src = rgba) Buffer.MemoryCopy(src, image.Data, bytes, bytes);
            ImageMipmaps(&image);
            texture = LoadTextureFromImage(image);
            UnloadImage(image);
            // Filtered within the nearest mip level only: on the soft patterns this draws the same
            // picture as blending two levels, from half the texels.
            SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        else
        {
            fixed (byte* data = rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = LoadTextureFromImage(image);
            }
            SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A white disc fading out towards its edge; <paramref name="power"/> shapes the falloff.</summary>
    public static byte[] RadialPixels(int size, float power, float inner = 0f)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = d <= inner ? 1f : MathF.Pow(MathEx.Clamp01(1f - (d - inner) / (1f - inner)), power);
            var o = (y * size + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = (byte)(a * 255f);
        }
        return px;
    }

    /// <summary>A four-pointed glint with a soft core.</summary>
    public static byte[] SparkPixels(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = MathF.Abs((x + 0.5f) / size * 2f - 1f);
            var dy = MathF.Abs((y + 0.5f) / size * 2f - 1f);
            var core = MathF.Pow(MathEx.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy)), 3f);
            var rays = MathF.Pow(MathEx.Clamp01(1f - dx * 7f), 2f) * (1f - dy) + MathF.Pow(MathEx.Clamp01(1f - dy * 7f), 2f) * (1f - dx);
            var a = MathEx.Clamp01(core + rays * 0.8f);
            var o = (y * size + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = (byte)(a * 255f);
        }
        return px;
    }

    /// <summary>A white square with a one-pixel soft border (confetti).</summary>
    public static byte[] SquarePixels(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
            var o = (y * size + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = edge == 0 ? (byte)120 : (byte)255;
        }
        return px;
    }
}
