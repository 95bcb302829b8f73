using System.Runtime.InteropServices;

namespace QuotaRun.Desktop;

/// <summary>
/// Finds out, before raylib touches the display, whether the game's window can open here: raylib ends the
/// process with a crash when its window library cannot reach the display. On Linux the window is an X11 window
/// (Xwayland provides one on Wayland desktops), so the display named by DISPLAY must answer and the X11 and
/// OpenGL libraries must be there.
/// </summary>
public static unsafe partial class DisplayProbe
{
    /// <summary>How long the display may take to answer before the game gives up on it.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(10);

    private const string X11Library = "libX11.so.6";
    private static readonly string[] s_glLibraries = ["libGL.so.1", "libGLX.so.0", "libGL.so"];

    /// <summary>Null when a window can open; otherwise what is missing, for the player, naming the display and <c>--headless</c>.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        const string instead = "Run with --headless to play without a window, or under xvfb-run for a virtual display.";
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string wayland = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "" : " (WAYLAND_DISPLAY is set, but the window is an X11 window: start Xwayland, which sets DISPLAY)";
            return $"There is no display to open the window on: DISPLAY is not set{wayland}. {instead}";
        }
        if (!NativeLibrary.TryLoad(X11Library, out _))
            return $"The window needs the X11 library ({X11Library}), which is not installed (README lists the packages). {instead}";
        nint gl = 0;
        if (!s_glLibraries.Any(name => NativeLibrary.TryLoad(name, out gl)))
            return $"The window needs an OpenGL library ({s_glLibraries[0]}), which is not installed (README lists the packages). {instead}";
        var answer = Task.Run(() => Ask(display, gl));
        if (!answer.Wait(AnswerTime))
            return $"The display DISPLAY={display} did not answer within {AnswerTime.TotalSeconds:0} s. {instead}";
        return answer.Result switch
        {
            Answer.None => $"The display DISPLAY={display} does not answer (no X server there, or it does not let this user in). {instead}",
            Answer.NoOpenGl => $"The display DISPLAY={display} offers no OpenGL (GLX) to draw the window with. {instead}",
            Answer.OldOpenGl => $"The display DISPLAY={display} offers no OpenGL 3.3, which the window draws with. {instead}",
            _ => null,
        };
    }

    private enum Answer { None, NoOpenGl, OldOpenGl, Ready }

    /// <summary>Opens a connection to the display, asks whether it draws with OpenGL, and closes it.</summary>
    private static unsafe Answer Ask(string display, nint gl)
    {
        _ = XInitThreads();
        nint connection = XOpenDisplay(display);
        if (connection == 0) return Answer.None;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out nint query)) return Answer.NoOpenGl;
            int error, firstEvent;
            if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(connection, &error, &firstEvent) == 0) return Answer.NoOpenGl;
            return MakesCoreContext(connection, gl) ? Answer.Ready : Answer.OldOpenGl;
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>Whether the display makes the OpenGL 3.3 core context the window asks for.</summary>
    private static unsafe bool MakesCoreContext(nint connection, nint gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out nint choose)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint lookup)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out nint destroy))
            return false;
        // GLX_RENDER_TYPE RGBA, GLX_DRAWABLE_TYPE window, GLX_DOUBLEBUFFER: a window's frame buffer.
        int* frame = stackalloc int[] { 0x8011, 0x1, 0x8010, 0x1, 5, 1, 0 };
        int count;
        nint* configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)choose)(connection, XDefaultScreen(connection), frame, &count);
        if (configs == null || count == 0) return false;
        nint create;
        fixed (byte* name = "glXCreateContextAttribsARB"u8)
            create = ((delegate* unmanaged[Cdecl]<byte*, nint>)lookup)(name);
        if (create == 0)
        {
            _ = XFree(configs);
            return false;
        }
        // Version 3.3, core profile. A display that cannot make it answers with an X error, which must not end the process.
        int* version = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 0x1, 0 };
        var previous = XSetErrorHandler(&IgnoreError);
        nint context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(connection, configs[0], 0, 1, version);
        _ = XSync(connection, 0);
        XSetErrorHandler(previous);
        _ = XFree(configs);
        if (context == 0) return false;
        ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroy)(connection, context);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [LibraryImport(X11Library)]
    private static unsafe partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11Library)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11Library)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(X11Library)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11Library)]
    private static partial int XInitThreads();

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(nint display);
}
