using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuotaRun.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the console. Without a sound card it prints a few dozen lines
/// while the sound device is looked for; the game says in one line of its own that it runs silent instead.
/// The handler is set in the library that raylib's sound backend loads later, since the process loads it once.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static bool s_quiet;

    /// <summary>Replaces ALSA's error handler with one that drops the lines; nothing happens where there is no ALSA.</summary>
    public static void Quiet()
    {
        if (s_quiet || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetErrorHandler(&Drop);
            s_quiet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing prints its lines either.
        }
    }

    // ALSA declares the handler with a trailing "..."; a handler that reads none of the arguments is safe to call so.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
