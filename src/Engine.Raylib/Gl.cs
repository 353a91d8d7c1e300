using System.Runtime.InteropServices;

namespace EmberChase.Engine.Raylib;

/// <summary>GL calls raylib does not wrap, found in the GL library at start; false where it can't be found.</summary>
internal static unsafe class Gl
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixelsFn = Find();

    /// <summary>Reads the bound frame buffer's RGBA pixels, bottom row first.</summary>
    public static bool ReadPixels(int width, int height, Span<byte> into)
    {
        if (ReadPixelsFn == null || into.Length < width * height * 4) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fixed (byte* p = into) ReadPixelsFn(0, 0, width, height, Rgba, UnsignedByte, p);
        return true;
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> Find()
    {
        var names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)fn;
        return null;
    }
}
