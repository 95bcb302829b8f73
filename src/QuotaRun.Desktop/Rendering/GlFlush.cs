using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the GL without waiting for it. A software GL (llvmpipe)
/// prepares triangles on the calling thread and fills their pixels on its worker threads only once
/// the frame is flushed; flushing along the way lets the workers fill the first part of a frame
/// while the main thread prepares the rest, instead of one after the other. On a hardware driver
/// a flush is cheap. raylib does not wrap glFlush, so it is taken from the system's GL library;
/// where that cannot be found, flushing does nothing.
/// </summary>
public static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Function = Load();

    /// <summary>Sends raylib's pending shapes, then lets the GL start on everything so far.</summary>
    public static void Now()
    {
        if (Function == null) return;
        Rlgl.DrawRenderBatchActive();
        Function();
    }

    private static delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        return null;
    }
}
