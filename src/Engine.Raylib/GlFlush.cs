using System.Runtime.InteropServices;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Hands the draws queued so far to the driver. A software rasteriser shades nothing until a
/// flush, so flushing between passes lets its threads work while the next pass is submitted.
/// Where the GL library can't be found this does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        var names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
