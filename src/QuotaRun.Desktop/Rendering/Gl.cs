using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap, taken from the system's GL library (they are GL 1.0 entry
/// points, exported by every GL library). Where one cannot be found, the caller's fallback runs or the
/// call does nothing.
/// </summary>
public static unsafe class Gl
{
    private const uint DepthBufferBit = 0x0100;
    public const uint Less = 0x0201, LessOrEqual = 0x0203, Greater = 0x0204, Always = 0x0207;

    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<void> FinishFunction = (delegate* unmanaged<void>)Load("glFinish");
    private static readonly delegate* unmanaged<uint, void> ClearFunction = (delegate* unmanaged<uint, void>)Load("glClear");
    private static readonly delegate* unmanaged<uint, void> DepthFuncFunction = (delegate* unmanaged<uint, void>)Load("glDepthFunc");

    /// <summary>
    /// Hands what has been drawn so far to the GL without waiting for it. A software GL (llvmpipe)
    /// prepares triangles on the calling thread and fills their pixels on its worker threads only once
    /// the frame is flushed; flushing along the way lets the workers fill the first part of a frame
    /// while the main thread prepares the rest, instead of one after the other. On a hardware driver
    /// a flush is cheap.
    /// </summary>
    public static void Flush()
    {
        if (FlushFunction == null) return;
        Rlgl.DrawRenderBatchActive();
        FlushFunction();
    }

    /// <summary>Waits until the GL has finished everything asked of it; false where that cannot be done.</summary>
    public static bool Finish()
    {
        if (FinishFunction == null) return false;
        Rlgl.DrawRenderBatchActive();
        FinishFunction();
        return true;
    }

    /// <summary>Clears only the depth of the current target (raylib clears the colour with it); false where that cannot be done.</summary>
    public static bool ClearDepth()
    {
        if (ClearFunction == null) return false;
        Rlgl.DrawRenderBatchActive();
        ClearFunction(DepthBufferBit);
        return true;
    }

    /// <summary>Sets the depth comparison; raylib keeps <see cref="LessOrEqual"/>, so restore that afterwards.</summary>
    public static bool DepthFunc(uint comparison)
    {
        if (DepthFuncFunction == null) return false;
        Rlgl.DrawRenderBatchActive();
        DepthFuncFunction(comparison);
        return true;
    }

    private static void* Load(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" };
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return (void*)address;
        return null;
    }
}
