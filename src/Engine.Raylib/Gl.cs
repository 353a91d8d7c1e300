using System.Runtime.InteropServices;

namespace EmberChase.Engine.Raylib;

/// <summary>GL calls raylib does not wrap, found in the GL library at start; where it can't be found they do nothing (and say so by their result).</summary>
internal static unsafe class Gl
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401, PackRowLength = 0x0D02, UnpackRowLength = 0x0CF2;
    private const int DepthBufferBit = 0x100;
    private static readonly delegate* unmanaged<void> FlushFn;
    private static readonly delegate* unmanaged<int, void> ClearFn;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixelsFn;
    private static readonly delegate* unmanaged<int, int, void> PixelStoreFn;

    static Gl()
    {
        var names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) FlushFn = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) ClearFn = (delegate* unmanaged<int, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glReadPixels", out var read) && NativeLibrary.TryGetExport(lib, "glPixelStorei", out var store))
            {
                ReadPixelsFn = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
                PixelStoreFn = (delegate* unmanaged<int, int, void>)store;
            }
            if (FlushFn != null) return;
        }
    }

    /// <summary>
    /// Hands the draws queued so far to the driver. A software rasteriser shades nothing until a
    /// flush, so flushing between passes lets its threads work while the next pass is submitted.
    /// </summary>
    public static void Flush()
    {
        if (FlushFn == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        FlushFn();
    }

    public static bool CanClearDepth => ClearFn != null;

    /// <summary>Clears the bound frame buffer's depth alone (inside the scissor box, when one is on).</summary>
    public static void ClearDepth()
    {
        if (ClearFn == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        ClearFn(DepthBufferBit);
    }

    public static bool CanReadPixels => ReadPixelsFn != null;

    /// <summary>
    /// Reads a box of the bound frame buffer (GL rows, bottom up) into the same box of
    /// <paramref name="image"/>, an RGBA image <paramref name="width"/> wide stored bottom row first.
    /// </summary>
    public static bool ReadPixels(int x, int y, int w, int h, int width, Span<byte> image)
    {
        if (ReadPixelsFn == null || w <= 0 || h <= 0 || image.Length < ((y + h - 1) * width + x + w) * 4) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        PixelStoreFn(PackRowLength, width);
        fixed (byte* p = image) ReadPixelsFn(x, y, w, h, Rgba, UnsignedByte, p + (y * width + x) * 4);
        PixelStoreFn(PackRowLength, 0);
        return true;
    }

    /// <summary>Uploads the same box of <paramref name="image"/> (as in <see cref="ReadPixels"/>) into <paramref name="texture"/>.</summary>
    public static void UploadBox(Raylib_cs.Texture2D texture, int x, int y, int w, int h, int width, Span<byte> image)
    {
        if (PixelStoreFn == null || w <= 0 || h <= 0) return;
        PixelStoreFn(UnpackRowLength, width);
        fixed (byte* p = image) Raylib_cs.Raylib.UpdateTextureRec(texture, new Raylib_cs.Rectangle(x, y, w, h), p + (y * width + x) * 4);
        PixelStoreFn(UnpackRowLength, 0);
    }
}
